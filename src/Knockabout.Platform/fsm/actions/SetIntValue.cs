namespace Knockabout.Platform.FsmActions;

/// <summary>Sets an int variable.</summary>
public sealed class SetIntValue : EveryFrameAction
{
    /// <summary>The variable set.</summary>
    public FsmInt intVariable = null!;
    /// <summary>Its new value.</summary>
    public FsmInt intValue = null!;

    /// <inheritdoc/>
    public override void Reset() { base.Reset(); intVariable = null!; intValue = new FsmInt(); }

    /// <inheritdoc/>
    public override void Check(FsmCheck check)
    {
        if (!intVariable.UseVariable) check.Fail("intVariable", "expected {\"var\": \"name\"} of an int variable");
    }

    /// <inheritdoc/>
    protected override void DoIt() => intVariable.Value = intValue.Value;
}
