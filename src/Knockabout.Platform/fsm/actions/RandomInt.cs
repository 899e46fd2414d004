namespace Knockabout.Platform.FsmActions;

/// <summary>Stores a random int from min up to max; max is included unless excludeMax is set.</summary>
public sealed class RandomInt : EveryFrameAction
{
    /// <summary>The smallest value.</summary>
    public FsmInt min = null!;
    /// <summary>The largest value.</summary>
    public FsmInt max = null!;
    /// <summary>Leave <see cref="max"/> itself out.</summary>
    public bool excludeMax;
    /// <summary>Where the number goes.</summary>
    public FsmInt storeResult = null!;

    /// <inheritdoc/>
    public override void Reset() { base.Reset(); min = new FsmInt(0); max = new FsmInt(100); excludeMax = false; storeResult = null!; }

    /// <inheritdoc/>
    public override void Check(FsmCheck check)
    {
        if (!storeResult.UseVariable) check.Fail("storeResult", "expected {\"var\": \"name\"} of an int variable");
    }

    /// <inheritdoc/>
    protected override void DoIt()
    {
        int top = excludeMax ? max.Value : (max.Value == int.MaxValue ? int.MaxValue : max.Value + 1);
        storeResult.Value = Scene.Random.Range(min.Value, top);
    }
}
