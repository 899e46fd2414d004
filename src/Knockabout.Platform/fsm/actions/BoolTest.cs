namespace Knockabout.Platform.FsmActions;

/// <summary>Fires isTrue or isFalse by a bool's value.</summary>
public sealed class BoolTest : EveryFrameAction
{
    /// <summary>The value tested.</summary>
    public FsmBool boolVariable = null!;
    /// <summary>Fired when it is true.</summary>
    public FsmEvent isTrue = null!;
    /// <summary>Fired when it is false.</summary>
    public FsmEvent isFalse = null!;

    /// <inheritdoc/>
    public override void Reset() { base.Reset(); boolVariable = new FsmBool(); isTrue = isFalse = new FsmEvent(""); }

    /// <inheritdoc/>
    protected override void DoIt() => Event(boolVariable.Value ? isTrue : isFalse);
}
