namespace Knockabout.Platform.FsmActions;

/// <summary>Fires isTrue or isFalse by a bool's value.</summary>
public sealed class BoolTest : EveryFrameAction
{
    public FsmBool boolVariable = null!;
    public FsmEvent isTrue = null!;
    public FsmEvent isFalse = null!;

    public override void Reset() { base.Reset(); boolVariable = new FsmBool(); isTrue = isFalse = new FsmEvent(""); }

    protected override void DoIt() => Event(boolVariable.Value ? isTrue : isFalse);
}
