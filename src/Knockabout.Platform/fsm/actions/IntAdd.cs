namespace Knockabout.Platform.FsmActions;

/// <summary>Adds a number to an int variable.</summary>
public sealed class IntAdd : EveryFrameAction
{
    /// <summary>The variable added to.</summary>
    public FsmInt intVariable = null!;
    /// <summary>What is added.</summary>
    public FsmInt add = null!;

    /// <inheritdoc/>
    public override void Reset() { base.Reset(); intVariable = null!; add = new FsmInt(); }

    /// <inheritdoc/>
    public override void Check(FsmCheck check)
    {
        if (!intVariable.UseVariable) check.Fail("intVariable", "expected {\"var\": \"name\"} of an int variable");
    }

    /// <inheritdoc/>
    protected override void DoIt() => intVariable.Value += add.Value;
}
