using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// Turns the stick direction into a history of visited lattice nodes and recognises gestures in
/// it. A gesture that matches becomes tentative; it is announced once nothing longer can still
/// grow out of it (the next node cannot extend it, or the stick rests on its last node).
/// Announcing broadcasts "Gesture Detected" with the gesture's name as event data.
/// </summary>
public sealed partial class ContinuousJoystickGestureChecker : Behaviour
{
    public const int NODE_HISTORY_MAX = 15;
    public const string GestureDetectedEvent = "Gesture Detected";

    /// <summary>The gesture set in priority order.</summary>
    public List<JoystickGestureDefinition> gesturesToDetect = new();
    public float arrivalDistance = 0.25f;
    public float nodeTraversalTime = 1f;
    public bool debug = true;

    private Vector2 _input;
    private readonly Queue<Vector2> _stickNodeQueue = new(NODE_HISTORY_MAX + 1);
    private readonly List<Vector2> _pathSinceTentativeDetection = new(32);
    private readonly List<JoystickGestureDefinition> _possibleGestures = new();
    private JoystickGestureDefinition? _tentativeGesture;
    private float _timeSpentInCurrentNode;

    // The queue cannot show its newest entry, so it is kept beside it.
    private Vector2 _newestNode;
    // The history as an array, reused by every search.
    private readonly Vector2[] _historyScratch = new Vector2[NODE_HISTORY_MAX];
    private bool _candidatesTouched;

    public event Action<JoystickGestureDefinition>? OnGestureDetected;

    protected override void Awake()
    {
        ResetHistory(TracepadInput.NodeOrigin);
        ResetCandidates();
        _candidatesTouched = false;
    }

    // The gesture set is usually filled in after creation (level data, templates); take it up
    // as long as the detector has not started matching yet.
    protected override void Start()
    {
        if (!_candidatesTouched) ResetCandidates();
    }

    public Vector2 LastInput => _input;
    public JoystickGestureDefinition? TentativeGesture => _tentativeGesture;
    public IReadOnlyList<JoystickGestureDefinition> PossibleGestures => _possibleGestures;
    public IReadOnlyList<Vector2> PathSinceTentativeDetection => _pathSinceTentativeDetection;
    public float TimeSpentInCurrentNode => _timeSpentInCurrentNode;
    public Vector2 CurrentNode => _newestNode;
    /// <summary>A copy of the node history, oldest first.</summary>
    public Vector2[] NodeHistory => _stickNodeQueue.ToArray();

    /// <summary>One frame of detection with the stick direction.</summary>
    public void UpdateCheck(float xAxis, float yAxis)
    {
        _input = new Vector2(xAxis, yAxis);
        var clamped = TracepadInput.ClampInputToCircle(_input);
        var last = _newestNode;
        var node = FindClosestNodePosition(clamped);

        if (!MathX.Approximately(node, last))
        {
            EnterNewNode(node);
            _timeSpentInCurrentNode = 0f;
            return;
        }

        _timeSpentInCurrentNode += Time.DeltaTime;
        if (_timeSpentInCurrentNode < nodeTraversalTime) return;

        if (_tentativeGesture == null)
        {
            _timeSpentInCurrentNode = 0f;
            return;
        }
        if (PathsEqual(_tentativeGesture.gesturePath, _pathSinceTentativeDetection))
        {
            // The timer is left running: the next timed-out frame finds nothing tentative and resets it.
            DetectGesture(_tentativeGesture);
            return;
        }
        // Rested on a node past the tentative gesture: forget the way here, keep waiting for a longer gesture.
        ResetHistory(last);
        _timeSpentInCurrentNode = 0f;
    }

    /// <summary>The lattice node the stick is in; between nodes it is still in the one it was last in.</summary>
    public Vector2 FindClosestNodePosition(Vector2 stickPosition)
    {
        var nodes = TracepadInput.Nodes;
        var best = nodes[0];
        float bestDistance = Vector2.Distance(stickPosition, best);
        for (int i = 1; i < nodes.Length; i++)
        {
            float d = Vector2.Distance(stickPosition, nodes[i]);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = nodes[i];
            }
        }
        return bestDistance <= arrivalDistance ? best : _newestNode;
    }

    private void EnterNewNode(Vector2 node)
    {
        if (_stickNodeQueue.Count >= NODE_HISTORY_MAX) _stickNodeQueue.Dequeue();
        _stickNodeQueue.Enqueue(node);
        _newestNode = node;

        if (_tentativeGesture != null)
        {
            _pathSinceTentativeDetection.Add(node);
            if (debug) Debug.Log("Path since tentative detection:\n" + VectorListToString(_pathSinceTentativeDetection), this);
            if (!AnyCandidateContinues(_pathSinceTentativeDetection))
            {
                if (debug) Debug.Log("<i>No extended gestures available. Detecting tentative gesture</i>", this);
                DetectGesture(_tentativeGesture);
            }
        }
        ProcessNewNode();
    }

    private bool AnyCandidateContinues(List<Vector2> path)
    {
        for (int i = 0; i < _possibleGestures.Count; i++)
        {
            var g = _possibleGestures[i].gesturePath;
            if (g.Count >= path.Count && PrefixEqual(g, path, path.Count)) return true;
        }
        return false;
    }

    private void ProcessNewNode()
    {
        int n = 0;
        foreach (var v in _stickNodeQueue) _historyScratch[n++] = v;
        var match = FirstGestureInHistory(new ReadOnlySpan<Vector2>(_historyScratch, 0, n), _possibleGestures);
        if (match == null) return;

        _tentativeGesture = match;
        _candidatesTouched = true;
        _pathSinceTentativeDetection.Clear();
        _pathSinceTentativeDetection.AddRange(match.gesturePath);
        if (debug) Debug.Log("New tentative gesture:\n" + match.gestureName, this);

        _possibleGestures.Remove(match);
        for (int i = _possibleGestures.Count - 1; i >= 0; i--)
            if (!GestureStartsWithPath(_possibleGestures[i], match.gesturePath)) _possibleGestures.RemoveAt(i);
    }

    private void DetectGesture(JoystickGestureDefinition gesture)
    {
        ResetHistory(_newestNode);
        if (debug) Debug.Log("Gesture detected:\n" + gesture.gestureName, this);

        StateMachine.EventData = gesture.gestureName;
        StateMachine.BroadcastEvent(GestureDetectedEvent);
        OnGestureDetected?.Invoke(gesture);

        ResetCandidates();
        _pathSinceTentativeDetection.Clear();
        _tentativeGesture = null;
    }

    private void ResetHistory(Vector2 node)
    {
        _stickNodeQueue.Clear();
        _stickNodeQueue.Enqueue(node);
        _newestNode = node;
    }

    private void ResetCandidates()
    {
        _possibleGestures.Clear();
        for (int i = 0; i < gesturesToDetect.Count; i++)
            if (gesturesToDetect[i] != null) _possibleGestures.Add(gesturesToDetect[i]);
        _candidatesTouched = true;
    }
}
