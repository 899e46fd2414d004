namespace Knockabout.Platform.FsmActions;

/// <summary>
/// Sends an event to this machine (the default), to a named machine on a target object, or to
/// every machine on it. With a delay (scaled seconds) it is sent later, unless the state is left first.
/// </summary>
public sealed class SendEvent : FsmStateAction
{
    /// <summary>The object whose machines get the event (this machine's own by default).</summary>
    public FsmTarget target = FsmTarget.Owner;
    /// <summary>Only the machine of this name on the target; unset: every machine there (or this one, on the owner).</summary>
    public FsmString fsmName = null!;
    /// <summary>The event.</summary>
    public FsmString eventName = null!;
    /// <summary>Set as the scene's event data before sending, when given.</summary>
    public FsmString eventData = null!;
    /// <summary>Scaled seconds to wait first (0: at once).</summary>
    public FsmFloat delay = null!;

    private double _due;
    private readonly List<GameObject> _objects = new(4);
    private bool _sending;

    /// <inheritdoc/>
    public override void Reset()
    {
        target = FsmTarget.Owner;
        fsmName = new FsmString { IsNone = true };
        eventName = new FsmString();
        eventData = new FsmString { IsNone = true };
        delay = new FsmFloat();
    }

    /// <inheritdoc/>
    public override void Check(FsmCheck check)
    {
        if (!eventName.UseVariable && eventName.Value.Length == 0) check.Fail("eventName", "an event name is needed");
        else if (ToSelf && !eventName.UseVariable && !check.HasEvent(eventName.Value))
            check.Fail("eventName", $"unknown event \"{eventName.Value}\" (list it under \"events\" or give it a transition)");
    }

    private bool ToSelf => target.Kind == FsmTargetKind.Owner && fsmName.IsNone;

    /// <inheritdoc/>
    public override void OnEnter()
    {
        if (delay.Value > 0f) { _due = Scene.Clock.Time + delay.Value; return; }
        Finish();
        Send();
    }

    /// <inheritdoc/>
    public override void OnUpdate()
    {
        if (Scene.Clock.Time + 1e-9 < _due) return;
        Finish();
        Send();
    }

    private void Send()
    {
        if (!eventData.IsNone) Scene.GetSystem<FsmSystem>().EventData = eventData.Value;
        var name = eventName.Value;
        if (ToSelf) { Fsm.SendEvent(name); return; }
        // The receivers may send back through this very action; a nested send gets its own list.
        var objects = _sending ? new List<GameObject>(2) : _objects;
        _sending = true;
        try
        {
            target.ResolveAll(Fsm, objects);
            SendTo(objects, name);
        }
        finally
        {
            if (ReferenceEquals(objects, _objects)) { _sending = false; _objects.Clear(); }
        }
    }

    private void SendTo(List<GameObject> objects, string name)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var comps = objects[i].Components;
            for (int c = 0; c < comps.Count; c++)
                if (comps[c] is StateMachine m && m && (fsmName.IsNone || fsmName.Value.Length == 0 || m.FsmName == fsmName.Value))
                    m.SendEvent(name);
        }
    }
}
