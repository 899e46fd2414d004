namespace Knockabout.Platform.FsmActions;

public sealed class SetBoolValue : EveryFrameAction
{
    public FsmBool boolVariable = null!;
    public FsmBool boolValue = null!;

    public override void Reset() { base.Reset(); boolVariable = null!; boolValue = new FsmBool(); }

    public override void Check(FsmCheck check)
    {
        if (!boolVariable.UseVariable) check.Fail("boolVariable", "expected {\"var\": \"name\"} of a bool variable");
    }

    protected override void DoIt() => boolVariable.Value = boolValue.Value;
}
