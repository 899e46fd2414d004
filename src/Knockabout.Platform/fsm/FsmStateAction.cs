namespace Knockabout.Platform;

/// <summary>
/// One step of a state. When its state is entered the action gets <see cref="OnEnter"/>; while
/// the state stays active and the action has not finished it gets <see cref="OnUpdate"/> every
/// frame; on leaving, <see cref="OnExit"/>. A state finishes (event "FINISHED") once all of its
/// actions have called <see cref="Finish"/>. Graph files name actions by class name; public
/// fields are set from the graph after <see cref="Reset"/>.
/// </summary>
public abstract class FsmStateAction
{
    /// <summary>The machine running this action.</summary>
    public StateMachine Fsm { get; internal set; } = null!;

    /// <summary>The object the machine sits on.</summary>
    public GameObject Owner => Fsm.GameObject;

    /// <summary>Name of the state holding this action.</summary>
    public string StateName { get; internal set; } = "";

    /// <summary>Whether it has called <see cref="Finish"/> since its state was entered.</summary>
    public bool Finished { get; internal set; }
    internal bool entered;

    /// <summary>Puts every field back to its default (unset) value; runs before the graph's values are applied.</summary>
    public virtual void Reset() { }

    /// <summary>Its state was entered.</summary>
    public virtual void OnEnter() { }
    /// <summary>Once a frame while its state is active and it has not finished.</summary>
    public virtual void OnUpdate() { }
    /// <summary>Its state is being left.</summary>
    public virtual void OnExit() { }

    /// <summary>
    /// Runs when a machine builds the action: lookups by name are done here, at start-up, rather
    /// than on the first event in the middle of a fight. Problems are left for the call to report.
    /// </summary>
    internal virtual void Prepare() { }

    /// <summary>Load-time check of the configured fields; report problems with <see cref="FsmCheck.Fail"/>.</summary>
    public virtual void Check(FsmCheck check) { }

    /// <summary>Marks this action done; when every action of the state is done, the state finishes.</summary>
    public void Finish() => Finished = true;

    /// <summary>Fires an event on this action's own machine (handled at once).</summary>
    protected void Event(FsmEvent? e)
    {
        if (e != null && !e.IsNone) Fsm.SendEvent(e.Name);
    }

    /// <summary>Fires the event <paramref name="name"/> on this action's own machine (handled at once); an empty name fires nothing.</summary>
    protected void Event(string? name)
    {
        if (!string.IsNullOrEmpty(name)) Fsm.SendEvent(name);
    }

    /// <summary>True while this action's state is the active one (an event it fired may have moved the machine on).</summary>
    protected bool StillActive => Fsm.IsActiveState(StateName);

    /// <summary>The scene the machine runs in.</summary>
    protected Scene Scene => Fsm.GameObject.Scene;
}

/// <summary>Collects load-time problems of one action.</summary>
public sealed class FsmCheck
{
    internal readonly List<(string field, string message)> problems = new();
    internal readonly FsmGraph graph;

    internal FsmCheck(FsmGraph graph) => this.graph = graph;

    /// <summary>Reports a problem with a field (or with the action as a whole when field is empty).</summary>
    public void Fail(string field, string message) => problems.Add((field, message));

    /// <summary>Whether the graph declares this variable name.</summary>
    public bool HasVariable(string name) => graph.Variables.ContainsKey(name);

    /// <summary>Whether the graph knows this event (declared, or taken by a transition).</summary>
    public bool HasEvent(string name) => graph.Events.Contains(name);
}
