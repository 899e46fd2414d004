/*
 * Holds calls to be made later on a behaviour, found by reflection from a method name and timed on
 * the scene clock's Time. Schedule resolves the name and queues an entry, Cancel only flags
 * entries, and Step makes the due calls and then sweeps flagged entries into a free list for
 * Schedule to reuse. Because removal happens only in that sweep, callbacks may schedule or cancel
 * while Step is walking the list.
 */
using System.Reflection;

namespace Knockabout.Platform;

/// <summary>Delayed calls of a behaviour's own parameterless operation by name, in scaled time.</summary>
public sealed class InvokeScheduler
{
    private sealed class Pending
    {
        public Behaviour Owner = null!;
        public string Name = "";
        public MethodInfo Method = null!;
        public double Due;
        public float Repeat;
        public bool Cancelled;
    }

    /// <summary>
    /// Shared by every scheduler, hence the lock in Resolve; a null value records a failed lookup
    /// so it is not searched again.
    /// </summary>
    private static readonly Dictionary<(Type, string), MethodInfo?> MethodCache = new();

    private readonly Scene _scene;
    private readonly List<Pending> _pending = new();
    private readonly Stack<Pending> _free = new();

    internal InvokeScheduler(Scene scene) => _scene = scene;

    /// <summary>Delayed calls waiting.</summary>
    public int Count => _pending.Count;

    internal void Schedule(Behaviour owner, string name, float delay, float repeat)
    {
        var m = Resolve(owner.GetType(), name);
        if (m == null)
        {
            Debug.LogError($"Trying to Invoke method: {owner.GetType().Name}.{name} couldn't be called.", owner);
            return;
        }
        // Entries are reused: a fight's delayed calls allocate nothing once a few have run.
        var p = _free.Count > 0 ? _free.Pop() : new Pending();
        p.Owner = owner;
        p.Name = name;
        p.Method = m;
        p.Due = _scene.Clock.Time + Math.Max(0f, delay);
        p.Repeat = repeat;
        p.Cancelled = false;
        _pending.Add(p);
    }

    internal static MethodInfo? Resolve(Type type, string name)
    {
        lock (MethodCache)
        {
            if (MethodCache.TryGetValue((type, name), out var cached)) return cached;
            MethodInfo? found = null;
            // Reflection on a derived type does not return private methods of its bases, so each
            // level is searched in turn and the most derived match wins.
            for (var t = type; t != null && found == null; t = t.BaseType)
                found = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            MethodCache[(type, name)] = found;
            return found;
        }
    }

    /// <summary>
    /// A null name cancels everything the owner has waiting.
    /// </summary>
    internal void Cancel(Behaviour owner, string? name)
    {
        foreach (var p in _pending)
            if (ReferenceEquals(p.Owner, owner) && (name == null || p.Name == name)) p.Cancelled = true;
    }

    internal bool IsPending(Behaviour owner, string name)
    {
        foreach (var p in _pending)
            if (!p.Cancelled && ReferenceEquals(p.Owner, owner) && p.Name == name) return true;
        return false;
    }

    internal void Step()
    {
        if (_pending.Count == 0) return;
        var now = _scene.Clock.Time;
        // Calls scheduled by a callback land beyond this count and wait for the next Step, even
        // with zero delay.
        int n = _pending.Count;
        for (int i = 0; i < n; i++)
        {
            var p = _pending[i];
            if (p.Cancelled) continue;
            if (!EngineObject.Alive(p.Owner)) { p.Cancelled = true; continue; }
            if (p.Due > now + 1e-9) continue;
            // Updated before the call, so IsPending is already false inside a one-shot's callback.
            // A repeat runs once per Step at most: due 1.0, repeat 0.5, now 2.2 runs once and
            // leaves 1.5 due next Step.
            if (p.Repeat > 0f) p.Due += p.Repeat; else p.Cancelled = true;
            // Like the familiar engines: a disabled behaviour still receives its delayed calls.
            try { p.Method.Invoke(p.Owner, null); }
            catch (TargetInvocationException e) when (!_scene.ThrowOnCallbackException) { Debug.LogException(e.InnerException ?? e, p.Owner); }
        }
        // Compacts in place, keeping the order of the survivors.
        int kept = 0;
        for (int i = 0; i < _pending.Count; i++)
        {
            var p = _pending[i];
            if (!p.Cancelled) { _pending[kept++] = p; continue; }
            p.Owner = null!;
            p.Method = null!;
            _free.Push(p);
        }
        _pending.RemoveRange(kept, _pending.Count - kept);
    }
}
