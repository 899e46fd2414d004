using System.Numerics;

namespace Knockabout.Platform;

/// <summary>One contact of a collision: a world point and the normal there (pointing from the other collider towards this one).</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal);

/// <summary>
/// What a collision-enter notice tells the behaviours on one side about the other. The physics world
/// reuses these records between steps: read what you need inside the callback, do not keep it.
/// </summary>
public sealed class Collision
{
    private readonly ContactPoint[][] _bySize = new ContactPoint[5][];

    public Collider Collider { get; internal set; } = null!;
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody { get; internal set; }
    public ContactPoint[] Contacts { get; private set; } = Array.Empty<ContactPoint>();
    public int ContactCount => Contacts.Length;
    public ContactPoint GetContact(int i) => Contacts[i];
    /// <summary>Velocity of the other side relative to this side at the moment the contact began.</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    /// <summary>Pooled contact array of exactly <paramref name="count"/> entries (0..4).</summary>
    internal ContactPoint[] UseContacts(int count)
    {
        if (count <= 0) { Contacts = Array.Empty<ContactPoint>(); return Contacts; }
        var a = _bySize[count] ??= new ContactPoint[count];
        Contacts = a;
        return a;
    }
}
