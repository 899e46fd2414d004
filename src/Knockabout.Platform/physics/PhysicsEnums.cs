namespace Knockabout.Platform;

/// <summary>How <see cref="Rigidbody.AddForce(System.Numerics.Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>Continuous force (N), applied over the next physics step; scaled by mass.</summary>
    Force,
    /// <summary>Continuous acceleration (m/s²) over the next step; ignores mass.</summary>
    Acceleration,
    /// <summary>Instant change of momentum (N·s).</summary>
    Impulse,
    /// <summary>Instant change of velocity (m/s); ignores mass.</summary>
    VelocityChange,
}

/// <summary>World-axis motion a body is not allowed. Assigning a set replaces the previous one.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

public enum CollisionDetectionMode
{
    Discrete,
    /// <summary>Sweeps fast bodies so they do not pass through thin colliders.</summary>
    Continuous,
}

/// <summary>What one axis of a <see cref="ConfigurableJoint"/> allows.</summary>
public enum ConfigurableJointMotion
{
    Locked,
    Limited,
    Free,
}
