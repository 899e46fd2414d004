namespace Knockabout.Platform.FsmActions;

/// <summary>Fires equalEvent or notEqualEvent by comparing two texts (exact, case-sensitive unless ignoreCase).</summary>
public sealed class StringCompare : EveryFrameAction
{
    public FsmString stringVariable = null!;
    public FsmString compareTo = null!;
    public bool ignoreCase;
    public FsmEvent equalEvent = null!;
    public FsmEvent notEqualEvent = null!;
    public FsmBool storeResult = null!;

    public override void Reset()
    {
        base.Reset();
        stringVariable = new FsmString(); compareTo = new FsmString(); ignoreCase = false;
        equalEvent = notEqualEvent = new FsmEvent("");
        storeResult = new FsmBool { IsNone = true };
    }

    protected override void DoIt()
    {
        bool eq = string.Equals(stringVariable.Value, compareTo.Value, ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);
        if (!storeResult.IsNone) storeResult.Value = eq;
        Event(eq ? equalEvent : notEqualEvent);
    }
}
