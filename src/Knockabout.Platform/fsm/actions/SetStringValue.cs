namespace Knockabout.Platform.FsmActions;

public sealed class SetStringValue : EveryFrameAction
{
    public FsmString stringVariable = null!;
    public FsmString stringValue = null!;

    public override void Reset() { base.Reset(); stringVariable = null!; stringValue = new FsmString(); }

    public override void Check(FsmCheck check)
    {
        if (!stringVariable.UseVariable) check.Fail("stringVariable", "expected {\"var\": \"name\"} of a string variable");
    }

    protected override void DoIt() => stringVariable.Value = stringValue.Value;
}
