namespace Knockabout.Platform.FsmActions;

/// <summary>Sets a variable of another machine (on a target object, by machine name or the first one).</summary>
public sealed class SetFsmVariable : EveryFrameAction
{
    /// <summary>The object whose machine is written.</summary>
    public FsmTarget target = FsmTarget.Owner;
    /// <summary>The machine's name; none takes its first machine.</summary>
    public FsmString fsmName = null!;
    /// <summary>The variable written.</summary>
    public FsmString variableName = null!;
    /// <summary>Its new value.</summary>
    public FsmVar value = null!;

    // The other machine's variable, written through a field so numbers are not boxed.
    private readonly FsmVar _into = new();

    /// <inheritdoc/>
    public override void Reset() { base.Reset(); target = FsmTarget.Owner; fsmName = new FsmString { IsNone = true }; variableName = new FsmString(); value = new FsmVar(); }

    /// <inheritdoc/>
    public override void Check(FsmCheck check)
    {
        if (value.IsNone) check.Fail("value", "a value is needed");
    }

    /// <inheritdoc/>
    protected override void DoIt()
    {
        var m = StateMachine.Find(target.Resolve(Fsm), fsmName.IsNone ? null : fsmName.Value);
        var v = m?.GetVariable(variableName.Value);
        if (v == null || value.IsNone) return;
        _into.Bind(v);
        _into.CopyFrom(value);
    }
}
