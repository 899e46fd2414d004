namespace Knockabout.Platform.FsmActions;

/// <summary>Stores a random int from min up to max; max is included unless excludeMax is set.</summary>
public sealed class RandomInt : EveryFrameAction
{
    public FsmInt min = null!;
    public FsmInt max = null!;
    public bool excludeMax;
    public FsmInt storeResult = null!;

    public override void Reset() { base.Reset(); min = new FsmInt(0); max = new FsmInt(100); excludeMax = false; storeResult = null!; }

    public override void Check(FsmCheck check)
    {
        if (!storeResult.UseVariable) check.Fail("storeResult", "expected {\"var\": \"name\"} of an int variable");
    }

    protected override void DoIt()
    {
        int top = excludeMax ? max.Value : (max.Value == int.MaxValue ? int.MaxValue : max.Value + 1);
        storeResult.Value = Scene.Random.Range(min.Value, top);
    }
}
