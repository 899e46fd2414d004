using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Knockabout.Platform;

/// <summary>A Jitter2 shape that knows the collider it stands for.</summary>
internal interface IColliderShape
{
    Collider Collider { get; }

    /// <summary>What the pair filter decides on, copied from the collider, its body and its chain.</summary>
    ref PairTag Tag { get; }
}

/// <summary>
/// The facts the broad phase's pair filter asks about every candidate pair, kept on the shape it
/// already holds: the collider, its body, the pass groups and the jointed list lie elsewhere on the
/// heap, and at 100 humanoids reading them came from memory. Valid only while <see cref="Stamp"/> is
/// the world's current stamp; any change to these facts moves the stamp on.
/// </summary>
internal struct PairTag
{
    public const byte Static = 1, Parked = 2, ListJointed = 4;
    public int Stamp;
    public int Id;                  // the collider's id (ignored pairs are keyed by it)
    public int Chain;               // its body's jointed chain, 0 for none
    public int PassGroup, PassMember;
    public ulong Bit, Jointed;      // its body's bit within the chain; the bits of the bodies jointed to it
    public byte Flags;
    public ColliderCore Core;
}

internal static class PairTags
{
    /// <summary>
    /// The tag of one of the collider shapes, found by its exact class: a plain type compare, where
    /// asking for the interface and calling through it went through the runtime's dispatch helpers
    /// for every pair the broad phase meets. A null reference for a shape that is none of them.
    /// </summary>
    public static ref PairTag Of(Jitter2.Collision.IDynamicTreeProxy proxy)
    {
        if (proxy is ColliderBoxShape box) return ref box.tag;
        if (proxy is ColliderCapsuleShape capsule) return ref capsule.tag;
        if (proxy is ColliderSphereShape sphere) return ref sphere.tag;
        if (proxy is ColliderTransformedShape turned) return ref turned.tag;
        return ref System.Runtime.CompilerServices.Unsafe.NullRef<PairTag>();
    }
}

internal sealed class ColliderBoxShape(Collider collider, JVector size) : BoxShape(size), IColliderShape
{
    public Collider Collider { get; } = collider;
    internal PairTag tag;
    public ref PairTag Tag => ref tag;
}

internal sealed class ColliderSphereShape(Collider collider, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Collider { get; } = collider;
    internal PairTag tag;
    public ref PairTag Tag => ref tag;
}

internal sealed class ColliderCapsuleShape(Collider collider, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public Collider Collider { get; } = collider;
    internal PairTag tag;
    public ref PairTag Tag => ref tag;
}

/// <summary>A shape placed off the body's centre of mass or turned against it.</summary>
internal sealed class ColliderTransformedShape(Collider collider, RigidBodyShape shape, JVector translation, JMatrix transform)
    : TransformedShape(shape, translation, transform), IColliderShape
{
    public Collider Collider { get; } = collider;
    internal PairTag tag;
    public ref PairTag Tag => ref tag;
}
