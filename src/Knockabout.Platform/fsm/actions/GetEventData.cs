namespace Knockabout.Platform.FsmActions;

/// <summary>Copies the scene's shared event data string into a variable.</summary>
public sealed class GetEventData : FsmStateAction
{
    /// <summary>Where the event data goes.</summary>
    public FsmString storeResult = null!;

    /// <inheritdoc/>
    public override void Reset() => storeResult = new FsmString { IsNone = true };

    /// <inheritdoc/>
    public override void OnEnter()
    {
        if (!storeResult.IsNone) storeResult.Value = Scene.GetSystem<FsmSystem>().EventData ?? "";
        Finish();
    }
}
