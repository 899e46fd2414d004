/*
 * Copies floatValue into floatVariable whenever DoIt runs, with no clamping or conversion here;
 * Reset nulls the target, so one must be assigned before Check or DoIt dereferences it.
 */
namespace Knockabout.Platform.FsmActions;

/// <summary>Sets a float variable.</summary>
public sealed class SetFloatValue : EveryFrameAction
{
    /// <summary>The variable set.</summary>
    public FsmFloat floatVariable = null!;
    /// <summary>Its new value.</summary>
    public FsmFloat floatValue = null!;

    /// <inheritdoc/>
    public override void Reset() { base.Reset(); floatVariable = null!; floatValue = new FsmFloat(); }

    /// <inheritdoc/>
    public override void Check(FsmCheck check)
    {
        // A literal target is reported because DoIt's result would land in no named variable.
        if (!floatVariable.UseVariable) check.Fail("floatVariable", "expected {\"var\": \"name\"} of a float variable");
    }

    /// <inheritdoc/>
    protected override void DoIt() => floatVariable.Value = floatValue.Value;
}
