namespace Knockabout.Platform.FsmActions;

/// <summary>Sets the scene's shared event data string (read by whoever handles the next event).</summary>
public sealed class SetEventData : FsmStateAction
{
    /// <summary>The text that becomes the scene's event data.</summary>
    public FsmString value = null!;

    /// <inheritdoc/>
    public override void Reset() => value = new FsmString();

    /// <inheritdoc/>
    public override void OnEnter()
    {
        Scene.GetSystem<FsmSystem>().EventData = value.IsNone ? null : value.Value;
        Finish();
    }
}
