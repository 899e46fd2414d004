using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// Turns a desired rotation of a jointed body into the joint's target rotation, which lives in the
/// joint's own frame (made from its primary and secondary axes). The start rotation stands for the
/// rest pose: a target equal to the start gives the identity target, whatever the axes.
/// </summary>
public static class ConfigurableJointExtensions
{
    private enum JointSpace { World, Self }

    public static void SetTargetRotationLocal(this ConfigurableJoint joint, Quaternion targetLocalRotation, Quaternion startLocalRotation)
    {
        if (joint.ConfiguredInWorldSpace)
            Debug.LogError("SetTargetRotationLocal should not be used with joints that are configured in world space. For world space joints, use SetTargetRotation.", joint);
        SetTargetRotationInternal(joint, targetLocalRotation, startLocalRotation, JointSpace.Self);
    }

    public static void SetTargetRotation(this ConfigurableJoint joint, Quaternion targetWorldRotation, Quaternion startWorldRotation)
    {
        if (!joint.ConfiguredInWorldSpace)
            Debug.LogError("SetTargetRotation must be used with joints that are configured in world space. For local space joints, use SetTargetRotationLocal.", joint);
        SetTargetRotationInternal(joint, targetWorldRotation, startWorldRotation, JointSpace.World);
    }

    private static void SetTargetRotationInternal(ConfigurableJoint joint, Quaternion target, Quaternion start, JointSpace space)
    {
        joint.TargetRotation = ComputeTargetRotation(joint.Axis, joint.SecondaryAxis, target, start, space == JointSpace.World);
    }

    /// <summary>The joint-space target for the given axes (separate so the arithmetic can be checked without a joint).</summary>
    internal static Quaternion ComputeTargetRotation(Vector3 axis, Vector3 secondaryAxis, Quaternion target, Quaternion start, bool worldSpace)
    {
        var right = axis;
        var forward = MathX.Normalise(Vector3.Cross(right, secondaryAxis));
        var up = MathX.Normalise(Vector3.Cross(forward, right));
        var worldToJoint = MathX.LookRotation(forward, up);
        // a * b applies b first, then a.
        var p = worldSpace
            ? start * Quaternion.Inverse(target)
            : Quaternion.Inverse(target) * start;
        return Quaternion.Inverse(worldToJoint) * p * worldToJoint;
    }
}
