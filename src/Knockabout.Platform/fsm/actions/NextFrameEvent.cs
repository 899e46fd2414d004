namespace Knockabout.Platform.FsmActions;

/// <summary>Fires an event on the next frame (a loop that must not run twice in one frame).</summary>
public sealed class NextFrameEvent : FsmStateAction
{
    public FsmEvent sendEvent = null!;

    public override void Reset() => sendEvent = new FsmEvent("");

    public override void OnUpdate()
    {
        Finish();
        Event(sendEvent);
    }
}
