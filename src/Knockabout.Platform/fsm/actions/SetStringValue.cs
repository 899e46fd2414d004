/*
 * Copies the text of stringValue into stringVariable on each DoIt, replacing rather than
 * appending; after Reset the target is null and must be assigned before Check or DoIt.
 */
namespace Knockabout.Platform.FsmActions;

/// <summary>Sets a string variable.</summary>
public sealed class SetStringValue : EveryFrameAction
{
    /// <summary>The variable set.</summary>
    public FsmString stringVariable = null!;
    /// <summary>Its new value.</summary>
    public FsmString stringValue = null!;

    /// <inheritdoc/>
    public override void Reset() { base.Reset(); stringVariable = null!; stringValue = new FsmString(); }

    /// <inheritdoc/>
    public override void Check(FsmCheck check)
    {
        // Only the target is checked, so an empty or literal stringValue raises no failure.
        if (!stringVariable.UseVariable) check.Fail("stringVariable", "expected {\"var\": \"name\"} of a string variable");
    }

    /// <inheritdoc/>
    protected override void DoIt() => stringVariable.Value = stringValue.Value;
}
