using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Knockabout.Platform;

/// <summary>
/// Base of the collision shapes. A collider belongs to the nearest <see cref="Rigidbody"/> on its
/// object or above it (several colliders under one body make a compound body); with no body above it
/// it is static. Centre and size are in the collider object's local space (scaled by it).
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private PhysicMaterial? _material;
    private Vector3 _center;

    internal Rigidbody? owner;               // the body this collider is part of, null when static
    internal Jitter2.Dynamics.RigidBody? staticBody; // own static body when there is no owner
    internal RigidBodyShape? shape;
    internal List<Collider>? ignored;        // colliders this one never touches
    internal PhysicsWorld? world;
    internal int id;
    internal bool staticDirty, staticPoseDirty, moved;
    internal Vector3 relPos;                 // pose against the owner body when last built
    internal Quaternion relRot = Quaternion.Identity;
    internal ColliderCore core;              // its solid in the body's frame, for quick separation tests

    /// <summary>A trigger reports overlaps and pushes nothing.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; Changed(); }
    }

    /// <summary>
    /// Colliders of the same non-zero pass group never touch unless they share a <see cref="PassMember"/>:
    /// one rule for every pair of a crowd (every fighter's arms through every other fighter's), held in
    /// two numbers instead of an ignored pair per collider pair.
    /// </summary>
    public int PassGroup
    {
        get => _passGroup;
        set { _passGroup = value; world?.PairFactsChanged(); }
    }

    /// <summary>Who the collider belongs to within its <see cref="PassGroup"/> (a fighter's own parts still meet each other).</summary>
    public int PassMember
    {
        get => _passMember;
        set { _passMember = value; world?.PairFactsChanged(); }
    }

    private int _passGroup, _passMember;

    /// <summary>Whether the pass group lets the two pass through each other.</summary>
    internal bool PassesThrough(Collider other) => PassGroup != 0 && PassGroup == other.PassGroup && PassMember != other.PassMember;

    /// <summary>Raycasts and pointer picks pass through it (invisible walls, for example), like an ignore-raycast layer.</summary>
    public bool IgnoreRaycast { get; set; }

    /// <summary>Friction and bounciness; null = the engine default.</summary>
    public PhysicMaterial? Material
    {
        get => _material;
        set { _material = value; world?.MaterialChanged(this); }
    }

    /// <summary>Same as <see cref="Material"/> (kept for designers used to either name).</summary>
    public PhysicMaterial? SharedMaterial { get => Material; set => Material = value; }

    /// <summary>Its centre in its object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { _center = value; Changed(); }
    }

    /// <summary>The body it belongs to; null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => owner != null && owner ? owner : null;

    /// <summary>World-space box around the collider as last simulated.</summary>
    public Bounds Bounds
    {
        get
        {
            world?.SyncIfNeeded();
            if (shape == null) return new Bounds(Transform.TransformPoint(_center), Vector3.Zero);
            // From the body's pose, not the broad phase's box: while a body is swept that box also
            // covers the step's travel (a kicking foot's came out over a metre wide).
            var body = shape.RigidBody;
            Jitter2.LinearMath.JBoundingBox b;
            if (body != null) shape.CalculateBoundingBox(body.Orientation, body.Position, out b);
            else b = shape.WorldBoundingBox;
            return new Bounds(((b.Min + b.Max) * 0.5f).N(), (b.Max - b.Min).N());
        }
    }

    /// <summary>Closest point of the collider's bounds to <paramref name="position"/>.</summary>
    public Vector3 ClosestPointOnBounds(Vector3 position)
    {
        var b = Bounds;
        return Vector3.Clamp(position, b.Min, b.Max);
    }

    /// <summary>Tells the physics world the shape changed.</summary>
    protected void Changed() => world?.ColliderChanged(this);

    /// <summary>Builds the Jitter2 shape in the body's frame: offset from the body's centre of mass and turn against the body.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale);

    /// <summary>Volume of the shape at the given scale (unit density mass for the body's centre of mass).</summary>
    internal abstract float Volume(Vector3 scale);

    internal static RigidBodyShape Place(Collider c, RigidBodyShape s, Vector3 offset, Quaternion turn)
    {
        c.core = ColliderCore.Of(s, offset, turn);
        bool turned = MathF.Abs(turn.W) < 0.9999995f;
        if (!turned && offset.LengthSquared() < 1e-14f) return s;
        var m = JMatrix.CreateFromQuaternion(turn.J());
        return new ColliderTransformedShape(c, s, offset.J(), m);
    }

    internal override void OnAddedInternal() => GameObject.Scene.GetSystem<PhysicsWorld>().AddCollider(this);
    internal override void OnRemovedInternal() => world?.RemoveCollider(this);
    internal override void OnActiveInHierarchyChanged(bool active) => world?.ColliderActiveChanged(this);
    internal override bool WantsPoseChanges => true;
    internal override void OnTransformPoseChanged(bool chainChanged) => world?.ColliderMoved(this);
}
