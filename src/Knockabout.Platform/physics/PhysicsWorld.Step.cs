using System.Numerics;
using Jitter2.Dynamics;

namespace Knockabout.Platform;

public sealed partial class PhysicsWorld
{
    /// <summary>Steps counted since the world was made.</summary>
    public long StepCount { get; private set; }

    /// <summary>
    /// Bodies from which the physics library steps on its worker threads (the solver's order stays
    /// fixed, so a run repeats). Below it the threads' hand-offs cost more than they save: measured
    /// with the crowd bench on four cores, 2 and 6 fighters (26, 78 bodies) stepped 1.27x and 1.15x
    /// slower on three threads than on one, 10 (130 bodies) 0.89x; a fight of two never threads.
    /// </summary>
    public const int DefaultMultithreadFromBodies = 100;

    /// <summary>Bodies from which a step runs on several threads; <see cref="int.MaxValue"/> keeps one.</summary>
    public int MultithreadFromBodies { get; set; } = DefaultMultithreadFromBodies;

    /// <summary>Bodies the world simulates.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Whether the next step runs on several threads.</summary>
    public bool Multithreaded => _bodies.Count >= MultithreadFromBodies;

    /// <summary>Stopwatch ticks spent inside the physics library's own step since the world was made.</summary>
    public long WorldStepTicks { get; private set; }

    /// <summary>Stopwatch ticks spent in whole steps (the library's and this layer's work) since the world was made.</summary>
    public long StepTicks { get; private set; }


    /// <inheritdoc/>
    public override void FixedStep() => Step((float)Scene.Clock.FixedDeltaTime);


    private float _stepLength;

    /// <summary>One physics step of <paramref name="dt"/> seconds, then write-back and notices.</summary>
    public void Step(float dt)
    {
        if (!(dt > 0f)) return;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        SyncIfNeeded();
        float substep = dt / World.SubstepCount;
        if (_dampingDirty)
        {
            _dampingDirty = false;
            for (int i = 0; i < _bodies.Count; i++) _bodies[i].ApplyDamping(substep);
        }
        var gravity = World.Gravity.N();
        // Only bodies that asked for it: forces, a changed switch, kinematic follow, an angular cap.
        int kept = 0;
        for (int i = 0; i < attention.Count; i++)
        {
            var rb = attention[i];
            var b = rb.body;
            if (b != null && !rb.parked)
            {
                if (rb.IsKinematic) FollowTransform(rb, b, dt);
                else
                {
                    if (rb.needsPrep || rb.hasPending) rb.PrepareStep(substep, gravity);
                    if (rb.capsAngularVelocity) rb.ClampAngularVelocity();
                }
            }
            if ((b == null && rb.inWorld) || rb.parked || rb.NeedsAttentionEveryStep || rb.needsPrep || rb.hasPending) attention[kept++] = rb;
            else rb.inAttention = false;
        }
        attention.RemoveRange(kept, attention.Count - kept);
        int substeps = World.SubstepCount;
        bool anyParked = _parked.Count > 0;
        if (Multithreaded && _joints.Count > 1) PreStepJointsOnThreads(dt, substeps, anyParked);
        else
            for (int i = 0; i < _joints.Count; i++) PreStep(_joints[i], dt, substeps, anyParked);

        _stepLength = dt;
        GateSweeps(dt);
        _begun.Clear();
        if (_parked.Count > 0) KeepParkedAsleep();
        if (_pairTagsDirty) RefreshPairTags();
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        World.Step(dt, Multithreaded);
        WorldStepTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        StepCount++;
        if (_fast.Count > 0) StopFastAtStill();

        ProjectJoints();
        WriteBack();
        CheckBreaks(substep);
        DeliverCollisions();
        DeliverTriggers();
        StepTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
    }

    // A parked body is always on the parked list: with none listed, no joint's body is read to ask.
    private static void PreStep(Joint j, float dt, int substeps, bool anyParked)
    {
        if (!j.standing || (anyParked && j.ownBody is { parked: true })) return;
        j.PreStep(dt, substeps);
        if (!j.stepped) j.stepped = true;
    }

    // A threaded step sets its joints' drives on the library's threads, a jointed chain (a fighter)
    // to a task in joint order: a joint's drive and twist limit act on its two bodies alone, and
    // the joints that share a body share its chain, so every body sees the same impulses in the
    // same order as on one thread. Switching constraints on or off is left to the game thread.
    internal bool deferSwitches;
    private int[] _jointOrder = System.Array.Empty<int>();
    private int[] _jointGroupStart = System.Array.Empty<int>();
    private Joint?[] _jointSeen = System.Array.Empty<Joint?>();
    private object?[] _jointChainSeen = System.Array.Empty<object?>();
    private int _jointGroups = -1;
    private float _preStepLength;
    private int _preStepSubsteps;
    private Action<Jitter2.Parallelization.Parallel.Batch>? _preStepBatch;

    private bool _preStepAnyParked;

    private void PreStepJointsOnThreads(float dt, int substeps, bool anyParked)
    {
        if (!JointGroupsHold()) GroupJoints();
        _preStepLength = dt;
        _preStepSubsteps = substeps;
        _preStepAnyParked = anyParked;
        _preStepBatch ??= PreStepBatch;
        deferSwitches = true;
        try
        {
            Jitter2.Parallelization.Parallel.ForBatch(0, _jointGroups, Jitter2.Parallelization.ThreadPool.Instance.ThreadCount, _preStepBatch, true);
        }
        finally { deferSwitches = false; }
        for (int i = 0; i < _joints.Count; i++) _joints[i].MakeSwitches();
    }

    private void PreStepBatch(Jitter2.Parallelization.Parallel.Batch batch)
    {
        for (int g = batch.Start; g < batch.End; g++)
            for (int k = _jointGroupStart[g], end = _jointGroupStart[g + 1]; k < end; k++)
                PreStep(_joints[_jointOrder[k]], _preStepLength, _preStepSubsteps, _preStepAnyParked);
    }

    private static object ChainKey(Joint j) => (object?)j.Body?.chain ?? j;

    // The grouping holds while the same joints stand in the same order on the same chains. Chains
    // are made only with the jointed pairs (RefreshNoCollide), and a joint comes or goes only with a
    // structure sync or that refresh, all of which move the pair stamp on; so an unchanged stamp
    // answers without going over every joint and its body each step.
    private int _jointGroupStamp;

    private bool JointGroupsHold()
    {
        if (_jointGroups < 0 || _jointSeen.Length != _joints.Count) return false;
        if (_jointGroupStamp == _pairStamp) return true;
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (!ReferenceEquals(_jointSeen[i], j) || !ReferenceEquals(_jointChainSeen[i], ChainKey(j))) return false;
        }
        _jointGroupStamp = _pairStamp;
        return true;
    }

    private void GroupJoints()
    {
        int n = _joints.Count;
        _jointSeen = new Joint?[n];
        _jointChainSeen = new object?[n];
        var groupOf = new Dictionary<object, int>(n);
        var group = new int[n];
        for (int i = 0; i < n; i++)
        {
            var key = ChainKey(_joints[i]);
            _jointSeen[i] = _joints[i];
            _jointChainSeen[i] = key;
            if (!groupOf.TryGetValue(key, out int g)) groupOf[key] = g = groupOf.Count;
            group[i] = g;
        }
        int groups = groupOf.Count;
        var start = new int[groups + 1];
        for (int i = 0; i < n; i++) start[group[i] + 1]++;
        for (int g = 0; g < groups; g++) start[g + 1] += start[g];
        _jointGroupStart = (int[])start.Clone();
        _jointOrder = new int[n];
        for (int i = 0; i < n; i++) _jointOrder[start[group[i]]++] = i;
        _jointGroups = groups;
        _jointGroupStamp = _pairStamp;
    }

    // A continuous body is swept only in steps where its surface may travel more than half its own
    // thinnest width: slower, neither it nor anything it meets slower than itself can get past the
    // other's middle in one step, so the discrete contacts push it back out on the right side. Most
    // of a fight's parts drift a few millimetres a step; sweeping them all was most of the step.
    private void GateSweeps(float dt)
    {
        int n = _bodies.Count;
        if (_gated.Length < n) _gated = new byte[n];
        _gateLength = dt;
        _gateShare = SweepGate;
        // What each body needs is read on the threads in a threaded step (reading changes nothing
        // another body's answer reads); the switches and the list of fast bodies follow in body order.
        if (Multithreaded && n >= 64)
        {
            _gateBatch ??= GateBatch;
            Jitter2.Parallelization.Parallel.ForBatch(0, n, Jitter2.Parallelization.ThreadPool.Instance.ThreadCount, _gateBatch, true);
        }
        else
            for (int i = 0; i < n; i++) _gated[i] = Gate(_bodies[i], dt, _gateShare);
        for (int i = 0; i < n; i++)
        {
            int g = _gated[i];
            if (g == 0) continue;
            var rb = _bodies[i];
            var b = rb.body!;
            if ((g & GateSwitch) != 0) SetSweep(b, (g & GateFast) != 0);
            else if ((g & GateRefile) != 0) Refile(b);
            if ((g & GateListed) != 0) _fast.Add((rb, rb.handle.Data.Position));
        }
    }

    private const byte GateFast = 1, GateSwitch = 2, GateRefile = 4, GateListed = 8;
    private byte[] _gated = System.Array.Empty<byte>();
    private float _gateLength, _gateShare;
    private Action<Jitter2.Parallelization.Parallel.Batch>? _gateBatch;

    private void GateBatch(Jitter2.Parallelization.Parallel.Batch batch)
    {
        for (int i = batch.Start; i < batch.End; i++) _gated[i] = Gate(_bodies[i], _gateLength, _gateShare);
    }

    private static byte Gate(Rigidbody rb, float dt, float share)
    {
        var b = rb.body;
        bool refile = rb.sweepRefile;
        rb.sweepRefile = false;
        if (b == null || !rb.Continuous || rb.parked) return refile && b != null && b.EnableCcd ? GateRefile : (byte)0;
        ref var d = ref rb.handle.Data;
        float travel = (d.Velocity.Length() + d.AngularVelocity.Length() * rb.sweepReach) * dt;
        bool fast = travel > share * rb.sweepThickness;
        int g = fast ? GateFast : 0;
        if (b.EnableCcd != fast) g |= GateSwitch;
        else if (refile && fast) g |= GateRefile;
        if (fast && !rb.IsKinematic) g |= GateListed;
        return (byte)g;
    }

    // The library's sweep switch on, but its shapes are taken out of the broad phase's tree and
    // filed again (a walk of the tree for the pairs each leaves and one for those it makes) only
    // when their swept box no longer lies in the box the tree keeps for them. Inside it, the tree
    // and its pair table already hold every pair the new box can touch: the contact search and the
    // sweeps test the shapes' own boxes, so they find the same pairs either way. Re-filing every
    // switched body was 5 % of the game thread's time in a crowd of 200 sparring fighters. Switched
    // off, a body is filed again as the library does it: left with its swept box in the tree, the
    // tree's walks for the sweeps and the pairs its box holds cost the library's step more than the
    // filing saved (200 sparring on one thread).
    private void SetSweep(RigidBody b, bool on)
    {
        if (!b.IsValid || !on) { b.EnableCcd = on; return; }
        CcdFlag(b) = true;
        AddSweeping(World, b);
        Refile(b);
    }

    // A body's shapes given their boxes as the library's re-filing gives them (swept along the
    // velocities while the body sweeps), filed again only those that left their box in the tree.
    private void Refile(RigidBody b)
    {
        float dt = BroadphaseStepDt(World);
        var tree = World.DynamicTree;
        var shapes = b.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            var nodes = tree.Nodes;
            int at = ((Jitter2.Collision.IDynamicTreeProxy)shape).NodePtr;
            if (at < 0 || at >= nodes.Length || !ReferenceEquals(nodes[at].Proxy, shape)) { tree.Update(shape, dt); continue; }
            shape.UpdateWorldBoundingBox(dt);
            if (!nodes[at].ExpandedBox.Contains(shape.WorldBoundingBox)) tree.Update(shape, dt);
        }
    }

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Method, Name = "AddCcdBody")]
    private static extern void AddSweeping(Jitter2.World w, RigidBody b);

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Method, Name = "get_BroadphaseStepDt")]
    private static extern float BroadphaseStepDt(Jitter2.World w);

    // A sweeping body's box in the broad phase's tree is swept along its velocity, so the library
    // files it again whenever a velocity is set: before a step that was up to three times for one
    // body (linear, angular, the sweep gate). Velocities set before the step go in with the sweep
    // held off, and the gate brings its box up to date once, with the velocities it steps with.
    internal static bool HoldSweepBox(Rigidbody rb, RigidBody b)
    {
        if (!b.EnableCcd) return false;
        CcdFlag(b) = false;
        rb.sweepRefile = true;
        return true;
    }

    internal static void ReleaseSweepBox(RigidBody b) => CcdFlag(b) = true;

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "enableCcd")]
    private static extern ref bool CcdFlag(RigidBody b);

    // The library's sweeps stop a fast body short of what it would hit only when the whole step is
    // one substep: with more, a ball at 150 m/s passed a 2 cm wall within two steps. So after the
    // step a fast body's core (a sphere of its half-thinnest width about its centre of mass) is swept
    // along the way it went against what does not move by itself (statics, kinematic bodies): if the
    // core met a surface it is put back where it met it, without its speed into that surface (a blow
    // without bounce), and the contacts hold it there from the next step on. Bodies that move by
    // themselves are left to the library's sweeps, which see both motions.
    private Rigidbody? _sweeping;
    private readonly List<(Rigidbody body, Jitter2.LinearMath.JVector from)> _fast = new(64);

    private bool StillTarget(Jitter2.Collision.IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape cs) return false;
        var c = cs.Collider;
        if (c.IsTrigger) return false;
        var owner = c.owner;
        var self = _sweeping!;
        if (owner == self || (owner != null && (owner.parked || !owner.IsKinematic || self.noCollide.Contains(owner)))) return false;
        for (int i = 0; i < self.colliders.Count; i++)
        {
            var mine = self.colliders[i];
            if (mine.PassesThrough(c) || IsIgnoring(mine, c)) return false;
        }
        return true;
    }

    // What a fast body's core can be stopped by: the shapes of statics and kinematic bodies, looked
    // through directly. Asking the broad phase's tree for them walked its every branch around the
    // fighters (all their limbs lie in it) for a handful of still shapes, a tenth of the step. Each
    // shape is tested as the tree tests a leaf (its box in the tree, then the exact sweep), so the
    // first hit found is the same.
    // The shapes that may be still are listed again only after the facts they are picked by change
    // (a structure sync, a shape or owner made or dropped, a body made kinematic or dynamic), not
    // over every collider in each step a fast body moves; whether each is in the tree is asked every time.
    private readonly List<Jitter2.Collision.Shapes.RigidBodyShape> _still = new(32);
    private readonly List<Jitter2.Collision.Shapes.RigidBodyShape> _mayBeStill = new(32);
    private bool _stillDirty = true;

    internal void KinematicChanged() => _stillDirty = true;

    private void GatherStill()
    {
        if (_stillDirty)
        {
            _stillDirty = false;
            _mayBeStill.Clear();
            for (int i = 0; i < _colliders.Count; i++)
            {
                var c = _colliders[i];
                var s = c.shape;
                if (s == null || c.IsTrigger) continue;
                var owner = c.owner;
                if (owner == null ? c.staticBody == null : !owner.IsKinematic || owner.body == null) continue;
                _mayBeStill.Add(s);
            }
        }
        _still.Clear();
        var nodes = World.DynamicTree.Nodes;
        for (int i = 0; i < _mayBeStill.Count; i++)
        {
            var s = _mayBeStill[i];
            int at = ((Jitter2.Collision.IDynamicTreeProxy)s).NodePtr;
            if (at < 0 || at >= nodes.Length || !ReferenceEquals(nodes[at].Proxy, s)) continue; // not in the tree
            _still.Add(s);
        }
    }

    private void StopFastAtStill()
    {
        GatherStill();
        if (_still.Count == 0) { _fast.Clear(); return; }
        var nodes = World.DynamicTree.Nodes;
        for (int i = 0; i < _fast.Count; i++)
        {
            var (rb, from) = _fast[i];
            float radius = rb.sweepThickness;
            if (rb.body == null || !(radius > 0f)) continue;
            ref var d = ref rb.handle.Data;
            var travel = d.Position - from;
            if (travel.LengthSquared() < 1e-12f) continue;
            _sweeping = rb;
            bool hit = SweepStill(nodes, radius, from, travel, out var onSurface, out float lambda, out var still);
            _sweeping = null;
            if (!hit || !(lambda > 0f) || lambda >= 1f) continue;
            // The surface's normal where the core met it, pointing out towards the core's centre.
            var met = from.N() + lambda * travel.N();
            var n = JitterMath.SafeNormalize(met - onSurface.N(), Vector3.Zero);
            if (n == Vector3.Zero || Vector3.Dot(travel.N(), n) >= 0f) continue;
            d.Position = met.J();
            var v = d.Velocity.N();
            float closing = -Vector3.Dot(v, n);
            if (closing > 0f) d.Velocity = (v + closing * n).J();
            if (!LibrarySweepsStill) HoldAtStill(rb, still!, met - radius * n, onSurface.N(), n);
        }
        _fast.Clear();
    }

    // The first still shape a sphere meets along its way (lambda along it, at most 1), as the
    // tree's sphere cast finds it: a shape whose box the sphere's box cannot enter before the best
    // hit so far is passed over, an exact sweep of one that it can is kept when no later.
    private bool SweepStill(ReadOnlySpan<Jitter2.Collision.DynamicTree.Node> nodes, float radius,
        in Jitter2.LinearMath.JVector from, in Jitter2.LinearMath.JVector travel,
        out Jitter2.LinearMath.JVector onSurface, out float lambda, out Jitter2.Collision.Shapes.RigidBodyShape? hitShape)
    {
        var sphere = Jitter2.Collision.SupportPrimitives.CreateSphere(radius);
        var turn = Jitter2.LinearMath.JQuaternion.Identity;
        Jitter2.Collision.Shapes.ShapeHelper.CalculateBoundingBox(in sphere, in turn, in from, out var box);
        var half = (box.Max - box.Min) * 0.5f;
        var centre = (box.Max + box.Min) * 0.5f;
        float best = 1f;
        bool found = false;
        onSurface = default;
        hitShape = null;
        for (int i = 0; i < _still.Count; i++)
        {
            var s = _still[i];
            ref readonly var leaf = ref nodes[((Jitter2.Collision.IDynamicTreeProxy)s).NodePtr].ExpandedBox;
            if (!new Jitter2.LinearMath.JBoundingBox(leaf.Min - half, leaf.Max + half).RayIntersect(in centre, in travel, out float enter)
                || enter > best || !StillTarget(s)) continue;
            if (!s.Sweep(in sphere, in turn, in from, in travel, out _, out var pointB, out _, out float l) || l > best) continue;
            best = l;
            onSurface = pointB;
            hitShape = s;
            found = true;
        }
        lambda = best;
        return found;
    }

    // Putting the core back takes the body's own speed into the surface, not that of what drags it
    // (an arm behind a fist, which then pushed the fist through a thin guard). A contact left at
    // the meeting point is solved with the body's joints from the next step on, as the library's
    // sweep contact was inside the step, so the whole chain stops against the surface. Key and
    // body order are the contact pass's for the same pair, so what it finds there later joins
    // the same contact (one collision begun, not two). With the library sweeping still shapes
    // too, its own contact does this.
    private void HoldAtStill(Rigidbody rb, Jitter2.Collision.Shapes.RigidBodyShape still, Vector3 onBody, Vector3 onStill, Vector3 n)
    {
        var body = rb.body!;
        Jitter2.Collision.Shapes.RigidBodyShape? own = null;
        for (int i = 0; i < rb.colliders.Count; i++)
            if (!rb.colliders[i].IsTrigger && rb.colliders[i].shape is { } s) { own = s; break; }
        if (own == null) return;
        if (own.ShapeId < still.ShapeId)
            World.RegisterContact(own.ShapeId, still.ShapeId, body, still.RigidBody, onBody.J(), onStill.J(), (-n).J());
        else
            World.RegisterContact(still.ShapeId, own.ShapeId, still.RigidBody, body, onStill.J(), onBody.J(), n.J());
    }

    /// <summary>Puts bodies whose transforms were set from outside where their transforms say.</summary>
    private void ApplyTeleports()
    {
        _posesDirty = false;
        if (_collidersMoved) { SyncStructure(); _posesDirty = false; }
        if (_orderDirty) SortBodies();
        for (int i = 0; i < _teleported.Count; i++)
        {
            var rb = _teleported[i];
            rb.teleportListed = false;
            if (rb.world != this) continue;
            if (rb.chainDirty && UpdateChain(rb)) _orderDirty = true; // re-parented: sort before the write-back
            if (!rb.poseDirty) continue;
            rb.poseDirty = false;
            // A world joint placed before it ever stepped (a template built at the origin, then put
            // where it belongs) takes its rest pose and anchor from where it was put.
            for (int k = 0; k < rb.joints.Count; k++)
            {
                var j = rb.joints[k];
                if (!j.stepped && j.ConnectedBody == null) { j.OnConnectedChanged(); JointChanged(j); }
            }
            var b = rb.body;
            if (b == null || rb.IsKinematic) continue;
            var t = rb.Transform;
            var rot = t.Rotation;
            var at = t.Position + Vector3.Transform(rb.comLocal, rot);
            if (!PhysicsLimits.Within(at, PhysicsLimits.MaxDistance) || !PhysicsLimits.Finite(rot))
            {
                rb.Refused("a pose at", at, PhysicsLimits.MaxDistance, "m from the centre, or a rotation that is none");
                continue;
            }
            Place(b, at.J(), rot.J());
        }
        _teleported.Clear();
        if (_orderDirty) SortBodies();
        for (int i = 0; i < _staticsMoved.Count; i++)
        {
            var c = _staticsMoved[i];
            if (!c.staticPoseDirty) continue;
            c.staticPoseDirty = false;
            if (c.staticBody == null || c.world != this) continue;
            var t = c.Transform;
            Place(c.staticBody, t.Position.J(), t.Rotation.J());
        }
        _staticsMoved.Clear();
    }

    // A new pose with one trip through the broad phase's tree: the library's Position and Orientation
    // setters each take the body's shapes out of the tree and file them again (a player's marker,
    // a static trigger, is placed so every step).
    private static void Place(RigidBody b, in Jitter2.LinearMath.JVector at, in Jitter2.LinearMath.JQuaternion rot)
    {
        b.Data.Orientation = rot;
        b.Position = at;
    }

    /// <summary>Kinematic bodies travel to their transform's pose during the step, by velocities.</summary>
    private static void FollowTransform(Rigidbody rb, RigidBody b, float dt)
    {
        rb.poseDirty = false;
        bool held = HoldSweepBox(rb, b);
        var t = rb.Transform;
        var rot = t.Rotation;
        var targetPos = t.Position + Vector3.Transform(rb.comLocal, rot);
        // Assign only on change: the setters wake the body and flag it for extra work in the step.
        var v = ((targetPos - b.Position.N()) / dt).J();
        if (v != b.Velocity) b.Velocity = v;
        var dq = Quaternion.Normalize(rot * Quaternion.Conjugate(b.Orientation.N()));
        if (dq.W < 0f) dq = -dq;
        float s = MathF.Sqrt(dq.X * dq.X + dq.Y * dq.Y + dq.Z * dq.Z);
        var w = Vector3.Zero;
        if (s > 1e-7f)
        {
            float angle = 2f * MathF.Atan2(s, dq.W);
            w = new Vector3(dq.X, dq.Y, dq.Z) * (angle / (s * dt));
        }
        var wj = w.J();
        if (wj != b.AngularVelocity) b.AngularVelocity = wj;
        if (held) ReleaseSweepBox(b);
    }

    // Joints that ask for it pull a body the solver left far off its socket back to it; a chain
    // (thigh, shin, foot) is gone over again while something moved, so its far end follows. A pass
    // after the first asks again only the joints whose bodies it may find moved: in a crowd one
    // fighter's moved foot made every joint of every fighter be gone over four times. A threaded
    // step looks at every socket on the threads first (looking moves nothing); the game thread then
    // moves bodies back in joint order, asking again only joints found off their socket or whose
    // bodies were moved back meanwhile.
    // The joints that project are listed (in joint order) when joints come and go or one's mode is
    // set, not looked for among all of them after every step.
    private readonly List<ConfigurableJoint> _projecting = new(64);
    private bool _projectingDirty = true;
    private readonly List<(RigidBody body, long at)> _movedBack = new(16);
    private long _projectMoves, _projectStart;
    private byte[] _projectSeen = System.Array.Empty<byte>(); // 0 in place, 1 off its socket, 2 parked
    private Action<Jitter2.Parallelization.Parallel.Batch>? _lookAtSockets;

    internal void ProjectionChanged() => _projectingDirty = true;

    /// <summary>Bodies moved back onto their sockets, counted for ever.</summary>
    internal long ProjectMoves => _projectMoves;

    internal void MovedBack(RigidBody b) => _movedBack.Add((b, ++_projectMoves));

    // Whether a or b was moved back after the count of moves stood at looked (this projection's moves, newest first).
    internal bool MovedBackSince(RigidBody? a, RigidBody? b, long looked)
    {
        for (int k = _movedBack.Count - 1; k >= 0 && _movedBack[k].at > looked; k--)
            if (ReferenceEquals(_movedBack[k].body, a) || ReferenceEquals(_movedBack[k].body, b)) return true;
        return false;
    }

    private void ProjectJoints()
    {
        if (_projectingDirty)
        {
            _projectingDirty = false;
            _projecting.Clear();
            for (int i = 0; i < _joints.Count; i++)
                if (_joints[i] is ConfigurableJoint { ProjectionMode: JointProjectionMode.Position } j) _projecting.Add(j);
        }
        int n = _projecting.Count;
        if (n == 0) return;
        _movedBack.Clear();
        _projectStart = _projectMoves;
        bool looked = Multithreaded && n >= 64;
        if (looked)
        {
            if (_projectSeen.Length < n) _projectSeen = new byte[n];
            _lookAtSockets ??= LookAtSockets;
            Jitter2.Parallelization.Parallel.ForBatch(0, n, Jitter2.Parallelization.ThreadPool.Instance.ThreadCount, _lookAtSockets, true);
        }
        for (int pass = 0; pass < 4; pass++)
        {
            bool moved = false;
            for (int i = 0; i < n; i++)
            {
                if (pass == 0 && looked)
                {
                    int seen = _projectSeen[i];
                    if (seen == 2 || (seen == 0 && (_projectMoves == _projectStart || !_projecting[i].MayProjectAgain(this)))) continue;
                }
                var j = _projecting[i];
                if (j.ownBody is not { parked: true } && (pass == 0 || j.MayProjectAgain(this)) && j.Project(this)) moved = true;
            }
            if (!moved) return;
        }
    }

    private void LookAtSockets(Jitter2.Parallelization.Parallel.Batch batch)
    {
        for (int i = batch.Start; i < batch.End; i++)
        {
            var j = _projecting[i];
            _projectSeen[i] = j.ownBody is { parked: true } ? (byte)2 : j.LookAtSocket(_projectStart) ? (byte)1 : (byte)0;
        }
    }

    /// <summary>Dynamic bodies' poses go to their transforms, parents first so children land right.</summary>
    private void WriteBack()
    {
        if (Multithreaded && _bodies.Count > 1)
        {
            WriteBackOnThreads();
            return;
        }
        for (int i = 0; i < _bodies.Count; i++)
            if (!WriteBack(_bodies[i])) Recover(_bodies[i]);
    }

    // A threaded step writes its poses back on the same threads, a group of bodies to a task: a body
    // and every body nested below it (whose local pose is taken from the world pose just written
    // above it) go in one group, in the parents-first order, so each transform is written from the
    // same numbers in the same order as on one thread. A body left without a number is put back
    // after the threads are done, in the one-thread order (putting it back logs).
    private int[] _writeOrder = System.Array.Empty<int>();
    private int[] _writeGroupStart = System.Array.Empty<int>();
    private int _writeGroups, _writeGrouped = -1;
    private bool _writeGroupsDirty = true;
    private Action<Jitter2.Parallelization.Parallel.Batch>? _writeBatch;

    private void WriteBackOnThreads()
    {
        if (_writeGroupsDirty || _writeGrouped != _bodies.Count) GroupForWriteBack();
        _writeBatch ??= WriteBackBatch;
        Jitter2.Parallelization.Parallel.ForBatch(0, _writeGroups, Jitter2.Parallelization.ThreadPool.Instance.ThreadCount, _writeBatch, true);
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (!rb.recoverAfterWrite) continue;
            rb.recoverAfterWrite = false;
            Recover(rb);
        }
    }

    private void WriteBackBatch(Jitter2.Parallelization.Parallel.Batch batch)
    {
        for (int g = batch.Start; g < batch.End; g++)
            for (int k = _writeGroupStart[g], end = _writeGroupStart[g + 1]; k < end; k++)
            {
                var rb = _bodies[_writeOrder[k]];
                if (!WriteBack(rb)) rb.recoverAfterWrite = true;
            }
    }

    // The group of a body is that of the outermost body above it in the hierarchy, else its own.
    private void GroupForWriteBack()
    {
        _writeGroupsDirty = false;
        int n = _bodies.Count;
        _writeGrouped = n;
        var index = new Dictionary<Rigidbody, int>(n);
        for (int i = 0; i < n; i++) index[_bodies[i]] = i;
        var top = new int[n];
        var group = new int[n];
        int groups = 0;
        for (int i = 0; i < n; i++)
        {
            int outer = i;
            for (var t = _bodies[i].Transform.Parent; t != null; t = t.Parent)
                if (t.GameObject.GetComponent<Rigidbody>() is { } above && index.TryGetValue(above, out int at)) outer = at;
            top[i] = outer;
        }
        for (int i = 0; i < n; i++) if (top[i] == i) group[i] = groups++;
        var start = new int[groups + 1];
        for (int i = 0; i < n; i++) start[group[top[i]] + 1]++;
        for (int g = 0; g < groups; g++) start[g + 1] += start[g];
        _writeGroupStart = (int[])start.Clone();
        if (_writeOrder.Length < n) _writeOrder = new int[n];
        // Within a group the bodies keep the parents-first order of the one-thread write-back.
        for (int i = 0; i < n; i++) _writeOrder[start[group[top[i]]]++] = i;
        _writeGroups = groups;
    }

    // One body's pose to its transform; false when the step left it without a number.
    private static bool WriteBack(Rigidbody rb)
    {
        if (rb.body == null || rb.parked) { rb.poseWritten = false; return true; }
        ref var d = ref rb.handle.Data;
        if (!float.IsFinite(d.Position.X + d.Position.Y + d.Position.Z + d.Velocity.X + d.Velocity.Y + d.Velocity.Z
                + d.AngularVelocity.X + d.AngularVelocity.Y + d.AngularVelocity.Z
                + d.Orientation.X + d.Orientation.Y + d.Orientation.Z + d.Orientation.W))
        {
            rb.poseWritten = false;
            return false;
        }
        var rot = d.Orientation.N();
        var pos = d.Position.N() - Vector3.Transform(rb.comLocal, rot);
        rb.poseRot = rot;
        rb.posePos = pos;
        if (rb.Kinematic) { rb.poseWritten = false; return true; }
        var p = rb.parentBody;
        if (p != null && p.poseWritten)
        {
            // Nested in a body just written (unscaled chain): the local pose follows from its pose.
            // That write dropped the kept world values below it, and the parents-first order
            // (within a thread's group too) reads nothing below it before this body is written.
            var inv = Quaternion.Conjugate(p.poseRot);
            rb.tr.SetLocalPoseUnderCleared(Vector3.Transform(pos - p.posePos, inv), inv * rot);
        }
        else rb.tr.SetWorldPoseSilently(pos, rot);
        rb.poseWritten = rb.unitScale;
        return true;
    }

    // A body the solver turned into NaN (a degenerate shape, a mass far below what its joints pull
    // with) goes back to its last pose at rest, or the next step's collision search throws on it.
    private static void Recover(Rigidbody rb)
    {
        var b = rb.body!;
        var t = rb.tr;
        var rot = PhysicsLimits.Finite(t.Rotation) ? t.Rotation : Quaternion.Identity;
        var at = t.Position + Vector3.Transform(rb.comLocal, rot);
        if (!PhysicsLimits.Within(at, PhysicsLimits.MaxDistance)) at = Vector3.Zero;
        b.Position = at.J();
        b.Orientation = rot.J();
        b.Velocity = Jitter2.LinearMath.JVector.Zero;
        b.AngularVelocity = Jitter2.LinearMath.JVector.Zero;
        rb.LogOnce("the physics step left this body without a number (NaN or infinite); it is put back at its last pose, at rest");
    }

    private void CheckBreaks(float substep)
    {
        for (int i = 0; i < _breakable.Count; i++)
        {
            var j = _breakable[i];
            if (j.broken || j.constraints.Count == 0 || !j.CanBreak || j.ownBody is { parked: true }) continue;
            j.MeasureLoad(substep, out float force, out float torque);
            bool breaks = j.BreakForce <= 0f || force > j.BreakForce || j.BreakTorque <= 0f || torque > j.BreakTorque;
            if (!breaks) continue;
            j.broken = true;
            j.RemoveConstraints(this);
            RefreshNoCollide();
            NotifyJointBreak(j, force);
            EngineObject.Destroy(j);
        }
    }

    private void NotifyJointBreak(Joint j, float force)
    {
        var comps = j.GameObject.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour bh || bh.destroyed) continue;
            try { bh.InvokeOnJointBreak(force); }
            catch (Exception e) when (!Scene.ThrowOnCallbackException) { Debug.LogException(e, bh); }
        }
    }
}
