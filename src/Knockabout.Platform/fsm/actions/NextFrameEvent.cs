namespace Knockabout.Platform.FsmActions;

/// <summary>Fires an event on the next frame (a loop that must not run twice in one frame).</summary>
public sealed class NextFrameEvent : FsmStateAction
{
    /// <summary>The event fired next frame.</summary>
    public FsmEvent sendEvent = null!;

    /// <inheritdoc/>
    public override void Reset() => sendEvent = new FsmEvent("");

    /// <inheritdoc/>
    public override void OnUpdate()
    {
        Finish();
        Event(sendEvent);
    }
}
