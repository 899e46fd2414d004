namespace Knockabout.Platform;

/// <summary>The state machines of one scene (broadcasts reach them in creation order) and the scene's shared event data.</summary>
public sealed class FsmSystem : SceneSystem
{
    internal readonly List<StateMachine> machines = new(32);
    private StateMachine[] _buffer = new StateMachine[32];
    private int _broadcastDepth;

    /// <summary>The shared event data string that code sets before sending or broadcasting an event.</summary>
    public string? EventData { get; set; }

    /// <summary>The scene's machines in creation order (what a broadcast reaches).</summary>
    public IReadOnlyList<StateMachine> Machines => machines;

    internal void Add(StateMachine m)
    {
        if (!machines.Contains(m)) machines.Add(m);
    }

    /// <inheritdoc/>
    public override void ComponentRemoved(Component component)
    {
        if (component is StateMachine m) machines.Remove(m);
    }

    /// <summary>Sends the event to every active machine of the scene, each handling it at once.</summary>
    public void Broadcast(string eventName, StateMachine? except = null)
    {
        int n = machines.Count;
        // Machines may be added or removed while the event runs; work from a snapshot.
        // Nested broadcasts (an action broadcasting) take their own snapshot.
        StateMachine[] snap;
        if (_broadcastDepth == 0)
        {
            if (_buffer.Length < n) _buffer = new StateMachine[Math.Max(n, _buffer.Length * 2)];
            snap = _buffer;
        }
        else snap = new StateMachine[n];
        machines.CopyTo(0, snap, 0, n);
        _broadcastDepth++;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var m = snap[i];
                if (m != except && m) m.SendEvent(eventName);
            }
        }
        finally
        {
            _broadcastDepth--;
            if (_broadcastDepth == 0) Array.Clear(snap, 0, n);
        }
    }
}
