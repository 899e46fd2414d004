namespace Knockabout.Platform.FsmActions;

/// <summary>Stores a random float in [min, max] (both ends included).</summary>
public sealed class RandomFloat : EveryFrameAction
{
    /// <summary>The smallest value.</summary>
    public FsmFloat min = null!;
    /// <summary>The largest value.</summary>
    public FsmFloat max = null!;
    /// <summary>Where the number goes.</summary>
    public FsmFloat storeResult = null!;

    /// <inheritdoc/>
    public override void Reset() { base.Reset(); min = new FsmFloat(0f); max = new FsmFloat(1f); storeResult = null!; }

    /// <inheritdoc/>
    public override void Check(FsmCheck check)
    {
        if (!storeResult.UseVariable) check.Fail("storeResult", "expected {\"var\": \"name\"} of a float variable");
    }

    /// <inheritdoc/>
    protected override void DoIt() => storeResult.Value = Scene.Random.Range(min.Value, max.Value);
}
