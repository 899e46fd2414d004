namespace Knockabout.Platform.FsmActions;

/// <summary>Copies a variable of another machine (on a target object, by machine name or the first one) into one of this machine.</summary>
public sealed class GetFsmVariable : EveryFrameAction
{
    public FsmTarget target = FsmTarget.Owner;
    public FsmString fsmName = null!;
    public FsmString variableName = null!;
    public FsmVar storeResult = null!;

    public override void Reset() { base.Reset(); target = FsmTarget.Owner; fsmName = new FsmString { IsNone = true }; variableName = new FsmString(); storeResult = new FsmVar(); }

    public override void Check(FsmCheck check)
    {
        if (storeResult.IsNone) check.Fail("storeResult", "a variable to store into is needed");
    }

    protected override void DoIt()
    {
        var m = StateMachine.Find(target.Resolve(Fsm), fsmName.IsNone ? null : fsmName.Value);
        var v = m?.GetVariable(variableName.Value);
        if (v != null) storeResult.CopyFrom(v);
    }
}
