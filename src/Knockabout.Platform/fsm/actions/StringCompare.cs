namespace Knockabout.Platform.FsmActions;

/// <summary>Fires equalEvent or notEqualEvent by comparing two texts (exact, case-sensitive unless ignoreCase).</summary>
public sealed class StringCompare : EveryFrameAction
{
    /// <summary>The text compared.</summary>
    public FsmString stringVariable = null!;
    /// <summary>What it is compared with.</summary>
    public FsmString compareTo = null!;
    /// <summary>Compare without regard to case.</summary>
    public bool ignoreCase;
    /// <summary>Fired when they match.</summary>
    public FsmEvent equalEvent = null!;
    /// <summary>Fired when they do not.</summary>
    public FsmEvent notEqualEvent = null!;
    /// <summary>Whether they match.</summary>
    public FsmBool storeResult = null!;

    /// <inheritdoc/>
    public override void Reset()
    {
        base.Reset();
        stringVariable = new FsmString(); compareTo = new FsmString(); ignoreCase = false;
        equalEvent = notEqualEvent = new FsmEvent("");
        storeResult = new FsmBool { IsNone = true };
    }

    /// <inheritdoc/>
    protected override void DoIt()
    {
        bool eq = string.Equals(stringVariable.Value, compareTo.Value, ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);
        if (!storeResult.IsNone) storeResult.Value = eq;
        Event(eq ? equalEvent : notEqualEvent);
    }
}
