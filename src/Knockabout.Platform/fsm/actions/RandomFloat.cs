namespace Knockabout.Platform.FsmActions;

/// <summary>Stores a random float in [min, max] (both ends included).</summary>
public sealed class RandomFloat : EveryFrameAction
{
    public FsmFloat min = null!;
    public FsmFloat max = null!;
    public FsmFloat storeResult = null!;

    public override void Reset() { base.Reset(); min = new FsmFloat(0f); max = new FsmFloat(1f); storeResult = null!; }

    public override void Check(FsmCheck check)
    {
        if (!storeResult.UseVariable) check.Fail("storeResult", "expected {\"var\": \"name\"} of a float variable");
    }

    protected override void DoIt() => storeResult.Value = Scene.Random.Range(min.Value, max.Value);
}
