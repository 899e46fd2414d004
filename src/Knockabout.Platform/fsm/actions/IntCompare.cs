namespace Knockabout.Platform.FsmActions;

/// <summary>Compares two ints and fires equal, lessThan or greaterThan.</summary>
public sealed class IntCompare : EveryFrameAction
{
    public FsmInt integer1 = null!;
    public FsmInt integer2 = null!;
    public FsmEvent equal = null!;
    public FsmEvent lessThan = null!;
    public FsmEvent greaterThan = null!;

    public override void Reset()
    {
        base.Reset();
        integer1 = new FsmInt(); integer2 = new FsmInt();
        equal = lessThan = greaterThan = new FsmEvent("");
    }

    protected override void DoIt()
    {
        int a = integer1.Value, b = integer2.Value;
        if (a == b) Event(equal);
        else if (a < b) Event(lessThan);
        else Event(greaterThan);
    }
}
