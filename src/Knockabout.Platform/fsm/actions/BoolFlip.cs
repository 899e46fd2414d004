namespace Knockabout.Platform.FsmActions;

public sealed class BoolFlip : FsmStateAction
{
    public FsmBool boolVariable = null!;

    public override void Reset() => boolVariable = null!;

    public override void Check(FsmCheck check)
    {
        if (!boolVariable.UseVariable) check.Fail("boolVariable", "expected {\"var\": \"name\"} of a bool variable");
    }

    public override void OnEnter()
    {
        boolVariable.Value = !boolVariable.Value;
        Finish();
    }
}
