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

    /// <summary>The other side's collider.</summary>
    public Collider Collider { get; internal set; } = null!;
    /// <summary>The other side's object.</summary>
    public GameObject GameObject => Collider.GameObject;
    /// <summary>The other collider's transform.</summary>
    public Transform Transform => Collider.Transform;
    /// <summary>The other side's body; null when it is static.</summary>
    public Rigidbody? Rigidbody { get; internal set; }
    /// <summary>The contact points (at most four), reused between steps.</summary>
    public ContactPoint[] Contacts { get; private set; } = Array.Empty<ContactPoint>();
    /// <summary>How many contact points there are.</summary>
    public int ContactCount => Contacts.Length;
    /// <summary>Contact point <paramref name="i"/>.</summary>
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
