using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// Building and applying the fighter's joint-drive records: a spring, a damper and an unlimited
/// maximum force, copied onto a joint's angular X drive and angular YZ drive.
/// </summary>
public static class JointDriveRecord
{
    public static JointDrive Create(float positionSpring, float positionDamper) => new()
    {
        PositionSpring = positionSpring,
        PositionDamper = positionDamper,
        MaximumForce = float.PositiveInfinity,
    };

    /// <summary>The same record on the angular X drive, then the angular YZ drive.</summary>
    public static void SetDrives(this ConfigurableJoint joint, JointDrive drive)
    {
        joint.AngularXDrive = drive;
        joint.AngularYZDrive = drive;
    }
}
