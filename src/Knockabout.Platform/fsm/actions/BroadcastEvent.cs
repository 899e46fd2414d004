namespace Knockabout.Platform.FsmActions;

/// <summary>Sends an event to every state machine of the scene (optionally not to this one).</summary>
public sealed class BroadcastEvent : FsmStateAction
{
    public FsmString eventName = null!;
    public FsmString eventData = null!;
    public bool excludeSelf;

    public override void Reset()
    {
        eventName = new FsmString();
        eventData = new FsmString { IsNone = true };
        excludeSelf = false;
    }

    public override void Check(FsmCheck check)
    {
        if (!eventName.UseVariable && eventName.Value.Length == 0) check.Fail("eventName", "an event name is needed");
    }

    public override void OnEnter()
    {
        Finish();
        if (!eventData.IsNone) Scene.GetSystem<FsmSystem>().EventData = eventData.Value;
        Scene.GetSystem<FsmSystem>().Broadcast(eventName.Value, excludeSelf ? Fsm : null);
    }
}
