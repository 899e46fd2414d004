using System.Numerics;

namespace Knockabout.Platform;

/// <summary>
/// Keeps a set of target objects in view of the camera on its object: after every frame it finds
/// the closest position from which all targets, grown by the margins, fit the view at its fixed
/// pitch, yaw and roll, eases towards it (damped, <see cref="SmoothTime"/>) and sets the rotation at once.
/// With no targets it stays where it is.
/// </summary>
public sealed class FramingCamera : Behaviour
{
    /// <summary>The view's fixed pitch, degrees (down is positive).</summary>
    public float Pitch = 20f;
    /// <summary>The view's fixed yaw, degrees.</summary>
    public float Yaw;
    /// <summary>The view's fixed roll, degrees.</summary>
    public float Roll;
    /// <summary>Room kept left of the targets, world units.</summary>
    public float MarginLeft = 1f;
    /// <summary>Room kept right of the targets, world units.</summary>
    public float MarginRight = 1f;
    /// <summary>Room kept above the targets, world units.</summary>
    public float MarginTop = 1f;
    /// <summary>Room kept below the targets, world units.</summary>
    public float MarginBottom = 1f;
    /// <summary>About how long the camera takes to reach a new goal, seconds.</summary>
    public float SmoothTime = 0.19f;
    /// <summary>Closest the camera comes to the nearest target along its view, in world units.</summary>
    public float MinimumDistance = 3f;
    /// <summary>The part of the screen (0..1 from the bottom left) the targets are framed into; the rest is left to what is drawn over the view.</summary>
    public Rect Viewport = FramingSolver.FullView;

    private GameObject[] _targets = Array.Empty<GameObject>();
    private Vector3[] _points = new Vector3[8];
    private Vector3 _velocity;
    private Camera? _camera;

    /// <summary>The camera this component drives (the one on its object).</summary>
    public Camera? Camera => _camera != null ? _camera : _camera = GetComponent<Camera>();

    /// <summary>What it keeps in view (destroyed ones are skipped).</summary>
    public GameObject[] Targets => _targets;

    /// <summary>Replaces the whole target list.</summary>
    public void SetTargets(GameObject[]? targets) => _targets = targets ?? Array.Empty<GameObject>();

    /// <summary>The rotation the camera is given (pitch, yaw, roll).</summary>
    public Quaternion ViewRotation => MathX.Euler(Pitch, Yaw, Roll);

    /// <summary>Where the camera is heading; false when no live target is left.</summary>
    public bool TryGetGoal(out Vector3 goal)
    {
        int n = 0;
        for (int i = 0; i < _targets.Length; i++)
        {
            var t = _targets[i];
            if (t == null) continue;
            if (n == _points.Length) Array.Resize(ref _points, n * 2);
            _points[n++] = t.Transform.Position;
        }
        var cam = Camera;
        float fov = cam != null ? cam.FieldOfView : 60f;
        float aspect = cam != null ? cam.Aspect : (float)Screen.Width / Screen.Height;
        return FramingSolver.Solve(_points.AsSpan(0, n), ViewRotation, fov, aspect,
            new FramingMargins(MarginLeft, MarginRight, MarginTop, MarginBottom), MinimumDistance, Viewport, out goal);
    }

    /// <inheritdoc/>
    protected override void Awake() => GameObject.Scene.GetSystem<FramingCameras>().Add(this);
    /// <inheritdoc/>
    protected override void OnDestroy() => GameObject.Scene.GetSystem<FramingCameras>().Remove(this);

    internal void Frame()
    {
        if (_targets.Length == 0 || !TryGetGoal(out var goal)) return;
        Transform.Position = MathX.SmoothDamp(Transform.Position, goal, ref _velocity, SmoothTime, Time.DeltaTime);
        Transform.Rotation = ViewRotation;
    }
}

/// <summary>Moves every framing camera after the frame's late updates.</summary>
public sealed class FramingCameras : SceneSystem
{
    private readonly List<FramingCamera> _cameras = new(2);

    internal void Add(FramingCamera c) => _cameras.Add(c);
    internal void Remove(FramingCamera c) => _cameras.Remove(c);

    /// <inheritdoc/>
    public override void AfterLateUpdate()
    {
        for (int i = 0; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            if (c.IsActiveAndEnabled && c.started) c.Frame();
        }
    }
}
