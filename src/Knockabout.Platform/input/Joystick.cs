using System.Numerics;

namespace Knockabout.Platform;

/// <summary>
/// The on-screen joystick. A press of the pointer inside its base starts a drag; while the
/// button is held the direction is (pointer − centre) / radius, its length clamped to 1; the
/// release snaps it back to zero. Without a drag it follows the host's external direction
/// (<see cref="SetExternalDirection"/>), else the gamepad stick and the keys T/F/G/H and the
/// Left/Right arrows (keys the game itself does not use). Its object is tagged "Joystick".
/// </summary>
public sealed class Joystick : Behaviour
{
    /// <summary>The tag its object gets when it has none.</summary>
    public const string TagName = "Joystick";

    /// <summary>Directions shorter than this read as zero (0 = none).</summary>
    public float DeadZone { get; set; }

    /// <summary>How far the knob travels, as a fraction of the base's half-size.</summary>
    public float HandleRange { get; set; } = 1f;

    /// <summary>Follow the gamepad stick and the keyboard when neither a drag nor the host sets the direction.</summary>
    public bool UseKeyboardAndGamepad { get; set; } = true;

    /// <summary>
    /// The base in screen pixels (origin bottom left). When unset, the object's
    /// <see cref="RectTransform"/> gives it; without either the joystick takes no pointer input.
    /// </summary>
    public Rect? BaseRect { get; set; }

    private Vector2 _direction;
    private Vector2? _external;
    private bool _dragging;
    private long _frame = -1;

    /// <summary>x sideways (right +), y up/down (up +), inside the unit circle.</summary>
    public Vector2 Direction { get { Refresh(); return _direction; } }
    /// <summary>The direction's x.</summary>
    public float Horizontal => Direction.X;
    /// <summary>The direction's y.</summary>
    public float Vertical => Direction.Y;
    /// <summary>Whether the pointer is dragging the knob.</summary>
    public bool IsDragging { get { Refresh(); return _dragging; } }

    /// <summary>Where the knob sits, in pixels from the base's centre (for drawing it).</summary>
    public Vector2 KnobOffset
    {
        get
        {
            var r = CurrentRect();
            return r is Rect rr ? Direction * (MathF.Min(rr.Width, rr.Height) * 0.5f * HandleRange) : Vector2.Zero;
        }
    }

    /// <summary>
    /// Drives the joystick from outside (a keyboard or gamepad mapping of the host, an automatic
    /// player). Kept until changed; null hands control back to the built-in keyboard and stick.
    /// A pointer drag still takes precedence.
    /// </summary>
    public void SetExternalDirection(Vector2? direction)
    {
        _external = direction;
        _frame = -1; // take effect on the next read
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        if (GameObject.CompareTag(GameObject.Untagged)) GameObject.Tag = TagName;
    }

    // Readers may run before this Update in the same frame; Refresh makes the order not matter.
    /// <inheritdoc/>
    protected override void Update() => Refresh();

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        EndDrag(GameObject.Scene.Input);
        _direction = Vector2.Zero;
    }

    // A press on a menu or an ad lying over the stick is theirs, not the start of a drag.
    private bool Uncovered(Vector2 p)
    {
        var top = GameObject.Scene.GetSystem<CanvasRegistry>().RaycastTop(p);
        return top == null || top.GameObject == GameObject || top.Transform.IsChildOf(Transform);
    }

    private void Refresh()
    {
        var scene = GameObject.Scene;
        long f = scene.Clock.FrameCount;
        if (f == _frame) return;
        _frame = f;
        var input = scene.Input;
        if (!IsActiveAndEnabled) { EndDrag(input); _direction = Vector2.Zero; return; }

        var rect = CurrentRect();
        if (!_dragging && rect is Rect r && input.GetMouseButtonDown(0) && InsideBase(r, input.MousePosition) && Uncovered(input.MousePosition))
        {
            _dragging = true;
            input.PointerCapturedBy = this;
        }
        if (_dragging && !input.GetMouseButton(0)) EndDrag(input);

        Vector2 raw;
        if (_dragging && rect is Rect dr)
        {
            float radius = MathF.Max(1e-3f, MathF.Min(dr.Width, dr.Height) * 0.5f * HandleRange);
            raw = (input.MousePosition - dr.Center) / radius;
        }
        else if (_external is Vector2 ext) raw = ext;
        else if (UseKeyboardAndGamepad) raw = KeyboardAndStick(input);
        else raw = Vector2.Zero;
        _direction = Shape(raw, DeadZone);
    }

    private void EndDrag(InputState input)
    {
        if (!_dragging) return;
        _dragging = false;
        if (ReferenceEquals(input.PointerCapturedBy, this)) input.PointerCapturedBy = null;
    }

    private Rect? CurrentRect()
    {
        if (BaseRect is Rect r) return r;
        var rt = GetComponent<RectTransform>();
        return rt != null ? rt.ScreenRect : null;
    }

    // The base is round: a press in the rectangle's corners outside the circle does not grab it.
    private static bool InsideBase(Rect r, Vector2 p)
    {
        float radius = MathF.Min(r.Width, r.Height) * 0.5f;
        return radius > 0f && Vector2.DistanceSquared(p, r.Center) <= radius * radius;
    }

    /// <summary>The desktop mapping: gamepad stick plus T/G (up/down) and F/H and Left/Right arrows (sideways).</summary>
    public static Vector2 KeyboardAndStick(InputState input)
    {
        var v = input.GamepadStick;
        if (input.GetKey(KeyCode.H) || input.GetKey(KeyCode.RightArrow)) v.X += 1f;
        if (input.GetKey(KeyCode.F) || input.GetKey(KeyCode.LeftArrow)) v.X -= 1f;
        if (input.GetKey(KeyCode.T)) v.Y += 1f;
        if (input.GetKey(KeyCode.G)) v.Y -= 1f;
        return v;
    }

    /// <summary>Clamps to the unit circle and applies the dead zone.</summary>
    public static Vector2 Shape(Vector2 raw, float deadZone)
    {
        if (!float.IsFinite(raw.X) || !float.IsFinite(raw.Y)) return Vector2.Zero;
        float len = raw.Length();
        if (len <= 0f || len < deadZone) return Vector2.Zero;
        return len > 1f ? raw / len : raw;
    }
}
