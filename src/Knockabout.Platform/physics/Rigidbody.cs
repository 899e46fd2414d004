using System.Numerics;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Knockabout.Platform;

/// <summary>
/// A simulated body. Its colliders are the ones on its object and below it (down to the next body).
/// The physics step writes the pose back to the transform; setting the transform of a dynamic body
/// teleports it (velocity kept). A kinematic body ignores forces and follows its transform smoothly:
/// it is moved by velocities, so what it carries or pushes reacts to it.
/// </summary>
public sealed partial class Rigidbody : Component
{
    internal JBody? body;
    internal Jitter2.Unmanaged.JHandle<RigidBodyData> handle;   // the body's simulation data, without touching the body object
    internal PhysicsWorld? world;
    internal readonly List<Collider> colliders = new(2);
    internal readonly List<Rigidbody> noCollide = new(2);   // bodies joined to this one without collision
    internal readonly List<Joint> joints = new(2);            // joints on this body's object
    internal readonly List<Joint> connectedJoints = new(2);   // joints whose connected body this is
    internal Vector3 comLocal;          // centre of mass in the transform's (unscaled) frame
    internal bool shapesDirty = true;
    internal bool massDirty = true;
    internal bool poseDirty;
    internal bool teleportListed;       // on the world's list of bodies to put where their transforms say
    internal bool recoverAfterWrite;    // left without a number by a threaded step: put back once the threads are done
    internal int depth;
    internal Rigidbody? parentBody;     // body on the parent object, for the write-back shortcut
    internal bool unitScale;            // no scale anywhere up the chain
    internal bool chainDirty = true;    // parent or scale may have changed
    internal bool poseWritten;          // this step's pose went to the transform (unscaled chain)
    internal Vector3 posePos;
    internal Transform tr = null!;      // own transform, cached for the per-step loops
    internal Quaternion poseRot;
    internal bool inWorld;
    internal bool parked;               // built ahead under a switched-off holder: asleep and out of play
    internal Rigidbody? chain;                 // a body of the jointed chain this one is part of (the same for the whole chain)
    internal int tagStamp, tagChain, tagRootStamp, tagRootId, tagMembers;  // the pair filter's copy of the chain (PhysicsWorld.RefreshPairTags)
    internal ulong tagBit, tagJointed;
    internal bool tagListJointed;
    internal float sweepThickness, sweepReach;   // half the thinnest width and the reach about the centre of mass
    internal bool Continuous => _cdm == CollisionDetectionMode.Continuous;

    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private float _inertiaScale = 1f;
    private float _maxAngularVelocity = float.PositiveInfinity;
    private bool _useGravity = true;
    private bool _isKinematic;
    private RigidbodyConstraints _constraints;
    private CollisionDetectionMode _cdm;
    private Vector3 _pendingForce, _pendingTorque;
    internal bool hasPending;
    internal bool needsPrep = true;     // gravity/axes changed: Jitter2's own velocity step is stale
    internal bool inAttention;          // on the world's list of bodies with work before the step

    /// <summary>Puts the body on the world's short list for the pre-step pass (forces, switches, kinematic follow).</summary>
    internal void Attention()
    {
        if (inAttention || world == null) return;
        inAttention = true;
        world.attention.Add(this);
    }

    /// <summary>Stays on the list from step to step (kinematic follow, angular cap).</summary>
    internal bool NeedsAttentionEveryStep => _isKinematic || capsAngularVelocity;

    // ---- properties --------------------------------------------------------------------------

    /// <summary>Mass in kg (must be positive).</summary>
    public float Mass
    {
        get => _mass;
        set { if (Positive(value, _mass, nameof(Mass))) { _mass = value; MassChanged(); } }
    }

    /// <summary>Multiplies the rotational inertia computed from the colliders (stiff chains at 50 Hz like 2–10).</summary>
    public float InertiaScale
    {
        get => _inertiaScale;
        set { if (Positive(value, _inertiaScale, nameof(InertiaScale))) { _inertiaScale = value; MassChanged(); } }
    }

    private bool Positive(float value, float keeping, string what)
    {
        if (value > 0f && value <= PhysicsLimits.MaxMass) return true;
        LogOnce($"Rigidbody.{what} must be a positive number up to {PhysicsLimits.MaxMass:0e0}, got {value}; keeping {keeping}");
        return false;
    }

    private bool DragOk(float value, float keeping, string what)
    {
        if (value >= 0f && value <= PhysicsLimits.MaxDrag) return true;
        LogOnce($"Rigidbody.{what} must be a number from 0 to {PhysicsLimits.MaxDrag:0e0}, got {value}; keeping {keeping}");
        return false;
    }

    private bool _refusalLogged;

    /// <summary>Logs the first refused value of this body (a runaway value would otherwise log every step).</summary>
    /// <summary>Logs the first refusal on this body; builds no text when it is not the first (no garbage in the step).</summary>
    internal void Refused(string what, Vector3 value, float limit, string unit)
    {
        if (!_refusalLogged) LogOnce($"refused {what} {value} (beyond {limit} {unit})");
    }

    internal void LogOnce(string message)
    {
        if (_refusalLogged) return;
        _refusalLogged = true;
        Debug.LogError($"{GameObject.Name}: {message}; later refusals on this body are not logged.", this);
    }

    private void MassChanged()
    {
        massDirty = true;
        needsPrep = true;
        Attention();
        world?.MarkDirty();
    }

    /// <summary>Linear damping in 1/s: velocity falls by the factor 1/(1 + drag·dt) per step.</summary>
    public float Drag { get => _drag; set { if (DragOk(value, _drag, nameof(Drag))) { _drag = value; world?.MarkDampingDirty(this); } } }

    /// <summary>Angular damping in 1/s, like <see cref="Drag"/>.</summary>
    public float AngularDrag { get => _angularDrag; set { if (DragOk(value, _angularDrag, nameof(AngularDrag))) { _angularDrag = value; world?.MarkDampingDirty(this); } } }

    /// <summary>Cap on the angular speed (rad/s); +∞ = none.</summary>
    public float MaxAngularVelocity
    {
        get => _maxAngularVelocity;
        set
        {
            _maxAngularVelocity = value > 0f ? value : 0f;
            capsAngularVelocity = !float.IsPositiveInfinity(_maxAngularVelocity);
            Attention();
        }
    }

    internal bool capsAngularVelocity;
    internal bool sweepRefile;         // velocities set with its swept box held: the sweep gate files it once

    /// <summary>Whether gravity pulls the body.</summary>
    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; needsPrep = true; Attention(); if (body != null) body.AffectedByGravity = value; }
    }

    internal bool Kinematic => _isKinematic;

    /// <summary>A kinematic body follows its transform and pushes others without being pushed; turning it off hands the body back to the physics where the transform put it.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            world?.KinematicChanged();
            if (body != null && inWorld) body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            if (!value) { poseDirty = true; world?.PoseChanged(this); } // take over from wherever the transform was put
            needsPrep = true;
            Attention();
        }
    }

    /// <summary>The world-axis motions the body may not make.</summary>
    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set { _constraints = value; needsPrep = true; Attention(); if (body != null) body.AllowedMotion = ToAxes(value); }
    }

    /// <summary>True freezes rotation on all three axes; false frees it (position freezes stay).</summary>
    public bool FreezeRotation
    {
        get => (_constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => Constraints = value ? _constraints | RigidbodyConstraints.FreezeRotation : _constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    /// <summary>Whether fast motion is swept so the body does not pass through thin colliders.</summary>
    public CollisionDetectionMode CollisionDetectionMode
    {
        get => _cdm;
        set { _cdm = value; if (body != null && value != CollisionDetectionMode.Continuous) body.EnableCcd = false; }
    }

    /// <summary>The Jitter2 body, created on first need (the world makes new bodies in a batch before a step).</summary>
    internal JBody? B
    {
        get
        {
            if (body == null && world != null) world.SyncIfNeeded();
            return body;
        }
    }

    /// <summary>Linear velocity in m/s, world axes; a speed beyond the physics limit is refused and logged.</summary>
    public Vector3 Velocity
    {
        get { var b = B; return b == null ? Vector3.Zero : b.Velocity.N(); }
        set
        {
            var b = B;
            if (b == null) return;
            if (PhysicsLimits.Within(value, PhysicsLimits.MaxSpeed)) b.Velocity = value.J();
            else Refused("a velocity of", value, PhysicsLimits.MaxSpeed, "m/s");
        }
    }

    /// <summary>Angular velocity in rad/s, world axes.</summary>
    public Vector3 AngularVelocity
    {
        get { var b = B; return b == null ? Vector3.Zero : b.AngularVelocity.N(); }
        set
        {
            var b = B;
            if (b == null) return;
            if (PhysicsLimits.Within(value, PhysicsLimits.MaxAngularSpeed)) b.AngularVelocity = value.J();
            else Refused("an angular velocity of", value, PhysicsLimits.MaxAngularSpeed, "rad/s");
        }
    }

    /// <summary>Centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass
    {
        get { world?.SyncIfNeeded(); return body == null ? Transform.Position : body.Position.N(); }
    }

    /// <summary>Centre of mass in the object's local space.</summary>
    public Vector3 CenterOfMass
    {
        get { world?.SyncIfNeeded(); return comLocal; }
    }

    /// <summary>The body's pose (its object's pivot); setting it teleports the body.</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    /// <summary>The body's orientation; setting it turns the body at once.</summary>
    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set => Transform.Rotation = value;
    }

    /// <summary>Moves the body to a pose: a kinematic body travels there during the next step, a dynamic one is placed there.</summary>
    public void MovePosition(Vector3 position) => Transform.Position = position;
    /// <summary>Turns the body to an orientation, as <see cref="MovePosition"/> moves it.</summary>
    public void MoveRotation(Quaternion rotation) => Transform.Rotation = rotation;

    /// <summary>Whether the physics has put the body to rest (it skips it until something wakes it).</summary>
    public bool IsSleeping => B is { IsActive: false };
    /// <summary>Makes a resting body move again.</summary>
    public void WakeUp() => B?.SetActivationState(true);
    /// <summary>Puts the body to rest until something touches or wakes it.</summary>
    public void Sleep() => B?.SetActivationState(false);

    /// <summary>The joints on this body's object.</summary>
    public IReadOnlyList<Joint> Joints => joints;

    internal static MotionAxes ToAxes(RigidbodyConstraints c)
    {
        var a = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) a &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) a &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) a &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) a &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) a &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) a &= ~MotionAxes.AngularZ;
        return a;
    }

    /// <summary>Copies every setting onto a freshly created Jitter2 body.</summary>
    internal void ApplySettings()
    {
        var b = body!;
        b.AffectedByGravity = _useGravity;
        b.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.AllowedMotion = ToAxes(_constraints);
        b.EnableCcd = false; // switched on per step while the body moves fast enough to pass through something
        needsPrep = true;
        Attention();
    }

    internal void ApplyDamping(float substep)
    {
        if (body == null) return;
        // Jitter2 multiplies velocity by (1 - f) each substep; match 1/(1 + drag·dt).
        float lin = _drag * substep / (1f + _drag * substep);
        float ang = _angularDrag * substep / (1f + _angularDrag * substep);
        body.Damping = (Math.Clamp(lin, 0f, 1f), Math.Clamp(ang, 0f, 1f));
    }

    internal override void OnAddedInternal()
    {
        if (GameObject.GetComponents<Rigidbody>().Length > 1)
            Debug.LogWarning($"{GameObject.Name} has more than one Rigidbody; only the first is simulated.", this);
        tr = Transform;
        GameObject.Scene.GetSystem<PhysicsWorld>().AddBody(this);
    }

    internal override void OnRemovedInternal() => world?.RemoveBody(this);
    internal override void OnActiveInHierarchyChanged(bool active) => world?.BodyActiveChanged(this);
    internal override bool WantsPoseChanges => true;
    internal override void OnTransformPoseChanged(bool chainChanged)
    {
        poseDirty = true;
        // A teleport or a followed pose leaves the parent body and the scale as they were.
        if (chainChanged) chainDirty = true;
        world?.PoseChanged(this);
    }
}
