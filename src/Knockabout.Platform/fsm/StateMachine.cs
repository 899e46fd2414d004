namespace Knockabout.Platform;

/// <summary>
/// A state machine on an object, running a graph (see <see cref="FsmGraph"/>). It enters the
/// graph's start state when it starts (or on the first event it is sent, if earlier). An event
/// is handled at once: the transition and the entered state's actions run before
/// <see cref="SendEvent(string)"/> returns. The active state's unfinished actions update every frame.
/// </summary>
public sealed partial class StateMachine : Behaviour
{
    /// <summary>Transitions one event may chain through before the machine assumes a loop and stops.</summary>
    public const int MaxTransitionsPerEvent = 100;

    private FsmGraph? _graph;
    private string? _fsmName;
    private Dictionary<string, NamedVariable> _vars = new(StringComparer.Ordinal);
    private FsmStateAction[][] _actions = Array.Empty<FsmStateAction[]>();
    private int _active = -1;
    private int _entrySerial;
    private int _chain;
    private bool _running;
    private bool _exiting;
    private bool _finishSent;
    private readonly Queue<string> _deferred = new();

    /// <summary>The machine's name (the graph's name unless set).</summary>
    public string FsmName
    {
        get => _fsmName ?? _graph?.Name ?? "";
        set => _fsmName = value;
    }

    /// <summary>The graph it runs; setting one leaves the active state and, once started, enters the new graph's start state.</summary>
    public FsmGraph? Graph
    {
        get => _graph;
        set
        {
            if (_running) ExitActive();
            _graph = value;
            Build();
            if (value != null && started && IsActiveAndEnabled) EnterStart();
        }
    }

    /// <summary>Loads and uses a graph file; a bad file is logged as an error and leaves the machine empty.</summary>
    public bool LoadGraph(string path)
    {
        var g = FsmGraph.TryLoad(path, this);
        Graph = g;
        return g != null;
    }

    /// <summary>Writes every transition to the debug log ("Flow: Title -> Fight on tap"), for following a level's flow.</summary>
    public bool LogTransitions { get; set; }

    /// <summary>The active state's name; null before start or without a graph.</summary>
    public string? ActiveStateName => _running && _active >= 0 ? _graph!.States[_active].Name : null;

    /// <summary>Whether <paramref name="stateName"/> is the active state.</summary>
    public bool IsActiveState(string stateName) => ActiveStateName == stateName;

    // ---- scene-wide ------------------------------------------------------------------------------

    private static FsmSystem Registry(Scene scene) => scene.GetSystem<FsmSystem>();

    /// <summary>The current scene's shared event data string.</summary>
    public static string? EventData
    {
        get => Scene.CurrentOrNull?.FindSystem<FsmSystem>()?.EventData;
        set => Registry(Scene.Current).EventData = value;
    }

    /// <summary>Sends an event to every state machine of the current scene.</summary>
    public static void BroadcastEvent(string eventName) => Registry(Scene.Current).Broadcast(eventName);

    /// <summary>The machine with this name on the object (the first one when name is null or empty).</summary>
    public static StateMachine? Find(GameObject? go, string? fsmName = null)
    {
        if (go == null) return null;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is StateMachine m && m && (string.IsNullOrEmpty(fsmName) || m.FsmName == fsmName)) return m;
        return null;
    }

    // ---- lifecycle -----------------------------------------------------------------------------

    internal override void OnAddedInternal() => Registry(GameObject.Scene).Add(this);

    /// <inheritdoc/>
    protected override void Start()
    {
        if (!_running) EnterStart();
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!_running || _active < 0 || _finishSent) return;
        int serial = _entrySerial;
        var actions = _actions[_active];
        bool allDone = true;
        for (int i = 0; i < actions.Length; i++)
        {
            var a = actions[i];
            if (a.Finished) continue;
            Run(a, static x => x.OnUpdate());
            if (serial != _entrySerial) return; // an action moved the machine on
            if (!a.Finished) allDone = false;
        }
        if (allDone) StateFinished(serial);
    }

    private void Build()
    {
        _running = false;
        _active = -1;
        _deferred.Clear();
        if (_graph == null)
        {
            _vars = new(StringComparer.Ordinal);
            _actions = Array.Empty<FsmStateAction[]>();
            return;
        }
        _vars = _graph.CreateVariables();
        _actions = new FsmStateAction[_graph.States.Length][];
        for (int s = 0; s < _actions.Length; s++)
        {
            var defs = _graph.States[s].Actions;
            var arr = new FsmStateAction[defs.Length];
            for (int i = 0; i < defs.Length; i++)
            {
                var a = defs[i].Create(_vars);
                a.Fsm = this;
                a.StateName = _graph.States[s].Name;
                arr[i] = a;
            }
            _actions[s] = arr;
        }
    }

    private void EnterStart()
    {
        if (_graph == null) return;
        _running = true;
        _chain = 0;
        Enter(_graph.StartIndex);
        DrainDeferred();
    }

    // ---- events ------------------------------------------------------------------------------

    /// <summary>Handles the event at once; ignored when no transition of the active state (or global one) takes it.</summary>
    public void SendEvent(string eventName)
    {
        if (_graph == null || !this || !IsActiveAndEnabled || string.IsNullOrEmpty(eventName)) return;
        if (!_running) EnterStart();
        if (_exiting) { _deferred.Enqueue(eventName); return; }
        bool outer = _chain == 0;
        try
        {
            Handle(eventName);
            if (outer) DrainDeferred();
        }
        finally
        {
            if (outer) _chain = 0;
        }
    }

    /// <summary>Sets the scene's event data, then sends the event.</summary>
    public void SendEvent(string eventName, string? eventData)
    {
        EventData = eventData;
        SendEvent(eventName);
    }

    private void Handle(string eventName)
    {
        int target;
        if (!_graph!.GlobalTransitions.TryGetValue(eventName, out target)
            && (_active < 0 || !_graph.States[_active].Transitions.TryGetValue(eventName, out target)))
            return;
        if (++_chain > MaxTransitionsPerEvent)
        {
            if (_chain == MaxTransitionsPerEvent + 1)
                Debug.LogError($"State machine \"{FsmName}\" ({_graph.SourceName}): more than {MaxTransitionsPerEvent} transitions for one event, stopped in state \"{_graph.States[_active].Name}\" (a loop of states that finish at once?)", this);
            return;
        }
        if (LogTransitions)
            Debug.Log($"{FsmName}: {(_active >= 0 ? _graph.States[_active].Name : "-")} -> {_graph.States[target].Name} on {eventName}", this);
        ExitActive();
        Enter(target);
    }

    private void DrainDeferred()
    {
        while (_deferred.Count > 0 && _running) Handle(_deferred.Dequeue());
        _deferred.Clear();
    }

    private void ExitActive()
    {
        if (_active < 0) return;
        _exiting = true;
        try
        {
            var actions = _actions[_active];
            for (int i = 0; i < actions.Length; i++)
            {
                var a = actions[i];
                if (!a.entered) continue;
                a.entered = false;
                Run(a, static x => x.OnExit());
            }
        }
        finally { _exiting = false; }
    }

    private void Enter(int state)
    {
        _active = state;
        _finishSent = false;
        int serial = ++_entrySerial;
        var actions = _actions[state];
        for (int i = 0; i < actions.Length; i++) actions[i].Finished = false;
        for (int i = 0; i < actions.Length; i++)
        {
            var a = actions[i];
            a.entered = true;
            Run(a, static x => x.OnEnter());
            if (serial != _entrySerial) return; // an action's event moved the machine on
        }
        bool allDone = true;
        for (int i = 0; i < actions.Length; i++) if (!actions[i].Finished) { allDone = false; break; }
        if (allDone) StateFinished(serial);
    }

    private void StateFinished(int serial)
    {
        if (serial != _entrySerial || _finishSent) return;
        _finishSent = true;
        if (_chain == 0)
        {
            // From Update: a fresh chain.
            try { Handle(FsmEvent.Finished); DrainDeferred(); }
            finally { _chain = 0; }
        }
        else Handle(FsmEvent.Finished);
    }

    private void Run(FsmStateAction a, Action<FsmStateAction> step)
    {
        try { step(a); }
        catch (Exception e) when (!GameObject.Scene.ThrowOnCallbackException)
        {
            Debug.LogError($"State machine \"{FsmName}\" state \"{a.StateName}\" action {a.GetType().Name} failed: {e.GetType().Name}: {e.Message}", this);
            a.Finished = true;
        }
    }
}
