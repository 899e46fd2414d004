using System.Numerics;

namespace Knockabout.Platform;

/// <summary>One contact of a collision: a world point and the normal there.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal);

/// <summary>What a collision-enter notice tells the behaviours on one side about the other.</summary>
public sealed class Collision
{
    public Collider Collider { get; internal set; } = null!;
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody { get; internal set; }
    public ContactPoint[] Contacts { get; internal set; } = Array.Empty<ContactPoint>();
    public int ContactCount => Contacts.Length;
    public ContactPoint GetContact(int i) => Contacts[i];
    public Vector3 RelativeVelocity { get; internal set; }
}
