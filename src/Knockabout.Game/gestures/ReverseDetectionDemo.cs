using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// Feeds the detector with the on-screen stick every frame (the "Horizontal"/"Vertical" axes when
/// there is none) and keeps the on-screen list of the latest detected gestures, newest first
/// below the list's first child (its header).
/// </summary>
public sealed class ReverseDetectionDemo : Behaviour
{
    public const int GESTURES_TO_DISPLAY_MAX = 13;

    public ContinuousJoystickGestureChecker? checker;
    public GameObject? gestureStackContentRoot;
    public Prefab? detectedGestureListEntryPrefab;
    public Joystick? joystick;

    // The checker we are subscribed to (it may be wired after this component was enabled).
    private ContinuousJoystickGestureChecker? _subscribed;
    private Action<JoystickGestureDefinition>? _handler;

    protected override void OnEnable() => Subscribe();
    protected override void OnDisable() => Unsubscribe();
    protected override void Start() => Subscribe();

    private void Subscribe()
    {
        if (_subscribed is not null && ReferenceEquals(_subscribed, checker)) return;
        Unsubscribe();
        if (checker == null) return;
        _handler ??= GestureDetected;
        checker.OnGestureDetected += _handler;
        _subscribed = checker;
    }

    private void Unsubscribe()
    {
        if (_subscribed is not null && _handler != null) _subscribed.OnGestureDetected -= _handler;
        _subscribed = null;
    }

    protected override void Update()
    {
        if (!ReferenceEquals(_subscribed, checker)) Subscribe();
        if (checker == null) return;
        if (joystick == null) joystick = GameObject.FindWithTag("Joystick")?.GetComponent<Joystick>();
        if (joystick != null)
        {
            var d = joystick.Direction;
            checker.UpdateCheck(d.X, d.Y);
        }
        else
        {
            checker.UpdateCheck(Input.GetAxis("Horizontal"), Input.GetAxis("Vertical"));
        }
    }

    /// <summary>Adds an entry for the gesture just below the header, dropping the oldest beyond the limit.</summary>
    public void GestureDetected(JoystickGestureDefinition detectedGesture)
    {
        if (gestureStackContentRoot == null || detectedGestureListEntryPrefab == null) return;
        var root = gestureStackContentRoot.Transform;
        if (root.ChildCount >= GESTURES_TO_DISPLAY_MAX) EngineObject.Destroy(root.GetChild(GESTURES_TO_DISPLAY_MAX - 1).GameObject);

        var entry = EngineObject.Instantiate(detectedGestureListEntryPrefab, root);
        entry.GetComponent<DetectedGestureListEntry>()?.Initialize(detectedGesture);
        entry.Transform.SetSiblingIndex(1);
    }
}
