using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using System.Runtime.CompilerServices;

namespace Knockabout.Platform;

public sealed partial class PhysicsWorld : IBroadPhaseFilter, INarrowPhaseFilter
{
    private struct Begun
    {
        public Arbiter Arbiter;
        public Vector3 V1, V2;
        public long Pair;
    }

    // Contacts and triggers that begin in the same step are delivered in collider-pair order: the order
    // the physics library reports them in varies from run to run, and the first of two blows landing together
    // (say on a shin and a thigh) is the one that counts.
    // Sorting through a comparer object makes a new delegate on every sort (~64 B each time two or
    // more contacts begin in one step); a comparison made once does not.
    private static readonly Comparison<Begun> BegunOrder = static (x, y) => x.Pair.CompareTo(y.Pair);
    private static readonly Comparison<(Collider a, Collider b)> TriggerOrder =
        static (x, y) => PairKey(x.a, x.b).CompareTo(PairKey(y.a, y.b));

    private static long PairKey(Collider a, Collider b) => PairKey(a.id, b.id);

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    // A long's own hash is its two halves xored: for a pair key that is the two ids xored, which is
    // the same handful of small numbers for every fighter's pairs of its own parts (their ids run
    // side by side), so a crowd's ignored pairs all fell in a few buckets and each lookup walked a
    // chain as long as the crowd. The key's bits mixed by a large odd multiplier spread them.
    private sealed class PairKeyHash : IEqualityComparer<long>
    {
        public static readonly PairKeyHash Instance = new();
        public bool Equals(long x, long y) => x == y;
        public int GetHashCode(long key) => (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> 32);
    }

    private readonly Action<Arbiter> _onBeginCollide;
    private readonly List<Begun> _begun = new(32);
    private readonly List<Collision> _collisionPool = new(32);
    private HashSet<long> _triggerPairs = new(16, PairKeyHash.Instance), _triggerPairsPrev = new(16, PairKeyHash.Instance);
    private readonly List<(Collider a, Collider b)> _triggerEntered = new(8);

    // ---- filters ----------------------------------------------------------------------------------
    // A multithreaded step calls these on worker threads: the pair filter only reads; what records
    // (triggers, begun contacts) takes a lock, and delivery sorts what was recorded.
    private readonly object _record = new();

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        // Every collider shape is one of the classes PairTags knows; anything else is not ours.
        ref var ta = ref PairTags.Of(proxyA);
        ref var tb = ref PairTags.Of(proxyB);
        if (System.Runtime.CompilerServices.Unsafe.IsNullRef(ref ta) || System.Runtime.CompilerServices.Unsafe.IsNullRef(ref tb)) return true;
        if (ta.Stamp != _pairStamp || tb.Stamp != _pairStamp) return FilterFromColliders((IColliderShape)proxyA, (IColliderShape)proxyB);
        // Decided from the two shapes' tags alone; the same answers as FilterFromColliders. Every
        // test but the last only turns a pair away, so their order changes no answer: the
        // commonest (two statics, a jointed pair, which is most of a ragdoll's close pairs) and
        // the cheapest go first, and which pass is running is asked only when it matters.
        if ((ta.Flags & tb.Flags & PairTag.Static) != 0) return false;
        if (((ta.Flags | tb.Flags) & PairTag.Parked) != 0) return false;
        bool sameChain = ta.Chain != 0 && ta.Chain == tb.Chain;
        if (sameChain && (ta.Jointed & tb.Bit) != 0 && (ta.Flags & PairTag.ListJointed) == 0) return false;
        bool sweep = InSweepPass;
        if (sweep && sameChain) return false;
        if (ta.PassGroup != 0 && ta.PassGroup == tb.PassGroup && ta.PassMember != tb.PassMember) return false;
        if (_ignoredPairs.Count > 0 && _ignoredPairs.Contains(PairKey(ta.Id, tb.Id))) return false;
        if ((ta.Flags & PairTag.ListJointed) != 0)
        {
            var ra = ((IColliderShape)proxyA).Collider.owner;
            var rb = ((IColliderShape)proxyB).Collider.owner;
            if (ra != null && rb != null && ra.noCollide.Contains(rb)) return false;
        }
        if (sweep)
        {
            var ca = ((IColliderShape)proxyA).Collider;
            var cb = ((IColliderShape)proxyB).Collider;
            return WorthSweeping(ca.owner, cb.owner, ca.IsTrigger || cb.IsTrigger);
        }
        ref var da = ref ((RigidBodyShape)proxyA).RigidBody.Data;
        ref var db = ref ((RigidBodyShape)proxyB).RigidBody.Data;
        return !ColliderCore.Apart(ta.Core, da.Position.N(), da.Orientation.N(), tb.Core, db.Position.N(), db.Orientation.N());
    }

    // Before the tags are brought up to date (a shape built since, a pass group set meanwhile).
    private bool FilterFromColliders(IColliderShape sa, IColliderShape sb)
    {
        var ca = sa.Collider;
        var cb = sb.Collider;
        var ra = ca.owner;
        var rb = cb.owner;
        if (ra == null && rb == null) return false; // two statics (the arena's floor and walls)
        if (ra is { parked: true } || rb is { parked: true }) return false; // waiting for its wave
        // The cheapest answers first: most sweep pass pairs lie within one fighter.
        bool sweep = InSweepPass;
        if (sweep && ra != null && rb != null && ra.chain != null && ReferenceEquals(ra.chain, rb.chain)) return false;
        if (ca.PassesThrough(cb)) return false;
        if (_ignoredPairs.Count > 0 && _ignoredPairs.Contains(PairKey(ca, cb))) return false;
        if (ra != null && rb != null && ra.noCollide.Count > 0 && ra.noCollide.Contains(rb)) return false;
        if (sweep) return WorthSweeping(ra, rb, ca.IsTrigger || cb.IsTrigger);
        // Most pairs whose boxes overlap do not touch (a guard beside the head, a knee above the
        // floor): a quick test spares them the exact contact search, which would find nothing.
        ref var da = ref ((RigidBodyShape)sa).RigidBody.Data;
        ref var db = ref ((RigidBodyShape)sb).RigidBody.Data;
        return !ColliderCore.Apart(ca.core, da.Position.N(), da.Orientation.N(), cb.core, db.Position.N(), db.Orientation.N());
    }

    // ---- pair tags ------------------------------------------------------------------------------

    // Tags carrying an older stamp are not read (the filter asks the colliders instead), so a change
    // to any fact a tag copies moves the stamp on at once; the tags are copied again before the next step.
    private int _pairStamp = 1;
    private bool _pairTagsDirty = true;

    internal void PairFactsChanged()
    {
        if (++_pairStamp == 0) _pairStamp = 1;
        _pairTagsDirty = true;
        _stillDirty = true;
    }

    private void RefreshPairTags()
    {
        _pairTagsDirty = false;
        int stamp = _pairStamp, chains = 0;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            rb.tagStamp = stamp;
            rb.tagJointed = 0;
            rb.tagListJointed = false;
            var root = rb.chain;
            if (root == null) { rb.tagChain = 0; rb.tagBit = 0; continue; }
            if (root.tagRootStamp != stamp) { root.tagRootStamp = stamp; root.tagRootId = ++chains; root.tagMembers = 0; }
            rb.tagChain = root.tagRootId;
            int index = root.tagMembers++;
            rb.tagBit = index < 64 ? 1UL << index : 0;
        }
        // A body's jointed partners lie in its chain (RefreshNoCollide): as bits of that chain, or
        // asked of the list when one has no bit (a chain past 64 bodies, a partner outside the world).
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            for (int k = 0; k < rb.noCollide.Count; k++)
            {
                var p = rb.noCollide[k];
                if (p.tagStamp == stamp && rb.tagChain != 0 && p.tagChain == rb.tagChain && p.tagBit != 0) rb.tagJointed |= p.tagBit;
                else rb.tagListJointed = true;
            }
        }
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.shape is not IColliderShape s) continue;
            ref var t = ref s.Tag;
            var o = c.owner;
            if (o != null && o.tagStamp != stamp) { t.Stamp = 0; continue; }
            t.Id = c.id;
            t.PassGroup = c.PassGroup;
            t.PassMember = c.PassMember;
            t.Core = c.core;
            if (o == null) { t.Flags = PairTag.Static; t.Chain = 0; t.Bit = 0; t.Jointed = 0; }
            else
            {
                t.Flags = (byte)((o.parked ? PairTag.Parked : 0) | (o.tagListJointed ? PairTag.ListJointed : 0));
                t.Chain = o.tagChain;
                t.Bit = o.tagBit;
                t.Jointed = o.tagJointed;
            }
            t.Stamp = stamp;
        }
    }

    // A sweep pass pair is swept only when the two may close more than their half-widths together
    // in the step (slower, the contact pass sees them before either gets past the other's middle).
    // Pairs within one jointed chain never get here: the joints keep its parts from travelling far
    // against each other, and a fighter's own limbs were most of the sweeps. What stands still may
    // be left to the sweep of fast cores after the step; triggers are swept still (that sweep
    // passes them by).
    private bool WorthSweeping(Rigidbody? ra, Rigidbody? rb, bool trigger)
    {
        if (!LibrarySweepsStill && !trigger && (ra == null || rb == null || ra.Kinematic || rb.Kinematic)) return false;
        float reach = 0f, room = 0f;
        var rel = Jitter2.LinearMath.JVector.Zero;
        if (ra != null && ra.body != null)
        {
            ref var d = ref ra.handle.Data;
            rel -= d.Velocity;
            reach += d.AngularVelocity.Length() * ra.sweepReach;
            room += ra.sweepThickness;
        }
        if (rb != null && rb.body != null)
        {
            ref var d = ref rb.handle.Data;
            rel += d.Velocity;
            reach += d.AngularVelocity.Length() * rb.sweepReach;
            room += rb.sweepThickness;
        }
        if ((rel.Length() + reach) * _stepLength <= SweepGate * room) return false;
        // A trigger's own shape may lie outside the reach, which counts solid shapes only.
        return trigger || ra == null || rb == null || ra.body == null || rb.body == null || MayMeet(ra, rb);
    }

    // Each body lies inside a sphere about its centre of mass however it turns, so two bodies whose
    // centres never come closer in the step than the two reaches cannot touch in it (parts flung
    // apart or past each other by a knockout blow). Cheaper than the sweep's own first distance test.
    private bool MayMeet(Rigidbody ra, Rigidbody rb)
    {
        ref var a = ref ra.handle.Data;
        ref var b = ref rb.handle.Data;
        var p = (b.Position - a.Position).N();
        var v = (b.Velocity - a.Velocity).N();
        float vv = v.LengthSquared();
        float t = vv > 1e-12f ? Math.Clamp(-Vector3.Dot(p, v) / vv, 0f, _stepLength) : 0f;
        float reach = ra.sweepReach + rb.sweepReach;
        return (p + v * t).LengthSquared() <= reach * reach;
    }

    bool INarrowPhaseFilter.Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (shapeA is not IColliderShape sa || shapeB is not IColliderShape sb) return true;
        var ca = sa.Collider;
        var cb = sb.Collider;
        if (!ca.IsTrigger && !cb.IsTrigger)
        {
            if (World.EnableAuxiliaryContactPoints || InSweepPass) return true;
            if (World.GetArbiter(shapeA.ShapeId, shapeB.ShapeId, out var held) && (held.Handle.Data.UsageMask & 0xF) != 0) return true;
            // A pair's first touch gets the whole face at once; from then on a point a step keeps it
            // (the library holds up to four). With one point at first, a box landing flat rested on
            // a corner and turned, and a foot set down from a spin kick tipped the fighter over it.
            Unsafe.SkipInit(out CollisionManifold face);
            face.BuildManifold(shapeA, shapeB, in pointA, in pointB, in normal);
            World.RegisterContact(shapeA.ShapeId, shapeB.ShapeId, shapeA.RigidBody, shapeB.RigidBody, in normal, ref face);
            return false;
        }
        if (ca.IsTrigger && cb.IsTrigger) return false;
        long key = PairKey(ca, cb);
        lock (_record)
            if (_triggerPairs.Add(key) && !_triggerPairsPrev.Contains(key)) _triggerEntered.Add((ca, cb));
        return false;
    }

    /// <summary>Contact pairs that began since the world was made (diagnostics).</summary>
    public long ContactsBegun { get; private set; }

    private void OnBeginCollide(Arbiter arbiter)
    {
        lock (_record)
        {
            ContactsBegun++;
            for (int i = 0; i < _begun.Count; i++)
                if (ReferenceEquals(_begun[i].Arbiter, arbiter)) return;
            ref var cd = ref arbiter.Handle.Data;
            long pair = _byShape.TryGetValue(cd.Key.Key1, out var c1) && _byShape.TryGetValue(cd.Key.Key2, out var c2) ? PairKey(c1, c2) : long.MaxValue;
            _begun.Add(new Begun { Arbiter = arbiter, V1 = arbiter.Body1.Velocity.N(), V2 = arbiter.Body2.Velocity.N(), Pair = pair });
        }
    }

    // ---- ignore pairs ----------------------------------------------------------------------------

    // The broad phase asks about every nearby pair every step: it looks ignored pairs up by their
    // collider ids in one set. Each collider also lists its partners, to drop its pairs when it
    // leaves the world (and for a pair across two scenes' worlds, which no broad phase meets).
    private readonly HashSet<long> _ignoredPairs = new(PairKeyHash.Instance);

    internal void IgnoreCollision(Collider a, Collider b, bool ignore)
    {
        if (a == null || b == null || ReferenceEquals(a, b)) return;
        if (ignore)
        {
            // Kept as a set: a pair ignored twice (two fighters pairing their arms in their own starts)
            // must come back with one restore.
            if (!IsIgnoring(a, b))
            {
                (a.ignored ??= new List<Collider>(2)).Add(b);
                (b.ignored ??= new List<Collider>(2)).Add(a);
                if (Keyed(a, b)) _ignoredPairs.Add(PairKey(a, b));
            }
            SyncIfNeeded();
            RemoveArbiter(a.shape, b.shape);
        }
        else
        {
            a.ignored?.Remove(b);
            b.ignored?.Remove(a);
            if (Keyed(a, b)) _ignoredPairs.Remove(PairKey(a, b));
        }
    }

    private int _passMembers;

    internal int NewPassMember() => ++_passMembers;

    private bool Keyed(Collider a, Collider b) => a.id != 0 && b.id != 0 && ReferenceEquals(a.world, this) && ReferenceEquals(b.world, this);

    internal static bool IsIgnoring(Collider a, Collider b)
    {
        if (a.world is { } w && w.Keyed(a, b)) return w._ignoredPairs.Contains(PairKey(a, b));
        return a.ignored != null && a.ignored.Contains(b);
    }

    private void RemoveArbiter(RigidBodyShape? a, RigidBodyShape? b)
    {
        if (a == null || b == null) return;
        if (World.GetArbiter(a.ShapeId, b.ShapeId, out var arb) || World.GetArbiter(b.ShapeId, a.ShapeId, out arb))
            World.Remove(arb);
    }

    private void RemoveFromIgnoreLists(Collider c)
    {
        if (c.ignored == null) return;
        for (int i = 0; i < c.ignored.Count; i++)
        {
            if (Keyed(c, c.ignored[i])) _ignoredPairs.Remove(PairKey(c, c.ignored[i]));
            c.ignored[i].ignored?.Remove(c);
        }
        c.ignored = null;
    }

    /// <summary>Bodies joined by a joint (without EnableCollision) never touch.</summary>
    private void RefreshNoCollide()
    {
        PairFactsChanged();
        for (int i = 0; i < _bodies.Count; i++) { _bodies[i].noCollide.Clear(); _bodies[i].chain = _bodies[i]; }
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (j.broken || j.destroyed || j.Body == null || j.ConnectedBody == null) continue;
            var ca = Chain(j.Body);
            var cb = Chain(j.ConnectedBody);
            if (!ReferenceEquals(ca, cb)) cb.chain = ca;
        }
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].chain = Chain(_bodies[i]);
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (j.broken || j.EnableCollision || j.destroyed) continue;
            var a = j.Body;
            var b = j.ConnectedBody;
            if (a == null || b == null) continue;
            if (!a.noCollide.Contains(b)) a.noCollide.Add(b);
            if (!b.noCollide.Contains(a)) b.noCollide.Add(a);
            if (a.body != null && b.body != null)
                for (int s = 0; s < a.colliders.Count; s++)
                    for (int t = 0; t < b.colliders.Count; t++)
                        RemoveArbiter(a.colliders[s].shape, b.colliders[t].shape);
        }
    }

    private static Rigidbody Chain(Rigidbody rb)
    {
        while (rb.chain != null && !ReferenceEquals(rb.chain, rb)) rb = rb.chain;
        return rb;
    }

    // ---- delivery -------------------------------------------------------------------------------

    private Collision RentCollision(int index)
    {
        while (_collisionPool.Count <= index) _collisionPool.Add(new Collision());
        return _collisionPool[index];
    }

    private void DeliverCollisions()
    {
        int used = 0;
        if (_begun.Count > 1) _begun.Sort(BegunOrder);
        for (int n = 0; n < _begun.Count; n++)
        {
            var ev = _begun[n];
            var arb = ev.Arbiter;
            ref var cd = ref arb.Handle.Data;
            if (!_byShape.TryGetValue(cd.Key.Key1, out var c1) || !_byShape.TryGetValue(cd.Key.Key2, out var c2)) continue;
            var b1 = arb.Body1;
            var b2 = arb.Body2;
            // Key1's shape is on Body1 when both keys map straight; swap otherwise.
            if (!ReferenceEquals(c1.shape?.RigidBody, b1)) (c1, c2) = (c2, c1);

            var forA = RentCollision(used++);
            var forB = RentCollision(used++);
            int count = 0;
            uint mask = cd.UsageMask;
            if ((mask & ContactData.MaskContact0) != 0) count++;
            if ((mask & ContactData.MaskContact1) != 0) count++;
            if ((mask & ContactData.MaskContact2) != 0) count++;
            if ((mask & ContactData.MaskContact3) != 0) count++;
            var pa = forA.UseContacts(count);
            var pb = forB.UseContacts(count);
            int k = 0;
            var p1 = b1.Position.N();
            var p2 = b2.Position.N();
            if ((mask & ContactData.MaskContact0) != 0) Fill(ref cd.Contact0, p1, p2, pa, pb, ref k);
            if ((mask & ContactData.MaskContact1) != 0) Fill(ref cd.Contact1, p1, p2, pa, pb, ref k);
            if ((mask & ContactData.MaskContact2) != 0) Fill(ref cd.Contact2, p1, p2, pa, pb, ref k);
            if ((mask & ContactData.MaskContact3) != 0) Fill(ref cd.Contact3, p1, p2, pa, pb, ref k);

            forA.Collider = c2; forA.Rigidbody = c2.AttachedRigidbody; forA.RelativeVelocity = ev.V2 - ev.V1;
            forB.Collider = c1; forB.Rigidbody = c1.AttachedRigidbody; forB.RelativeVelocity = ev.V1 - ev.V2;
            Send(c1, forA);
            Send(c2, forB);
        }
        _begun.Clear();
    }

    private static void Fill(ref ContactData.Contact c, Vector3 p1, Vector3 p2, ContactPoint[] pa, ContactPoint[] pb, ref int k)
    {
        var point = (p1 + c.RelativePosition1.N() + p2 + c.RelativePosition2.N()) * 0.5f;
        var n = c.Normal.N();   // Jitter2's normal points from body 1 to body 2
        pa[k] = new ContactPoint(point, -n);
        pb[k] = new ContactPoint(point, n);
        k++;
    }

    private void Send(Collider self, Collision about)
    {
        if (self.destroyed) return;
        NotifyCollider(Scene, self, about, false, static (b, c) => b.InvokeOnCollisionEnter(c));
    }

    /// <summary>
    /// Calls a notice on the behaviours of a collider's object and, for a compound part, of its body's
    /// object. Collision and trigger notices go to every live behaviour, enabled or not, as designers
    /// of the familiar engines expect; clicks only to enabled ones.
    /// </summary>
    internal static void NotifyCollider<T>(Scene scene, Collider self, T arg, bool enabledOnly, Action<Behaviour, T> call)
    {
        NotifyObject(scene, self.GameObject, arg, enabledOnly, call);
        var owner = self.AttachedRigidbody;
        if (owner != null && !ReferenceEquals(owner.GameObject, self.GameObject)) NotifyObject(scene, owner.GameObject, arg, enabledOnly, call);
    }

    private static void NotifyObject<T>(Scene scene, GameObject go, T arg, bool enabledOnly, Action<Behaviour, T> call)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b.destroyed || !b.awoken) continue;
            if (enabledOnly && !b.IsActiveAndEnabled) continue;
            try { call(b, arg); }
            catch (Exception e) when (!scene.ThrowOnCallbackException) { Debug.LogException(e, b); }
        }
    }

    private void DeliverTriggers()
    {
        (_triggerPairsPrev, _triggerPairs) = (_triggerPairs, _triggerPairsPrev);
        _triggerPairs.Clear();
        if (_triggerEntered.Count > 1) _triggerEntered.Sort(TriggerOrder);
        for (int n = 0; n < _triggerEntered.Count; n++)
        {
            var (a, b) = _triggerEntered[n];
            SendTrigger(a, b);
            SendTrigger(b, a);
        }
        _triggerEntered.Clear();
    }

    private void SendTrigger(Collider self, Collider other)
    {
        if (self.destroyed || other.destroyed) return;
        NotifyCollider(Scene, self, other, false, static (b, o) => b.InvokeOnTriggerEnter(o));
    }
}
