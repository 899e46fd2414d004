/*
 * Copies boolValue into boolVariable each time DoIt runs, reading the source afresh; Reset leaves
 * boolVariable null, so it must be assigned before Check or DoIt touches it.
 */
namespace Knockabout.Platform.FsmActions;

/// <summary>Sets a bool variable.</summary>
public sealed class SetBoolValue : EveryFrameAction
{
    /// <summary>The variable set.</summary>
    public FsmBool boolVariable = null!;
    /// <summary>Its new value.</summary>
    public FsmBool boolValue = null!;

    /// <inheritdoc/>
    public override void Reset() { base.Reset(); boolVariable = null!; boolValue = new FsmBool(); }

    /// <inheritdoc/>
    public override void Check(FsmCheck check)
    {
        // Only the target must be bound to a variable; boolValue may be a literal.
        if (!boolVariable.UseVariable) check.Fail("boolVariable", "expected {\"var\": \"name\"} of a bool variable");
    }

    /// <inheritdoc/>
    protected override void DoIt() => boolVariable.Value = boolValue.Value;
}
