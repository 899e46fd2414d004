namespace Knockabout.Platform.FsmActions;

/// <summary>Compares two floats (within a tolerance) and fires equal, lessThan or greaterThan.</summary>
public sealed class FloatCompare : EveryFrameAction
{
    /// <summary>The left value.</summary>
    public FsmFloat float1 = null!;
    /// <summary>The right value.</summary>
    public FsmFloat float2 = null!;
    /// <summary>How close counts as equal.</summary>
    public FsmFloat tolerance = null!;
    /// <summary>Fired when they are equal.</summary>
    public FsmEvent equal = null!;
    /// <summary>Fired when the left is smaller.</summary>
    public FsmEvent lessThan = null!;
    /// <summary>Fired when the left is larger.</summary>
    public FsmEvent greaterThan = null!;

    /// <inheritdoc/>
    public override void Reset()
    {
        base.Reset();
        float1 = new FsmFloat(); float2 = new FsmFloat(); tolerance = new FsmFloat();
        equal = lessThan = greaterThan = new FsmEvent("");
    }

    /// <inheritdoc/>
    protected override void DoIt()
    {
        float a = float1.Value, b = float2.Value;
        if (MathF.Abs(a - b) <= tolerance.Value) Event(equal);
        else if (a < b) Event(lessThan);
        else Event(greaterThan);
    }
}
