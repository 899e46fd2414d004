namespace Knockabout.Platform.FsmActions;

public sealed class SetIntValue : EveryFrameAction
{
    public FsmInt intVariable = null!;
    public FsmInt intValue = null!;

    public override void Reset() { base.Reset(); intVariable = null!; intValue = new FsmInt(); }

    public override void Check(FsmCheck check)
    {
        if (!intVariable.UseVariable) check.Fail("intVariable", "expected {\"var\": \"name\"} of an int variable");
    }

    protected override void DoIt() => intVariable.Value = intValue.Value;
}
