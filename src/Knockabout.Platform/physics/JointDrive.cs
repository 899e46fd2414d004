namespace Knockabout.Platform;

/// <summary>
/// An angular spring-damper of a joint: torque = spring·(angle error) − damper·(angular speed),
/// capped at <see cref="MaximumForce"/> (N·m; +∞ or float.MaxValue for no cap).
/// </summary>
public struct JointDrive
{
    /// <summary>Torque per unit of angle error (N·m per radian).</summary>
    public float PositionSpring;
    /// <summary>Torque against the angular speed (N·m per rad/s).</summary>
    public float PositionDamper;
    /// <summary>The most torque the drive gives (N·m).</summary>
    public float MaximumForce;

    /// <summary>A drive with the given spring, damper and cap.</summary>
    public JointDrive(float positionSpring, float positionDamper, float maximumForce)
    {
        PositionSpring = positionSpring;
        PositionDamper = positionDamper;
        MaximumForce = maximumForce;
    }

    /// <inheritdoc/>
    public override readonly string ToString() => $"(spring {PositionSpring}, damper {PositionDamper}, max {MaximumForce})";
}

/// <summary>An angular limit of a joint axis, in degrees.</summary>
public struct SoftJointLimit
{
    /// <summary>The limit angle in degrees.</summary>
    public float Limit;

    /// <summary>A limit of <paramref name="limitDegrees"/> degrees.</summary>
    public SoftJointLimit(float limitDegrees) => Limit = limitDegrees;
}
