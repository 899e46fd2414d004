namespace Knockabout.Platform.FsmActions;

/// <summary>Fires one of its events at random (from the scene's seedable random numbers), weighted when weights are given.</summary>
public sealed class RandomEvent : FsmStateAction
{
    /// <summary>The events to choose from.</summary>
    public FsmEvent[] events = Array.Empty<FsmEvent>();
    /// <summary>Their weights, in the same order; equal when left out.</summary>
    public FsmFloat[] weights = Array.Empty<FsmFloat>();
    /// <summary>Never the same event twice running.</summary>
    public bool noRepeat;

    private int _last = -1;

    /// <inheritdoc/>
    public override void Reset() { events = Array.Empty<FsmEvent>(); weights = Array.Empty<FsmFloat>(); noRepeat = false; }

    /// <inheritdoc/>
    public override void Check(FsmCheck check)
    {
        if (events.Length == 0) check.Fail("events", "at least one event is needed");
        if (weights.Length != 0 && weights.Length != events.Length)
            check.Fail("weights", $"{weights.Length} weights for {events.Length} events");
        foreach (var w in weights)
            if (!w.UseVariable && w.Value < 0f) check.Fail("weights", "weights cannot be negative");
    }

    /// <inheritdoc/>
    public override void OnEnter()
    {
        Finish();
        int pick = Pick();
        if (pick < 0) return;
        _last = pick;
        Event(events[pick]);
    }

    private int Pick()
    {
        int n = events.Length;
        if (n == 0) return -1;
        bool skipLast = noRepeat && n > 1 && _last >= 0;
        float total = 0f;
        for (int i = 0; i < n; i++) if (!(skipLast && i == _last)) total += Weight(i);
        if (total <= 0f) return -1;
        float r = Scene.Random.Value * total;
        for (int i = 0; i < n; i++)
        {
            if (skipLast && i == _last) continue;
            float w = Weight(i);
            if (w <= 0f) continue;
            if (r <= w) return i;
            r -= w;
        }
        for (int i = n - 1; i >= 0; i--) if (!(skipLast && i == _last) && Weight(i) > 0f) return i;
        return -1;
    }

    private float Weight(int i) => weights.Length == 0 ? 1f : MathF.Max(0f, weights[i].Value);
}
