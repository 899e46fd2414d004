using System.Collections;

namespace Knockabout.Platform;

/// <summary>Yield this from a routine to wait in scaled game time.</summary>
public sealed class WaitForSeconds
{
    /// <summary>A wait of <paramref name="seconds"/> of game time.</summary>
    public WaitForSeconds(float seconds) => Seconds = seconds;
    /// <summary>How long it waits.</summary>
    public float Seconds { get; }
}

/// <summary>Yield this from a routine to wait in unscaled (real) time.</summary>
public sealed class WaitForSecondsRealtime
{
    /// <summary>A wait of <paramref name="seconds"/> of real time.</summary>
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
    /// <summary>How long it waits.</summary>
    public float Seconds { get; }
}

/// <summary>Yield this to resume once the condition holds (checked once per frame).</summary>
public sealed class WaitUntil
{
    /// <summary>A wait for <paramref name="condition"/>.</summary>
    public WaitUntil(Func<bool> condition) => Condition = condition;
    /// <summary>What it waits for.</summary>
    public Func<bool> Condition { get; }
}

/// <summary>A running routine; yield it from another routine to wait for it to end.</summary>
public sealed class Routine
{
    // The running body; the bodies waiting for a nested one sit in outer (made on first nesting).
    internal IEnumerator? top;
    internal Stack<IEnumerator>? outer;
    // A delayed call instead of a body; such routines are never handed out and are reused.
    internal Action? then;
    internal bool pooled;
    internal Behaviour owner = null!;
    internal double resumeAt;
    internal double resumeAtUnscaled;
    internal Func<bool>? until;
    internal Routine? waitFor;
    /// <summary>Whether it has run to its end or was stopped.</summary>
    public bool Done { get; internal set; }
}

/// <summary>Runs routines once per frame after Update. A routine ends with its behaviour or when its object goes inactive.</summary>
public sealed class RoutineRunner
{
    private readonly Scene _scene;
    private readonly List<Routine> _routines = new(PooledDelays * 2);
    private readonly Stack<Routine> _free = new(PooledDelays);

    /// <summary>Delayed calls made ready with the scene: a fight keeps a dozen waiting (each fighter's strike recoveries), and a new high mark mid-fight made one.</summary>
    public const int PooledDelays = 24;

    internal RoutineRunner(Scene scene)
    {
        _scene = scene;
        for (int i = 0; i < PooledDelays; i++) _free.Push(new Routine { pooled = true });
    }

    /// <summary>Routines running now.</summary>
    public int Count => _routines.Count;

    internal Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine { owner = owner, top = body };
        _routines.Add(r);
        Advance(r); // the first part runs at once, up to its first wait
        return r;
    }

    /// <summary>A routine that waits once and then calls <paramref name="then"/>; its bookkeeping is reused.</summary>
    internal void After(Behaviour owner, float seconds, Action then)
    {
        var r = _free.Count > 0 ? _free.Pop() : new Routine { pooled = true };
        r.owner = owner;
        r.then = then;
        r.resumeAt = _scene.Clock.Time + seconds;
        _routines.Add(r);
    }

    internal void Stop(Routine r) => r.Done = true;

    internal void StopAll(Behaviour owner)
    {
        foreach (var r in _routines)
            if (ReferenceEquals(r.owner, owner)) r.Done = true;
    }

    internal void Step()
    {
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (r.Done) continue;
            if (!EngineObject.Alive(r.owner) || !r.owner.GameObject.ActiveInHierarchy) { r.Done = true; continue; }
            if (!Ready(r)) continue;
            if (r.then != null) Call(r);
            else Advance(r);
        }
        int kept = 0;
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (!r.Done) { _routines[kept++] = r; continue; }
            if (!r.pooled) continue;
            r.owner = null!;
            r.then = null;
            r.resumeAt = r.resumeAtUnscaled = 0;
            r.Done = false;
            _free.Push(r);
        }
        _routines.RemoveRange(kept, _routines.Count - kept);
    }

    private void Call(Routine r)
    {
        var then = r.then!;
        r.then = null;
        r.Done = true;
        try { then(); }
        catch (Exception e) when (!_scene.ThrowOnCallbackException) { Debug.LogException(e, r.owner); }
    }

    private bool Ready(Routine r)
    {
        var c = _scene.Clock;
        if (r.waitFor != null) { if (!r.waitFor.Done) return false; r.waitFor = null; }
        if (r.until != null) { if (!r.until()) return false; r.until = null; }
        if (c.Time + 1e-9 < r.resumeAt) return false;
        if (c.UnscaledTime + 1e-9 < r.resumeAtUnscaled) return false;
        return true;
    }

    private void Advance(Routine r)
    {
        var c = _scene.Clock;
        while (r.top != null)
        {
            var top = r.top;
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e) when (!_scene.ThrowOnCallbackException)
            {
                Debug.LogException(e, r.owner);
                r.Done = true;
                return;
            }
            if (r.Done) return;
            if (!more) { r.top = r.outer is { Count: > 0 } o ? o.Pop() : null; continue; }
            switch (top.Current)
            {
                case null: return; // next frame
                case WaitForSeconds w: r.resumeAt = c.Time + w.Seconds; return;
                case WaitForSecondsRealtime w: r.resumeAtUnscaled = c.UnscaledTime + w.Seconds; return;
                case WaitUntil u: if (!u.Condition()) { r.until = u.Condition; return; } continue;
                case Routine other: if (!other.Done) { r.waitFor = other; return; } continue;
                case IEnumerator nested: (r.outer ??= new Stack<IEnumerator>(2)).Push(top); r.top = nested; continue;
                default: return;
            }
        }
        r.Done = true;
    }
}
