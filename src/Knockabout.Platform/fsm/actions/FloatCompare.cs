namespace Knockabout.Platform.FsmActions;

/// <summary>Compares two floats (within a tolerance) and fires equal, lessThan or greaterThan.</summary>
public sealed class FloatCompare : EveryFrameAction
{
    public FsmFloat float1 = null!;
    public FsmFloat float2 = null!;
    public FsmFloat tolerance = null!;
    public FsmEvent equal = null!;
    public FsmEvent lessThan = null!;
    public FsmEvent greaterThan = null!;

    public override void Reset()
    {
        base.Reset();
        float1 = new FsmFloat(); float2 = new FsmFloat(); tolerance = new FsmFloat();
        equal = lessThan = greaterThan = new FsmEvent("");
    }

    protected override void DoIt()
    {
        float a = float1.Value, b = float2.Value;
        if (MathF.Abs(a - b) <= tolerance.Value) Event(equal);
        else if (a < b) Event(lessThan);
        else Event(greaterThan);
    }
}
