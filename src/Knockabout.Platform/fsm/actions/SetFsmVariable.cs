namespace Knockabout.Platform.FsmActions;

/// <summary>Sets a variable of another machine (on a target object, by machine name or the first one).</summary>
public sealed class SetFsmVariable : EveryFrameAction
{
    public FsmTarget target = FsmTarget.Owner;
    public FsmString fsmName = null!;
    public FsmString variableName = null!;
    public FsmVar value = null!;

    // The other machine's variable, written through a field so numbers are not boxed.
    private readonly FsmVar _into = new();

    public override void Reset() { base.Reset(); target = FsmTarget.Owner; fsmName = new FsmString { IsNone = true }; variableName = new FsmString(); value = new FsmVar(); }

    public override void Check(FsmCheck check)
    {
        if (value.IsNone) check.Fail("value", "a value is needed");
    }

    protected override void DoIt()
    {
        var m = StateMachine.Find(target.Resolve(Fsm), fsmName.IsNone ? null : fsmName.Value);
        var v = m?.GetVariable(variableName.Value);
        if (v == null || value.IsNone) return;
        _into.Bind(v);
        _into.CopyFrom(value);
    }
}
