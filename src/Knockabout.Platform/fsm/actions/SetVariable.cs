namespace Knockabout.Platform.FsmActions;

/// <summary>Copies a value of any kind into a variable of any kind, converting (int ↔ float truncates toward zero, text parses).</summary>
public sealed class SetVariable : EveryFrameAction
{
    /// <summary>The variable set.</summary>
    public FsmVar variable = null!;
    /// <summary>Its new value, converted to the variable's kind.</summary>
    public FsmVar value = null!;

    /// <inheritdoc/>
    public override void Reset() { base.Reset(); variable = new FsmVar(); value = new FsmVar(); }

    /// <inheritdoc/>
    public override void Check(FsmCheck check)
    {
        if (variable.IsNone || !variable.Target!.UseVariable) check.Fail("variable", "expected {\"var\": \"name\"}");
        if (value.IsNone) check.Fail("value", "a value is needed");
    }

    /// <inheritdoc/>
    protected override void DoIt()
    {
        variable.CopyFrom(value);
    }
}
