namespace Knockabout.Platform.FsmActions;

/// <summary>Sets the scene's shared event data string (read by whoever handles the next event).</summary>
public sealed class SetEventData : FsmStateAction
{
    public FsmString value = null!;

    public override void Reset() => value = new FsmString();

    public override void OnEnter()
    {
        Scene.GetSystem<FsmSystem>().EventData = value.IsNone ? null : value.Value;
        Finish();
    }
}
