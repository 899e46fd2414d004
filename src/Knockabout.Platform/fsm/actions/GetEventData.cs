namespace Knockabout.Platform.FsmActions;

/// <summary>Copies the scene's shared event data string into a variable.</summary>
public sealed class GetEventData : FsmStateAction
{
    public FsmString storeResult = null!;

    public override void Reset() => storeResult = new FsmString { IsNone = true };

    public override void OnEnter()
    {
        if (!storeResult.IsNone) storeResult.Value = Scene.GetSystem<FsmSystem>().EventData ?? "";
        Finish();
    }
}
