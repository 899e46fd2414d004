using System.Numerics;

namespace Knockabout.Platform;

/// <summary>
/// Values no fight comes near. A value beyond them (or not a number at all) is a fault upstream,
/// a bad level value or a runaway sum; the physics layer refuses it with an error rather than let
/// the physics library turn it into NaN and stop the game.
/// </summary>
public static class PhysicsLimits
{
    /// <summary>m/s: a body set to, or pushed past, this speed is refused.</summary>
    public const float MaxSpeed = 1000f;
    /// <summary>rad/s.</summary>
    public const float MaxAngularSpeed = 1000f;
    /// <summary>m/s² from one force; rad/s² from one torque.</summary>
    public const float MaxAcceleration = 1e5f;
    /// <summary>kg.</summary>
    public const float MaxMass = 1e6f;
    /// <summary>1/s, for drag and angular drag.</summary>
    public const float MaxDrag = 1e4f;
    /// <summary>m from the world's centre for a pose set from outside.</summary>
    public const float MaxDistance = 1e5f;

    internal static bool Within(Vector3 v, float limit) =>
        float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) && v.LengthSquared() <= limit * limit;

    internal static bool Finite(Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) && q.LengthSquared() > 1e-12f;
}
