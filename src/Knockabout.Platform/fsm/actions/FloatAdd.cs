namespace Knockabout.Platform.FsmActions;

/// <summary>Adds to a float variable; with perSecond the amount is per scaled second (use with everyFrame).</summary>
public sealed class FloatAdd : EveryFrameAction
{
    public FsmFloat floatVariable = null!;
    public FsmFloat add = null!;
    public bool perSecond;

    public override void Reset() { base.Reset(); floatVariable = null!; add = new FsmFloat(); perSecond = false; }

    public override void Check(FsmCheck check)
    {
        if (!floatVariable.UseVariable) check.Fail("floatVariable", "expected {\"var\": \"name\"} of a float variable");
    }

    protected override void DoIt() =>
        floatVariable.Value += perSecond ? add.Value * Scene.Clock.FrameDeltaTime : add.Value;
}
