namespace Knockabout.Platform.FsmActions;

/// <summary>Sends an event to every state machine of the scene (optionally not to this one).</summary>
public sealed class BroadcastEvent : FsmStateAction
{
    /// <summary>The event sent to every machine of the scene.</summary>
    public FsmString eventName = null!;
    /// <summary>The scene's event data to set first; none leaves it.</summary>
    public FsmString eventData = null!;
    /// <summary>Leave this machine out.</summary>
    public bool excludeSelf;

    /// <inheritdoc/>
    public override void Reset()
    {
        eventName = new FsmString();
        eventData = new FsmString { IsNone = true };
        excludeSelf = false;
    }

    /// <inheritdoc/>
    public override void Check(FsmCheck check)
    {
        if (!eventName.UseVariable && eventName.Value.Length == 0) check.Fail("eventName", "an event name is needed");
    }

    /// <inheritdoc/>
    public override void OnEnter()
    {
        Finish();
        if (!eventData.IsNone) Scene.GetSystem<FsmSystem>().EventData = eventData.Value;
        Scene.GetSystem<FsmSystem>().Broadcast(eventName.Value, excludeSelf ? Fsm : null);
    }
}
