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
    /// <summary>Free in every direction.</summary>
    None = 0,
    /// <summary>No movement along world x.</summary>
    FreezePositionX = 2,
    /// <summary>No movement along world y.</summary>
    FreezePositionY = 4,
    /// <summary>No movement along world z.</summary>
    FreezePositionZ = 8,
    /// <summary>No movement at all.</summary>
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    /// <summary>No turning about world x.</summary>
    FreezeRotationX = 16,
    /// <summary>No turning about world y.</summary>
    FreezeRotationY = 32,
    /// <summary>No turning about world z.</summary>
    FreezeRotationZ = 64,
    /// <summary>No turning at all.</summary>
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    /// <summary>Neither movement nor turning.</summary>
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>How a body's contacts are found between steps.</summary>
public enum CollisionDetectionMode
{
    /// <summary>Where the body is at each step.</summary>
    Discrete,
    /// <summary>Sweeps fast bodies so they do not pass through thin colliders.</summary>
    Continuous,
}

/// <summary>Whether a <see cref="ConfigurableJoint"/> pulls its body back when the solver leaves it too far off its socket.</summary>
public enum JointProjectionMode
{
    /// <summary>The solver alone holds the joint.</summary>
    None,
    /// <summary>After each step the body is moved back to within <see cref="ConfigurableJoint.ProjectionDistance"/> of its socket.</summary>
    Position,
}

/// <summary>What one axis of a <see cref="ConfigurableJoint"/> allows.</summary>
public enum ConfigurableJointMotion
{
    /// <summary>No motion about the axis.</summary>
    Locked,
    /// <summary>Motion within the axis's limit.</summary>
    Limited,
    /// <summary>Any motion.</summary>
    Free,
}
