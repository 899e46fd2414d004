using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Knockabout.Platform;

/// <summary>
/// The scene's physics world over Jitter2: keeps bodies, colliders and joints in step with their
/// objects, steps once per fixed step (after every FixedUpdate), writes poses back (parents before
/// children) and delivers collision-enter and trigger-enter notices after the step.
/// </summary>
public sealed partial class PhysicsWorld : SceneSystem
{
    /// <summary>Substeps per step a world starts with, chosen for the fight at 0.02 s (see docs/physics-tuning.md).</summary>
    public const int DefaultSubsteps = 3;
    /// <summary>Solver iterations per substep a world starts with.</summary>
    public const int DefaultSolverIterations = 4;
    /// <summary>Relaxation iterations per substep a world starts with.</summary>
    public const int DefaultRelaxationIterations = 4;
    /// <summary>
    /// Sweep passes per step for continuous bodies. Each pass keeps one first impact per swept shape
    /// and re-sweeps everything after it; with a fighter's own limbs no longer swept against each
    /// other the first pass finds the blow, and a second catches what the blow then deflects into.
    /// Jitter2's default of 4 cost ~13 % more of a fight's frame; with 2 the boss's head is reached a
    /// little less often (406 against 424 of 480 punches), one pass loses more (385).
    /// </summary>
    public const int DefaultCcdPasses = 2;
    /// <summary>Whether a world starts with the library's extra contact points (see <see cref="AuxiliaryContactPoints"/>).</summary>
    public const bool DefaultAuxiliaryContactPoints = false;

    private readonly List<Rigidbody> _bodies = new(64);
    internal readonly List<Rigidbody> attention = new(16);   // bodies with work before the next step
    private readonly List<Collider> _colliders = new(64);
    private readonly List<Joint> _joints = new(32);
    private readonly List<Joint> _breakable = new(8);
    private readonly Dictionary<ulong, Collider> _byShape = new(128);
    private readonly List<RigidBodyShape> _scratchShapes = new(8);
    private bool _dirty = true;          // structure changed: shapes, owners, joints, statics
    private bool _posesDirty;            // a transform was set from outside
    // What was set from outside since the last sync, so a sync visits those alone: a crowd's players
    // each move a marker every frame, and a walk over every body and collider for each made the
    // crowd's cost grow with the square of its size.
    // Room for a few whole fighters (15 bodies and ~25 colliders each) moved in one frame: a fighter's
    // animated limbs moved its colliders past 16 and grew the list in the fight.
    private readonly List<Rigidbody> _teleported = new(64);
    private readonly List<Collider> _movedColliders = new(64);
    private readonly List<Collider> _staticsMoved = new(16);
    private bool _ownersDirty = true;
    private bool _orderDirty = true;
    private bool _dampingDirty = true;
    private bool _collidersMoved;
    private int _nextColliderId = 1;

    /// <summary>A deterministic world with the default solver settings (a scene makes its own on first use).</summary>
    public PhysicsWorld()
    {
        World = new World
        {
            SolveMode = SolveMode.Deterministic,
            SubstepCount = DefaultSubsteps,
            SolverIterations = (DefaultSolverIterations, DefaultRelaxationIterations),
            AllowDeactivation = false,
            CcdIterations = DefaultCcdPasses,
            Gravity = new Jitter2.LinearMath.JVector(0f, -9.81f, 0f),
            EnableAuxiliaryContactPoints = DefaultAuxiliaryContactPoints,
        };
        _sweepPassReadable = SweepPassProbe();
        PairTableShrunk = ShrinkPairTable(World, PairTableSize);
        World.BroadPhaseFilter = this;
        World.NarrowPhaseFilter = this;
        _onBeginCollide = OnBeginCollide;
        PrewarmContacts(ContactPoolSize);
        MakeStepRoom();
        // The notices handed to listeners are reused; made up front (with room for every number of
        // contact points) the first blows of a fight do not make them.
        for (int i = 0; i < CollisionPoolSize; i++)
        {
            var c = new Collision();
            for (int n = 1; n <= 4; n++) c.UseContacts(n);
            _collisionPool.Add(c);
        }
    }

    /// <summary>Collision notices made room for when the world is created (two per contact pair begun in a step).</summary>
    public const int CollisionPoolSize = 32;

    /// <summary>Contact pairs made room for when the world is created.</summary>
    public const int ContactPoolSize = 128;

    // Jitter2 grows its pool of contact pairs (and their table) as pairs first meet, which allocated
    // a little in the first exchanges of every fight; making and dropping them once up front sizes it.
    private void PrewarmContacts(int count)
    {
        var a = World.CreateRigidBody();
        var b = World.CreateRigidBody();
        var made = new Jitter2.Dynamics.Arbiter[count];
        for (int i = 0; i < count; i++) World.GetOrCreateArbiter(ulong.MaxValue - 1, ulong.MaxValue - 2 - (ulong)i, a, b, out made[i]);
        for (int i = 0; i < count; i++) World.Remove(made[i]);
        World.Remove(a);
        World.Remove(b);
    }

    // Jitter2 asks the same pair filter in its sweep passes as in its contact pass, and says which
    // only through an internal flag; without it every pass counts as the contact pass.
    // Whether the flag is there is asked once by reflection; the pair filter, which asks for every
    // pair, then reads it through a direct accessor rather than a delegate call.
    private readonly bool _sweepPassReadable;
    private bool InSweepPass => _sweepPassReadable && DiscoveringCcd(World);
    internal bool CanTellSweepPass => _sweepPassReadable;

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Method, Name = "get_IsDiscoveringCcdContacts")]
    private static extern bool DiscoveringCcd(World world);

    private static bool SweepPassProbe()
    {
        var getter = typeof(World).GetProperty("IsDiscoveringCcdContacts",
            System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)?.GetGetMethod(true);
        return getter != null && getter.ReturnType == typeof(bool);
    }

    /// <summary>Slots of the broad phase's table of nearby pairs when the world is made.</summary>
    public const int PairTableSize = 2048;

    /// <summary>False when the physics library no longer lets the pair table start small.</summary>
    internal bool PairTableShrunk { get; }

    // Jitter2 walks every slot of its table of nearby pairs each step to find the pairs to test, and
    // the table never has fewer than 16384 slots (128 KB): in a fight of two fighters that walk was a
    // fifth of the step, for ~150 pairs. Started small, the table grows back by itself (to 16384 and
    // on) when a scene holds more pairs than half its slots, so nothing is lost in a crowded scene.
    internal static bool ShrinkPairTable(World world, int slots)
    {
        const System.Reflection.BindingFlags any = System.Reflection.BindingFlags.Public
            | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance;
        var pairs = typeof(Jitter2.Collision.DynamicTree).GetField("potentialPairs", any)?.GetValue(world.DynamicTree);
        var table = pairs?.GetType().GetField("Slots", any);
        var count = pairs?.GetType().GetProperty("Count", any);
        if (pairs == null || table == null || count == null || !table.FieldType.IsArray) return false;
        if (count.GetValue(pairs) is not int n || n != 0) return false;
        table.SetValue(pairs, Array.CreateInstance(table.FieldType.GetElementType()!, slots));
        return true;
    }

    /// <summary>The Jitter2 world (for tools and benchmarks; game code uses the components).</summary>
    public World World { get; }

    /// <summary>Physics runs after the other systems' fixed work.</summary>
    public override int Order => 100;

    /// <summary>Gravity, m/s² (a change wakes every body).</summary>
    public Vector3 Gravity
    {
        get => World.Gravity.N();
        set
        {
            World.Gravity = value.J();
            for (int i = 0; i < _bodies.Count; i++) { _bodies[i].needsPrep = true; _bodies[i].Attention(); }
        }
    }

    /// <summary>Substeps per 0.02 s step (stiffness of joint chains grows with it).</summary>
    public int SubstepCount
    {
        get => World.SubstepCount;
        set { World.SubstepCount = Math.Max(1, value); _dampingDirty = true; }
    }

    /// <summary>Solver iterations per substep.</summary>
    public int SolverIterations
    {
        get => World.SolverIterations.solver;
        set => World.SolverIterations = (Math.Max(1, value), World.SolverIterations.relaxation);
    }

    /// <summary>Relaxation iterations per substep (0 for none).</summary>
    public int RelaxationIterations
    {
        get => World.SolverIterations.relaxation;
        set => World.SolverIterations = (World.SolverIterations.solver, Math.Max(0, value));
    }

    /// <summary>Sweep passes per step for bodies with continuous collision detection.</summary>
    public int CcdPasses
    {
        get => World.CcdIterations;
        set => World.CcdIterations = Math.Max(1, value);
    }

    /// <summary>
    /// Whether the library's own sweeps also run a fast body against statics and kinematic bodies.
    /// Off (the default: the fight keeps its targets, the step is cheaper), those are left to the
    /// sweep of its core after the step (<c>StopFastAtStill</c>), which leaves a contact where the
    /// core met the surface; the library then sweeps only pairs of bodies that both move by themselves.
    /// </summary>
    public bool LibrarySweepsStill { get; set; }

    /// <summary>
    /// Whether every contact search builds the whole touching face (the library's extra contact
    /// points). Off (the default, as above), the library adds one point a step to what a pair
    /// already holds, and a pair's first touch alone gets the whole face.
    /// </summary>
    public bool AuxiliaryContactPoints
    {
        get => World.EnableAuxiliaryContactPoints;
        set => World.EnableAuxiliaryContactPoints = value;
    }

    /// <summary>
    /// A continuous body is swept in a step when its surface may travel more than this many half-widths
    /// of its thinnest shape (0 sweeps every moving continuous body every step).
    /// </summary>
    public float SweepGate { get; set; } = 1f;

    /// <summary>Lets resting bodies sleep (off by default: drives change targets without touching bodies).</summary>
    public bool AllowSleeping
    {
        get => World.AllowDeactivation;
        set => World.AllowDeactivation = value;
    }

    /// <summary>Length of one physics step (the fixed step).</summary>
    public float StepLength => (float)Scene.Clock.FixedDeltaTime;

    /// <summary>The bodies in the world, in the order they joined.</summary>
    public IReadOnlyList<Rigidbody> Bodies => _bodies;

    // ---- registration --------------------------------------------------------------------------

    internal void MarkDirty() => _dirty = true;
    internal void MarkDampingDirty(Rigidbody rb) => _dampingDirty = true;

    internal void AddBody(Rigidbody rb)
    {
        rb.world = this;
        _bodies.Add(rb);
        if (rb.poseDirty && !rb.teleportListed) { rb.teleportListed = true; _teleported.Add(rb); }
        // The Jitter2 body is made at the next sync, together with the others added meanwhile: bodies
        // made in one batch lie together in memory, which the solver's passes over them notice.
        _ownersDirty = _orderDirty = _dirty = _dampingDirty = true;
    }

    private void CreateBody(Rigidbody rb)
    {
        var b = World.CreateRigidBody();
        b.Tag = rb;
        rb.body = b;
        rb.handle = b.Handle;
        rb.inWorld = true;
        rb.ApplySettings();
        b.Position = rb.Transform.Position.J();
        b.Orientation = rb.Transform.Rotation.J();
        b.BeginCollide += _onBeginCollide;
        MakeContactRoom(b, isStatic: false);
        rb.shapesDirty = rb.massDirty = true;
        MarkJointsDirty(rb);
        _dampingDirty = true;
    }

    private void DestroyBody(Rigidbody rb)
    {
        var b = rb.body;
        PairFactsChanged();
        if (rb.parked) { rb.parked = false; _parked.Remove(rb); }
        if (b == null) return;
        b.BeginCollide -= _onBeginCollide;
        for (int i = 0; i < b.Shapes.Count; i++) _byShape.Remove(b.Shapes[i].ShapeId);
        for (int i = 0; i < rb.colliders.Count; i++) rb.colliders[i].shape = null;
        World.Remove(b);
        rb.body = null;
        rb.inWorld = false;
        MarkJointsDirty(rb);
    }

    /// <summary>The joints on a body and those connected to it need new constraints.</summary>
    private static void MarkJointsDirty(Rigidbody rb)
    {
        for (int i = 0; i < rb.joints.Count; i++) rb.joints[i].dirty = true;
        for (int i = 0; i < rb.connectedJoints.Count; i++) rb.connectedJoints[i].dirty = true;
    }

    internal void RemoveBody(Rigidbody rb)
    {
        DestroyBody(rb);
        PairFactsChanged();
        _bodies.Remove(rb);
        if (rb.inAttention) { attention.Remove(rb); rb.inAttention = false; }
        for (int i = 0; i < rb.colliders.Count; i++) rb.colliders[i].owner = null;
        rb.colliders.Clear();
        rb.world = null;
        _ownersDirty = _orderDirty = _dirty = true;
    }

    internal void BodyActiveChanged(Rigidbody rb) { _dirty = true; _ownersDirty = true; }

    internal void AddCollider(Collider c)
    {
        c.world = this;
        c.id = _nextColliderId++;
        PairFactsChanged();
        _colliders.Add(c);
        _ownersDirty = _dirty = true;
    }

    internal void RemoveCollider(Collider c)
    {
        DetachCollider(c);
        _colliders.Remove(c);
        RemoveFromIgnoreLists(c);
        c.world = null;
        _dirty = true;
    }

    private void DetachCollider(Collider c)
    {
        PairFactsChanged();
        if (c.shape != null) _byShape.Remove(c.shape.ShapeId);
        if (c.staticBody != null)
        {
            World.Remove(c.staticBody);
            c.staticBody = null;
        }
        if (c.owner != null)
        {
            c.owner.colliders.Remove(c);
            c.owner.shapesDirty = true;
            c.owner = null;
        }
        c.shape = null;
    }

    internal void ColliderChanged(Collider c)
    {
        if (c.owner != null) c.owner.shapesDirty = true;
        else c.staticDirty = true;
        _dirty = true;
    }

    internal void ColliderMoved(Collider c)
    {
        if (!c.moved) _movedColliders.Add(c);
        c.moved = true;
        _collidersMoved = true;
        _posesDirty = true;
    }

    internal void MaterialChanged(Collider c)
    {
        var b = c.owner != null ? c.owner.body : c.staticBody;
        ApplyMaterial(b, c.owner, c);
        if (b == null) return;
        // Contacts keep the friction and bounce they began with: drop them, they come back next step.
        _scratchArbiters.Clear();
        foreach (var arb in b.Contacts) _scratchArbiters.Add(arb);
        for (int i = 0; i < _scratchArbiters.Count; i++) World.Remove(_scratchArbiters[i]);
        _scratchArbiters.Clear();
    }

    private readonly List<Arbiter> _scratchArbiters = new();

    internal void AddJoint(Joint j)
    {
        j.world = this;
        _joints.Add(j);
        _projectingDirty = true;
        j.dirty = true;
        _dirty = true;
    }

    internal void RemoveJoint(Joint j)
    {
        j.RemoveConstraints(this);
        j.AttachToBody(null);
        j.ConnectTo(null);
        _joints.Remove(j);
        _projectingDirty = true;
        j.world = null;
        RefreshNoCollide();
    }

    internal void JointChanged(Joint j)
    {
        j.dirty = true;
        _dirty = true;
    }

    internal void PoseChanged(Rigidbody rb)
    {
        if (!rb.teleportListed) { rb.teleportListed = true; _teleported.Add(rb); }
        _posesDirty = true;
    }

    // ---- structure sync -----------------------------------------------------------------------

    /// <summary>Brings Jitter2 up to date with the components (cheap when nothing changed).</summary>
    public void SyncIfNeeded()
    {
        // Colliders moved alone (a static put somewhere, a part moved on its body) need the whole
        // sync only when a body's shapes must be rebuilt.
        if (_collidersMoved && !_dirty) CheckMovedColliders();
        if (_dirty) SyncStructure();
        if (_posesDirty)
        {
            ApplyTeleports();
            if (_dirty) SyncStructure(); // joints re-anchored by a teleport
        }
    }

    private void SyncStructure()
    {
        _dirty = false;
        PairFactsChanged();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            bool built = Built(rb.GameObject);
            if (rb.inWorld && !built) { DestroyBody(rb); _ownersDirty = true; }
            else if (!rb.inWorld && built) _ownersDirty = true;
        }
        if (_ownersDirty) ResolveOwners();
        if (_collidersMoved) CheckMovedColliders();
        if (_orderDirty) SortBodies();
        bool anyJoint = false;
        // New bodies first, in one run, then their shapes: the objects the solver walks every step
        // then lie together in memory instead of between the scene's own objects.
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (!rb.inWorld && Built(rb.GameObject)) CreateBody(rb);
        }
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.body == null) continue;
            if (rb.shapesDirty) RebuildShapes(rb);
            else if (rb.massDirty) ApplyMass(rb);
        }
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.body == null) continue;
            for (int k = 0; k < rb.joints.Count; k++)
            {
                var j = rb.joints[k];
                var other = j.ConnectedBody;
                if (j.dirty && (other == null || (other.body != null && !other.shapesDirty))) anyJoint |= BuildJoint(j);
            }
        }
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.owner == null && (c.staticDirty || (c.staticBody == null) == c.GameObject.ActiveInHierarchy)) RebuildStatic(c);
        }
        for (int i = 0; i < _joints.Count; i++)
            if (_joints[i].dirty) anyJoint |= BuildJoint(_joints[i]);
        if (anyJoint) RefreshNoCollide();
        MakeIslandRoom();
        UpdateParking();
        _breakable.Clear();
        for (int i = 0; i < _joints.Count; i++)
            if (_joints[i].CanBreak) _breakable.Add(_joints[i]);
    }

    /// <summary>Replaces a joint's constraints with ones built from its settings; true when it was dirty.</summary>
    private bool BuildJoint(Joint j)
    {
        j.dirty = false;
        j.RemoveConstraints(this);
        if (j.broken || !Built(j.GameObject)) return true;
        if (j.Body == null) j.AttachToBody(j.GameObject.GetComponent<Rigidbody>());
        if (j.Body?.body == null) return true;
        var other = j.ConnectedBody;
        if (other != null && other.body == null) return true;
        j.Build(this);
        return true;
    }

    /// <summary>Every collider belongs to the nearest active body on its object or above it.</summary>
    private void ResolveOwners()
    {
        _ownersDirty = false;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            Rigidbody? found = null;
            for (var t = c.Transform; t != null; t = t.Parent)
            {
                var rb = t.GameObject.GetComponent<Rigidbody>();
                if (rb != null && rb.world == this) { found = rb; break; }
            }
            if (found != null && !Built(found.GameObject)) found = null;
            if (ReferenceEquals(found, c.owner) && (found != null || c.staticBody != null || !c.GameObject.ActiveInHierarchy)) continue;
            DetachCollider(c);
            c.owner = found;
            if (found != null)
            {
                found.colliders.Add(c);
                found.shapesDirty = true;
            }
            else c.staticDirty = true;
        }
    }

    private void CheckMovedColliders()
    {
        _collidersMoved = false;
        for (int i = 0; i < _movedColliders.Count; i++)
        {
            var c = _movedColliders[i];
            if (!c.moved) continue;
            c.moved = false;
            if (c.world != this) continue;
            if (c.owner == null)
            {
                if (!c.staticPoseDirty) _staticsMoved.Add(c);
                c.staticPoseDirty = true;
                _posesDirty = true;
                continue;
            }
            if (ReferenceEquals(c.GameObject, c.owner.GameObject)) continue;
            // A compound part moved against its body: rebuild the body's shapes.
            var rt = c.owner.Transform;
            var inv = Quaternion.Conjugate(rt.Rotation);
            var relPos = Vector3.Transform(c.Transform.Position - rt.Position, inv);
            var relRot = inv * c.Transform.Rotation;
            if (Vector3.DistanceSquared(relPos, c.relPos) > 1e-10f || MathF.Abs(Quaternion.Dot(relRot, c.relRot)) < 0.9999999f)
            {
                c.owner.shapesDirty = true;
                _dirty = true;
            }
        }
        _movedColliders.Clear();
    }

    private void SortBodies()
    {
        _orderDirty = false;
        _writeGroupsDirty = true;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            int d = 0;
            for (var t = rb.Transform.Parent; t != null; t = t.Parent) d++;
            rb.depth = d;
            UpdateChain(rb);
        }
        // Stable insertion sort: parents before children, creation order otherwise.
        for (int i = 1; i < _bodies.Count; i++)
        {
            var x = _bodies[i];
            int j = i - 1;
            while (j >= 0 && _bodies[j].depth > x.depth) { _bodies[j + 1] = _bodies[j]; j--; }
            _bodies[j + 1] = x;
        }
    }

    /// <summary>Refreshes what the write-back shortcut knows about a body's parent; true when the parent body changed.</summary>
    private bool UpdateChain(Rigidbody rb)
    {
        rb.chainDirty = false;
        _writeGroupsDirty = true; // the hierarchy above it may have changed
        var parent = rb.Transform.Parent;
        var pb = parent?.GameObject.GetComponent<Rigidbody>();
        if (pb != null && pb.world != this) pb = null;
        bool changed = !ReferenceEquals(pb, rb.parentBody);
        rb.parentBody = pb;
        rb.unitScale = rb.Transform.LossyScale == Vector3.One;
        return changed;
    }

    private void RebuildShapes(Rigidbody rb)
    {
        PairFactsChanged();
        rb.shapesDirty = false;
        var b = rb.body!;
        for (int i = 0; i < b.Shapes.Count; i++) _byShape.Remove(b.Shapes[i].ShapeId);
        b.ClearShapes(MassInertiaUpdateMode.Preserve);
        var rt = rb.Transform;
        var rot = rt.Rotation;
        var inv = Quaternion.Conjugate(rot);
        var pos = rt.Position;

        // Centre of mass of the solid colliders at unit density.
        float vol = 0f;
        var com = Vector3.Zero;
        for (int i = 0; i < rb.colliders.Count; i++)
        {
            var c = rb.colliders[i];
            c.shape = null;
            if (!Built(c.GameObject)) continue;
            var ct = c.Transform;
            c.relPos = Vector3.Transform(ct.Position - pos, inv);
            c.relRot = inv * ct.Rotation;
            if (c.IsTrigger) continue;
            float v = c.Volume(ct.LossyScale);
            vol += v;
            com += Vector3.Transform(ct.TransformPoint(c.Center) - pos, inv) * v;
        }
        com = vol > 0f ? com / vol : Vector3.Zero;
        rb.comLocal = com;

        // Solid shapes first (they set mass and inertia), triggers after.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < rb.colliders.Count; i++)
            {
                var c = rb.colliders[i];
                if (!Built(c.GameObject) || c.IsTrigger != (pass == 1)) continue;
                var ct = c.Transform;
                var centre = Vector3.Transform(ct.TransformPoint(c.Center) - pos, inv);
                var turn = c.relRot * (c is CapsuleCollider cap ? cap.AxisTurn : Quaternion.Identity);
                var s = Collider.Place(c, c.CreateShape(ct.LossyScale), centre - com, turn);
                c.shape = s;
                b.AddShape(s, MassInertiaUpdateMode.Preserve);
                _byShape[s.ShapeId] = c;
            }
            if (pass == 0) ApplyMass(rb);
        }
        b.Position = (pos + Vector3.Transform(com, rot)).J();
        b.Orientation = rot.J();
        ApplyMaterial(b, rb, null);
        MeasureSweepSize(rb);
    }

    private static readonly Vector3[] SweepDirections = BuildSweepDirections();

    private static Vector3[] BuildSweepDirections()
    {
        var d = new List<Vector3>();
        for (int x = -1; x <= 1; x++)
        for (int y = -1; y <= 1; y++)
        for (int z = -1; z <= 1; z++)
        {
            var v = new Vector3(x, y, z);
            // One of each opposite pair: widths are measured both ways.
            if (v == Vector3.Zero || x < 0 || (x == 0 && (y < 0 || (y == 0 && z < 0)))) continue;
            d.Add(Vector3.Normalize(v));
        }
        return d.ToArray();
    }

    // Thinnest width and farthest reach of the body's solid shapes, about its centre of mass.
    private static void MeasureSweepSize(Rigidbody rb)
    {
        var b = rb.body!;
        float thin = float.PositiveInfinity, reach = 0f;
        for (int i = 0; i < b.Shapes.Count; i++)
        {
            var s = b.Shapes[i];
            if (s is IColliderShape cs && cs.Collider.IsTrigger) continue;
            float shapeThin = float.PositiveInfinity;
            foreach (var d in SweepDirections)
            {
                var dj = d.J();
                var nd = (-d).J();
                s.SupportMap(in dj, out var far);
                s.SupportMap(in nd, out var near);
                var f = far.N();
                var n = near.N();
                shapeThin = MathF.Min(shapeThin, 0.5f * Vector3.Dot(f - n, d));
                reach = MathF.Max(reach, MathF.Max(f.Length(), n.Length()));
            }
            thin = MathF.Min(thin, shapeThin);
        }
        rb.sweepThickness = float.IsFinite(thin) ? thin : 0f;
        rb.sweepReach = reach;
    }

    private static void ApplyMass(Rigidbody rb)
    {
        rb.massDirty = false;
        var b = rb.body!;
        bool solid = false;
        for (int i = 0; i < b.Shapes.Count; i++)
            if (b.Shapes[i] is IColliderShape cs && !cs.Collider.IsTrigger) { solid = true; break; }
        if (solid)
        {
            // Inertia from the solid shapes only, scaled to the mass.
            var inertia = new Jitter2.LinearMath.JSymmetricMatrix();
            float m = 0f;
            for (int i = 0; i < b.Shapes.Count; i++)
            {
                var s = b.Shapes[i];
                if (s is IColliderShape cs && cs.Collider.IsTrigger) continue;
                s.CalculateMassInertia(out var si, out _, out float sm);
                inertia = Add(inertia, si);
                m += sm;
            }
            float f = rb.Mass / MathF.Max(m, 1e-12f) * rb.InertiaScale;
            inertia = Scale(inertia, f);
            b.SetMassInertia(inertia, rb.Mass, false);
        }
        else
        {
            float i = rb.Mass * 0.1f * rb.InertiaScale; // a 0.5 m ball's inertia order when nothing else is known
            var inertia = new Jitter2.LinearMath.JSymmetricMatrix(i, 0, 0, i, 0, i);
            b.SetMassInertia(inertia, rb.Mass, false);
        }
    }

    private static Jitter2.LinearMath.JSymmetricMatrix Add(in Jitter2.LinearMath.JSymmetricMatrix a, in Jitter2.LinearMath.JSymmetricMatrix b)
        => new(a.M11 + b.M11, a.M12 + b.M12, a.M13 + b.M13, a.M22 + b.M22, a.M23 + b.M23, a.M33 + b.M33);

    private static Jitter2.LinearMath.JSymmetricMatrix Scale(in Jitter2.LinearMath.JSymmetricMatrix a, float f)
        => new(a.M11 * f, a.M12 * f, a.M13 * f, a.M22 * f, a.M23 * f, a.M33 * f);

    private void RebuildStatic(Collider c)
    {
        PairFactsChanged();
        c.staticDirty = false;
        if (c.staticBody != null)
        {
            if (c.shape != null) _byShape.Remove(c.shape.ShapeId);
            World.Remove(c.staticBody);
            c.staticBody = null;
            c.shape = null;
        }
        if (!c.GameObject.ActiveInHierarchy) return;
        var ct = c.Transform;
        var b = World.CreateRigidBody();
        b.Tag = c;
        b.MotionType = MotionType.Static;
        var turn = c is CapsuleCollider cap ? cap.AxisTurn : Quaternion.Identity;
        var s = Collider.Place(c, c.CreateShape(ct.LossyScale), c.Center * ct.LossyScale, turn);
        b.AddShape(s, MassInertiaUpdateMode.Preserve);
        b.Position = ct.Position.J();
        b.Orientation = ct.Rotation.J();
        b.BeginCollide += _onBeginCollide;
        MakeContactRoom(b, isStatic: true);
        c.staticBody = b;
        c.shape = s;
        _byShape[s.ShapeId] = c;
        ApplyMaterial(b, null, c);
    }

    /// <summary>Jitter2 keeps friction and bounce per body: a body takes the first collider material it has.</summary>
    private static void ApplyMaterial(JBody? b, Rigidbody? rb, Collider? single)
    {
        if (b == null) return;
        PhysicMaterial? m = single?.Material;
        if (rb != null)
            for (int i = 0; i < rb.colliders.Count && m == null; i++) m = rb.colliders[i].Material;
        b.Friction = m != null ? Math.Clamp(m.DynamicFriction, 0f, 10f) : DefaultFriction;
        b.Restitution = m != null ? Math.Clamp(m.Bounciness, 0f, 1f) : 0f;
    }

    /// <summary>Friction of a collider without material.</summary>
    public const float DefaultFriction = 0.6f;
}
