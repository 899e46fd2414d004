namespace Knockabout.Platform.FsmActions;

/// <summary>Copies a variable of another machine (on a target object, by machine name or the first one) into one of this machine.</summary>
public sealed class GetFsmVariable : EveryFrameAction
{
    /// <summary>The object whose machine is read.</summary>
    public FsmTarget target = FsmTarget.Owner;
    /// <summary>The machine's name; none takes its first machine.</summary>
    public FsmString fsmName = null!;
    /// <summary>The variable read.</summary>
    public FsmString variableName = null!;
    /// <summary>Where its value goes.</summary>
    public FsmVar storeResult = null!;

    /// <inheritdoc/>
    public override void Reset() { base.Reset(); target = FsmTarget.Owner; fsmName = new FsmString { IsNone = true }; variableName = new FsmString(); storeResult = new FsmVar(); }

    /// <inheritdoc/>
    public override void Check(FsmCheck check)
    {
        if (storeResult.IsNone) check.Fail("storeResult", "a variable to store into is needed");
    }

    /// <inheritdoc/>
    protected override void DoIt()
    {
        var m = StateMachine.Find(target.Resolve(Fsm), fsmName.IsNone ? null : fsmName.Value);
        var v = m?.GetVariable(variableName.Value);
        if (v != null) storeResult.CopyFrom(v);
    }
}
