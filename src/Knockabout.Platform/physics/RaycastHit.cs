using System.Numerics;

namespace Knockabout.Platform;

/// <summary>What a raycast hit first.</summary>
public struct RaycastHit
{
    /// <summary>Where the ray met the collider, world space.</summary>
    public Vector3 Point;
    /// <summary>Surface normal at the hit; zero when the ray started inside the collider.</summary>
    public Vector3 Normal;
    /// <summary>How far along the ray the hit lies.</summary>
    public float Distance;
    /// <summary>The collider hit.</summary>
    public Collider Collider;
    /// <summary>The body the collider belongs to; null for a static collider.</summary>
    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
    /// <summary>The collider's transform.</summary>
    public readonly Transform Transform => Collider.Transform;
}
