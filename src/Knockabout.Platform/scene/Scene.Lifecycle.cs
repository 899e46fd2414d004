namespace Knockabout.Platform;

public sealed partial class Scene
{
    private readonly List<Behaviour> _behaviours = new(256);
    private readonly List<Behaviour> _updates = new(128);
    private readonly List<Behaviour> _fixedUpdates = new(64);
    private readonly List<Behaviour> _lateUpdates = new(64);
    private readonly FramePass _updatePass, _fixedPass, _latePass;
    // Bumped when a behaviour's runnable flag switches or the pass lists are compacted.
    internal int passVersion;
    private readonly List<Behaviour> _pendingStart = new(64);
    private readonly List<EngineObject> _destroyQueue = new(16);
    private readonly List<(EngineObject obj, double due)> _timedDestroys = new();
    private bool _needsCompaction;

    private static readonly Predicate<Behaviour> IsDestroyedBehaviour = b => b.destroyed;
    private static readonly Predicate<GameObject> IsDestroyedObject = g => g.destroyed;

    internal void OnComponentAdded(Component c)
    {
        if (c.WantsPoseChanges) c.Transform.PoseListenerChanged(1);
        c.OnAddedInternal();
        foreach (var s in _systemPass) s.ComponentAdded(c);
        if (c is not Behaviour b) return;
        b.callbacks = Behaviour.MaskFor(b.GetType());
        _behaviours.Add(b);
        if ((b.callbacks & Behaviour.CallbackMask.Update) != 0) _updates.Add(b);
        if ((b.callbacks & Behaviour.CallbackMask.FixedUpdate) != 0) _fixedUpdates.Add(b);
        if ((b.callbacks & Behaviour.CallbackMask.LateUpdate) != 0) _lateUpdates.Add(b);
        if (c.GameObject.ActiveInHierarchy) Activate(b);
    }

    private void Activate(Behaviour b)
    {
        if (!b.awoken)
        {
            b.awoken = true;
            Safe(b, static x => x.InvokeAwake());
            if (b.destroyed || !b.GameObject.ActiveInHierarchy) return;
        }
        if (b.Enabled && !b.enabledCalled)
        {
            b.enabledCalled = true;
            Safe(b, static x => x.InvokeOnEnable());
            if (!b.started && !_pendingStart.Contains(b)) _pendingStart.Add(b);
        }
    }

    private void Deactivate(Behaviour b)
    {
        if (b.enabledCalled)
        {
            b.enabledCalled = false;
            Safe(b, static x => x.InvokeOnDisable());
        }
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (b.destroyed || !b.GameObject.ActiveInHierarchy) return;
        if (b.Enabled) Activate(b); else Deactivate(b);
    }

    internal void OnActiveChanged(GameObject go) => RefreshActive(go.Transform);

    internal void OnParentChanged(Transform t, bool wasActive)
    {
        if (t.Parent == null) { if (!_roots.Contains(t)) _roots.Add(t); }
        else _roots.Remove(t);
        RefreshActive(t);
    }

    private void RefreshActive(Transform t)
    {
        var go = t.GameObject;
        bool now = go.ComputeActiveInHierarchy();
        if (now != go.cachedActive)
        {
            go.cachedActive = now;
            var comps = go.components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.destroyed) continue;
                c.OnActiveInHierarchyChanged(now);
                if (c is Behaviour b) { b.RefreshRunnable(); if (now) Activate(b); else Deactivate(b); }
            }
        }
        for (int i = 0; i < t.children.Count; i++) RefreshActive(t.children[i]);
    }

    // ---- the frame's callback passes -----------------------------------------------------------------

    internal void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        // Starts may create more components; those start next frame.
        int n = _pendingStart.Count;
        bool anyStarted = false;
        for (int i = 0; i < n && i < _pendingStart.Count; i++)
        {
            var b = _pendingStart[i];
            if (b.destroyed || b.started) continue;
            if (!b.IsActiveAndEnabled) continue;
            b.started = true;
            b.RefreshRunnable();
            anyStarted = true;
            Safe(b, static x => x.InvokeStart());
        }
        // Switched-off behaviours wait here for the whole fight; sweep only when something started
        // (destroyed ones go with the end-of-frame compaction).
        if (anyStarted) _pendingStart.RemoveAll(static b => b.started || b.destroyed);
    }

    internal void RunFixedUpdate()
    {
        SendToEach<FixedUpdateMessage>(_fixedPass);
        var systems = _systemPass;
        for (int s = 0; s < systems.Length; s++) systems[s].FixedStep();
    }

    internal void RunInputRead()
    {
        var systems = _systemPass;
        for (int s = 0; s < systems.Length; s++) systems[s].InputRead();
    }

    internal void RunUpdate() => SendToEach<UpdateMessage>(_updatePass);

    // The three per-frame passes differ only in the message; a struct type argument picks it, so
    // the pass is one piece of code and the call stays direct (no delegate) on the fight's hottest path.
    private interface IFrameMessage { void Send(Behaviour b); }
    private readonly struct FixedUpdateMessage : IFrameMessage { public void Send(Behaviour b) => b.InvokeFixedUpdate(); }
    private readonly struct UpdateMessage : IFrameMessage { public void Send(Behaviour b) => b.InvokeUpdate(); }
    private readonly struct LateUpdateMessage : IFrameMessage { public void Send(Behaviour b) => b.InvokeLateUpdate(); }

    // A pass's behaviours that can run, in the pass's order, with where each stands in the whole list;
    // built again only after a runnable flag switched or the lists were compacted.
    private sealed class FramePass
    {
        public readonly List<Behaviour> All;
        public Behaviour[] Live = new Behaviour[64];
        public int[] At = new int[64];
        public int Count;
        public int Built = -1;
        public FramePass(List<Behaviour> all) => All = all;

        public void Build(int version)
        {
            Built = version;
            var all = All;
            if (Live.Length < all.Count)
            {
                int size = Math.Max(all.Count, Live.Length * 2);
                Live = new Behaviour[size];
                At = new int[size];
            }
            int n = 0;
            for (int i = 0; i < all.Count; i++)
            {
                if (!all[i].runnable) continue;
                Live[n] = all[i];
                At[n++] = i;
            }
            Array.Clear(Live, n, Count > n ? Count - n : 0); // no destroyed behaviour kept alive
            Count = n;
        }
    }

    // Behaviours added during the pass wait for the next frame; destroyed, unstarted, disabled or
    // inactive ones are skipped; an exception is logged against its behaviour and the pass goes on.
    // The runnable list stands for the whole one until a callback switches a flag; from there the
    // pass goes on through the whole list, as a switched-on behaviour further on runs in this pass.
    private void SendToEach<TMessage>(FramePass pass) where TMessage : struct, IFrameMessage
    {
        var list = pass.All;
        int n = list.Count;
        if (pass.Built != passVersion) pass.Build(passVersion);
        int version = passVersion;
        var live = pass.Live;
        for (int k = 0, count = pass.Count; k < count; k++)
        {
            var b = live[k];
            if (!b.runnable) continue;
            try { default(TMessage).Send(b); } catch (Exception e) when (!ThrowOnCallbackException) { Debug.LogException(e, b); }
            if (passVersion == version) continue;
            for (int i = pass.At[k] + 1; i < n; i++)
            {
                b = list[i];
                if (!b.runnable) continue;
                try { default(TMessage).Send(b); } catch (Exception e) when (!ThrowOnCallbackException) { Debug.LogException(e, b); }
            }
            return;
        }
    }

    internal void RunAfterUpdate()
    {
        Routines.Step();
        Invokes.Step();
        var systems = _systemPass;
        for (int s = 0; s < systems.Length; s++) systems[s].AfterUpdate();
    }

    internal void RunLateUpdate()
    {
        SendToEach<LateUpdateMessage>(_latePass);
        var systems = _systemPass;
        for (int s = 0; s < systems.Length; s++) systems[s].AfterLateUpdate();
    }

    /// <summary>Delivers a callback to a behaviour, logging (or in tests rethrowing) what it throws.</summary>
    public void Safe<T>(T b, Action<T> call) where T : Behaviour
    {
        try { call(b); }
        catch (Exception e) when (!ThrowOnCallbackException) { Debug.LogException(e, b); }
    }

    // ---- destruction -------------------------------------------------------------------------------------

    internal void ScheduleDestroy(EngineObject obj, float delay)
    {
        if (delay > 0f) { _timedDestroys.Add((obj, Clock.Time + delay)); return; }
        if (obj.destroyPending) return;
        obj.destroyPending = true;
        _destroyQueue.Add(obj);
    }

    internal void EndOfFrame()
    {
        if (_timedDestroys.Count > 0)
        {
            for (int i = _timedDestroys.Count - 1; i >= 0; i--)
            {
                if (_timedDestroys[i].due > Clock.Time) continue;
                var o = _timedDestroys[i].obj;
                _timedDestroys.RemoveAt(i);
                ScheduleDestroy(o, 0f);
            }
        }
        // Destroying may queue more (OnDestroy handlers destroying others); drain until empty.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var o = _destroyQueue[i];
            if (o.destroyed) continue;
            if (o is GameObject g) DestroyObjectNow(g);
            else if (o is Component c) DestroyComponentNow(c);
        }
        _destroyQueue.Clear();
        if (_needsCompaction)
        {
            _needsCompaction = false;
            _behaviours.RemoveAll(IsDestroyedBehaviour);
            _updates.RemoveAll(IsDestroyedBehaviour);
            _fixedUpdates.RemoveAll(IsDestroyedBehaviour);
            _lateUpdates.RemoveAll(IsDestroyedBehaviour);
            passVersion++;
            _pendingStart.RemoveAll(IsDestroyedBehaviour);
            _objects.RemoveAll(IsDestroyedObject);
            foreach (var list in _byTag.Values) list.RemoveAll(IsDestroyedObject);
        }
        var systems = _systemPass;
        for (int s = 0; s < systems.Length; s++) systems[s].EndOfFrame();
    }

    /// <summary>Destroys at once instead of at the end of the frame (scene teardown, tests).</summary>
    public void DestroyImmediate(EngineObject obj)
    {
        if (obj.destroyed) return;
        if (obj is GameObject g) DestroyObjectNow(g);
        else if (obj is Component c) DestroyComponentNow(c);
        EndOfFrameCompactOnly();
    }

    private void EndOfFrameCompactOnly()
    {
        _needsCompaction = false;
        _behaviours.RemoveAll(IsDestroyedBehaviour);
        _updates.RemoveAll(IsDestroyedBehaviour);
        _fixedUpdates.RemoveAll(IsDestroyedBehaviour);
        _lateUpdates.RemoveAll(IsDestroyedBehaviour);
        passVersion++;
        _pendingStart.RemoveAll(IsDestroyedBehaviour);
        _objects.RemoveAll(IsDestroyedObject);
        foreach (var list in _byTag.Values) list.RemoveAll(IsDestroyedObject);
    }

    private void DestroyObjectNow(GameObject g)
    {
        // Children first, like a teardown from the leaves up; each goes with its object, transform included.
        g.destroyPending = true;
        var t = g.Transform;
        for (int i = t.children.Count - 1; i >= 0; i--) DestroyObjectNow(t.children[i].GameObject);
        for (int i = g.components.Count - 1; i >= 0; i--) DestroyComponentNow(g.components[i]);
        t.DetachFromParentForDestroy();
        Transform.RemoveByReference(_roots, t);
        g.destroyed = true;
        g.cachedActive = false;
        _needsCompaction = true;
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.destroyed) return;
        if (c is Transform && !c.GameObject.destroyPending && !c.GameObject.destroyed)
        {
            Debug.LogWarning("A transform cannot be destroyed on its own; destroy its game object.", c);
            return;
        }
        if (c is Behaviour b)
        {
            if (b.enabledCalled) { b.enabledCalled = false; Safe(b, static x => x.InvokeOnDisable()); }
            if (b.awoken) Safe(b, static x => x.InvokeOnDestroy());
            Routines.StopAll(b);
            Invokes.Cancel(b, null);
        }
        c.OnRemovedInternal();
        if (c.WantsPoseChanges) c.Transform.PoseListenerChanged(-1);
        var systems = _systemPass;
        for (int s = 0; s < systems.Length; s++) systems[s].ComponentRemoved(c);
        c.destroyed = true;
        if (c is Behaviour gone) gone.SetRunnable(this, false);
        // Anything still under it now reads as a root (Transform.Parent skips a destroyed parent).
        if (c is Transform t) t.InvalidateWorldPose();
        _needsCompaction = true;
    }

    /// <summary>Destroys every object except those marked to survive a scene change.</summary>
    public void Clear(Func<GameObject, bool>? keep = null)
    {
        var roots = _roots.ToArray();
        foreach (var r in roots)
            if (!r.GameObject.SurvivesSceneChange && (keep == null || !keep(r.GameObject))) DestroyObjectNow(r.GameObject);
        EndOfFrameCompactOnly();
    }
}
