namespace Knockabout.Platform;

/// <summary>
/// An angular spring-damper of a joint: torque = spring·(angle error) − damper·(angular speed),
/// capped at <see cref="MaximumForce"/> (N·m; +∞ or float.MaxValue for no cap).
/// </summary>
public struct JointDrive
{
    public float PositionSpring;
    public float PositionDamper;
    public float MaximumForce;

    public JointDrive(float positionSpring, float positionDamper, float maximumForce)
    {
        PositionSpring = positionSpring;
        PositionDamper = positionDamper;
        MaximumForce = maximumForce;
    }

    public override readonly string ToString() => $"(spring {PositionSpring}, damper {PositionDamper}, max {MaximumForce})";
}

/// <summary>An angular limit of a joint axis, in degrees.</summary>
public struct SoftJointLimit
{
    public float Limit;

    public SoftJointLimit(float limitDegrees) => Limit = limitDegrees;
}
