namespace Knockabout.Platform.FsmActions;

public sealed class IntAdd : EveryFrameAction
{
    public FsmInt intVariable = null!;
    public FsmInt add = null!;

    public override void Reset() { base.Reset(); intVariable = null!; add = new FsmInt(); }

    public override void Check(FsmCheck check)
    {
        if (!intVariable.UseVariable) check.Fail("intVariable", "expected {\"var\": \"name\"} of an int variable");
    }

    protected override void DoIt() => intVariable.Value += add.Value;
}
