namespace Knockabout.Platform.FsmActions;

/// <summary>Waits (scaled seconds, or real seconds with realTime), then fires finishEvent or just finishes.</summary>
public sealed class Wait : FsmStateAction
{
    /// <summary>Seconds to wait.</summary>
    public FsmFloat time = null!;
    /// <summary>Fired when the wait is over; none just finishes.</summary>
    public FsmEvent finishEvent = null!;
    /// <summary>Count real seconds instead of scaled ones.</summary>
    public bool realTime;

    private double _due;

    /// <inheritdoc/>
    public override void Reset() { time = new FsmFloat(1f); finishEvent = new FsmEvent(""); realTime = false; }

    private double Now => realTime ? Scene.Clock.UnscaledTime : Scene.Clock.Time;

    /// <inheritdoc/>
    public override void OnEnter()
    {
        if (time.Value <= 0f) { Done(); return; }
        _due = Now + time.Value;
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
