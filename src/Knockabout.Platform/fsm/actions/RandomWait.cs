namespace Knockabout.Platform.FsmActions;

/// <summary>Waits a random time between min and max (scaled seconds, both ends possible), then fires finishEvent or just finishes.</summary>
public sealed class RandomWait : FsmStateAction
{
    public FsmFloat min = null!;
    public FsmFloat max = null!;
    public FsmEvent finishEvent = null!;
    public bool realTime;

    private double _due;

    public override void Reset() { min = new FsmFloat(0f); max = new FsmFloat(1f); finishEvent = new FsmEvent(""); realTime = false; }

    public override void Check(FsmCheck check)
    {
        if (!min.UseVariable && !max.UseVariable && max.Value < min.Value) check.Fail("max", $"max {max.Value} is below min {min.Value}");
    }

    private double Now => realTime ? Scene.Clock.UnscaledTime : Scene.Clock.Time;

    public override void OnEnter()
    {
        float lo = min.Value, hi = MathF.Max(min.Value, max.Value);
        float wait = Scene.Random.Range(lo, hi);
        if (wait <= 0f) { Done(); return; }
        _due = Now + wait;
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
