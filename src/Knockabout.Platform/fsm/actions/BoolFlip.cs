namespace Knockabout.Platform.FsmActions;

/// <summary>Turns a bool variable over.</summary>
public sealed class BoolFlip : FsmStateAction
{
    /// <summary>The variable to turn over.</summary>
    public FsmBool boolVariable = null!;

    /// <inheritdoc/>
    public override void Reset() => boolVariable = null!;

    /// <inheritdoc/>
    public override void Check(FsmCheck check)
    {
        if (!boolVariable.UseVariable) check.Fail("boolVariable", "expected {\"var\": \"name\"} of a bool variable");
    }

    /// <inheritdoc/>
    public override void OnEnter()
    {
        boolVariable.Value = !boolVariable.Value;
        Finish();
    }
}
