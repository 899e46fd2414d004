using System.Reflection;

namespace Knockabout.Platform;

/// <summary>How a tween's value moves from start to end.</summary>
public enum Ease
{
    /// <summary>Fast at first, slowing towards the end (1 − 2^(−10t)).</summary>
    ExponentialOut,
    /// <summary>At an even rate.</summary>
    Linear,
}

/// <summary>
/// Value tweens: a float goes from a start to an end value over a time (scaled seconds) with an
/// easing, and a receiver operation of the target's components is called by name with the value
/// once per frame, and a last time with exactly the end value.
/// </summary>
public static class Tween
{
    /// <summary>
    /// Starts a tween on the target's scene. Every component of the target with an operation
    /// <paramref name="receiverMethod"/>(float) (public or private) receives the values. A tween
    /// started during a frame takes its first step on the next frame.
    /// </summary>
    public static TweenHandle? Value(GameObject target, float from, float to, float time, string receiverMethod, Ease ease = Ease.ExponentialOut)
    {
        if (target == null) return null;
        var receivers = TweenSystem.Receivers(target, receiverMethod);
        if (receivers.Length == 0)
        {
            Debug.LogError($"Tween: no operation {receiverMethod}(float) on \"{target.Name}\"", target);
            return null;
        }
        if (!float.IsFinite(time) || time < 0f) time = 0f; // a bad duration ends at once, on the end value
        var h = new TweenHandle(target, from, to, time, ease, receivers);
        target.Scene.GetSystem<TweenSystem>().Add(h);
        return h;
    }

    /// <summary>Stops every tween running on the target (no further values are delivered).</summary>
    public static void Stop(GameObject target) => target.Scene.FindSystem<TweenSystem>()?.StopAll(target);

    /// <summary>Eased progress for t in [0, 1]; exponential ease-out reaches exactly 1 at t = 1.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return ease switch
        {
            Ease.Linear => t,
            _ => t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t),
        };
    }
}

/// <summary>A running tween.</summary>
public sealed class TweenHandle
{
    internal readonly GameObject target;
    internal readonly float from, to, time;
    internal readonly Ease ease;
    internal readonly Action<float>[] receivers;
    internal float elapsed;
    internal long startFrame;

    internal TweenHandle(GameObject target, float from, float to, float time, Ease ease, Action<float>[] receivers)
    {
        this.target = target; this.from = from; this.to = to; this.time = time; this.ease = ease; this.receivers = receivers;
        startFrame = target.Scene.Clock.FrameCount;
    }

    /// <summary>False once it has delivered its end value or was stopped.</summary>
    public bool IsRunning { get; internal set; } = true;
    /// <summary>Scaled seconds since it started.</summary>
    public float Elapsed => elapsed;

    /// <summary>Stops it where it is; the end value is not delivered.</summary>
    public void Stop() => IsRunning = false;
}

/// <summary>Advances the scene's tweens once per frame after Update, in scaled time.</summary>
public sealed class TweenSystem : SceneSystem
{
    private readonly List<TweenHandle> _tweens = new(16);
    private static readonly Dictionary<(Type, string), MethodInfo?> MethodCache = new();

    /// <summary>Tweens held now (a stopped one leaves at the next pass).</summary>
    public int Count => _tweens.Count;

    internal void Add(TweenHandle h) => _tweens.Add(h);

    internal void StopAll(GameObject target)
    {
        foreach (var t in _tweens)
            if (ReferenceEquals(t.target, target)) t.IsRunning = false;
    }

    /// <inheritdoc/>
    public override void AfterUpdate()
    {
        if (_tweens.Count == 0) return;
        var clock = Scene.Clock;
        float dt = clock.FrameDeltaTime;
        int n = _tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var t = _tweens[i];
            if (!t.IsRunning) continue;
            if (!t.target) { t.IsRunning = false; continue; }
            if (t.startFrame == clock.FrameCount) continue; // started this frame
            t.elapsed += dt;
            bool done = t.elapsed >= t.time;
            float v = done ? t.to : t.from + (t.to - t.from) * Tween.Evaluate(t.ease, t.elapsed / t.time);
            if (done) t.IsRunning = false;
            Deliver(t, v);
        }
        _tweens.RemoveAll(static t => !t.IsRunning);
    }

    private void Deliver(TweenHandle t, float v)
    {
        var rs = t.receivers;
        for (int r = 0; r < rs.Length; r++)
        {
            try { rs[r](v); }
            catch (Exception e) when (!Scene.ThrowOnCallbackException) { Debug.LogException(e, t.target); }
        }
    }

    internal static Action<float>[] Receivers(GameObject target, string name)
    {
        var list = new List<Action<float>>(1);
        foreach (var c in target.Components)
        {
            if (c is not Behaviour || !c) continue;
            var m = Resolve(c.GetType(), name);
            if (m != null) list.Add(m.CreateDelegate<Action<float>>(c));
        }
        return list.ToArray();
    }

    private static MethodInfo? Resolve(Type type, string name)
    {
        lock (MethodCache)
        {
            if (MethodCache.TryGetValue((type, name), out var m)) return m;
            for (var t = type; t != null && m == null; t = t.BaseType)
                m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, new[] { typeof(float) });
            if (m != null && m.ReturnType != typeof(void)) m = null;
            MethodCache[(type, name)] = m;
            return m;
        }
    }
}
