using System.Collections;

namespace Knockabout.Platform;

/// <summary>Yield this from a routine to wait in scaled game time.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Yield this from a routine to wait in unscaled (real) time.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Yield this to resume once the condition holds (checked once per frame).</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) => Condition = condition;
    public Func<bool> Condition { get; }
}

/// <summary>A running routine; yield it from another routine to wait for it to end.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> stack = new();
    internal Behaviour owner = null!;
    internal double resumeAt;
    internal double resumeAtUnscaled;
    internal Func<bool>? until;
    internal Routine? waitFor;
    public bool Done { get; internal set; }
}

/// <summary>Runs routines once per frame after Update. A routine ends with its behaviour or when its object goes inactive.</summary>
public sealed class RoutineRunner
{
    private readonly Scene _scene;
    private readonly List<Routine> _routines = new();

    internal RoutineRunner(Scene scene) => _scene = scene;

    public int Count => _routines.Count;

    internal Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine { owner = owner };
        r.stack.Push(body);
        _routines.Add(r);
        Advance(r); // the first part runs at once, up to its first wait
        return r;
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
            Advance(r);
        }
        _routines.RemoveAll(static r => r.Done);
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
        while (r.stack.Count > 0)
        {
            var top = r.stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e) when (!_scene.ThrowOnCallbackException)
            {
                Debug.LogException(e, r.owner);
                r.Done = true;
                return;
            }
            if (r.Done) return;
            if (!more) { r.stack.Pop(); continue; }
            switch (top.Current)
            {
                case null: return; // next frame
                case WaitForSeconds w: r.resumeAt = c.Time + w.Seconds; return;
                case WaitForSecondsRealtime w: r.resumeAtUnscaled = c.UnscaledTime + w.Seconds; return;
                case WaitUntil u: if (!u.Condition()) { r.until = u.Condition; return; } continue;
                case Routine other: if (!other.Done) { r.waitFor = other; return; } continue;
                case IEnumerator nested: r.stack.Push(nested); continue;
                default: return;
            }
        }
        r.Done = true;
    }
}
