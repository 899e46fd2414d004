namespace Knockabout.Platform.FsmActions;

/// <summary>Waits a random time between min and max (scaled seconds, both ends possible), then fires finishEvent or just finishes.</summary>
public sealed class RandomWait : FsmStateAction
{
    /// <summary>Shortest wait, in seconds.</summary>
    public FsmFloat min = null!;
    /// <summary>Longest wait, in seconds.</summary>
    public FsmFloat max = null!;
    /// <summary>Fired when the wait is over; none just finishes.</summary>
    public FsmEvent finishEvent = null!;
    /// <summary>Count real seconds instead of scaled ones.</summary>
    public bool realTime;

    private double _due;

    /// <inheritdoc/>
    public override void Reset() { min = new FsmFloat(0f); max = new FsmFloat(1f); finishEvent = new FsmEvent(""); realTime = false; }

    /// <inheritdoc/>
    public override void Check(FsmCheck check)
    {
        if (!min.UseVariable && !max.UseVariable && max.Value < min.Value) check.Fail("max", $"max {max.Value} is below min {min.Value}");
    }

    private double Now => realTime ? Scene.Clock.UnscaledTime : Scene.Clock.Time;

    /// <inheritdoc/>
    public override void OnEnter()
    {
        float lo = min.Value, hi = MathF.Max(min.Value, max.Value);
        float wait = Scene.Random.Range(lo, hi);
        if (wait <= 0f) { Done(); return; }
        _due = Now + wait;
    }

    /// <inheritdoc/>
    public override void OnUpdate()
    {
        if (Now + 1e-9 >= _due) Done();
    }

    private void Done()
    {
        Finish();
        Event(finishEvent);
    }
}
