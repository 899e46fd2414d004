namespace Knockabout.Platform.FsmActions;

/// <summary>Waits (scaled seconds, or real seconds with realTime), then fires finishEvent or just finishes.</summary>
public sealed class Wait : FsmStateAction
{
    public FsmFloat time = null!;
    public FsmEvent finishEvent = null!;
    public bool realTime;

    private double _due;

    public override void Reset() { time = new FsmFloat(1f); finishEvent = new FsmEvent(""); realTime = false; }

    private double Now => realTime ? Scene.Clock.UnscaledTime : Scene.Clock.Time;

    public override void OnEnter()
    {
        if (time.Value <= 0f) { Done(); return; }
        _due = Now + time.Value;
    }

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
