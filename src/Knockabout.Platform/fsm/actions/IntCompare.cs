namespace Knockabout.Platform.FsmActions;

/// <summary>Compares two ints and fires equal, lessThan or greaterThan.</summary>
public sealed class IntCompare : EveryFrameAction
{
    /// <summary>The left value.</summary>
    public FsmInt integer1 = null!;
    /// <summary>The right value.</summary>
    public FsmInt integer2 = null!;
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
        integer1 = new FsmInt(); integer2 = new FsmInt();
        equal = lessThan = greaterThan = new FsmEvent("");
    }

    /// <inheritdoc/>
    protected override void DoIt()
    {
        int a = integer1.Value, b = integer2.Value;
        if (a == b) Event(equal);
        else if (a < b) Event(lessThan);
        else Event(greaterThan);
    }
}
