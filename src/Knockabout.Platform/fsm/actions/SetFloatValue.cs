namespace Knockabout.Platform.FsmActions;

public sealed class SetFloatValue : EveryFrameAction
{
    public FsmFloat floatVariable = null!;
    public FsmFloat floatValue = null!;

    public override void Reset() { base.Reset(); floatVariable = null!; floatValue = new FsmFloat(); }

    public override void Check(FsmCheck check)
    {
        if (!floatVariable.UseVariable) check.Fail("floatVariable", "expected {\"var\": \"name\"} of a float variable");
    }

    protected override void DoIt() => floatVariable.Value = floatValue.Value;
}
