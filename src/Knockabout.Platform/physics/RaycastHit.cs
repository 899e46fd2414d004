using System.Numerics;

namespace Knockabout.Platform;

/// <summary>What a raycast hit first.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    /// <summary>Surface normal at the hit; zero when the ray started inside the collider.</summary>
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;
    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
    public readonly Transform Transform => Collider.Transform;
}
