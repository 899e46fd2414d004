using System.Numerics;

namespace Knockabout.Platform;

/// <summary>Listeners of a button's click.</summary>
public sealed class ButtonClickedEvent
{
    private readonly List<Action> _listeners = new(2);

    /// <summary>Calls <paramref name="a"/> on every click, after the listeners added before it.</summary>
    public void AddListener(Action a) => _listeners.Add(a);
    /// <summary>Stops calling <paramref name="a"/>.</summary>
    public void RemoveListener(Action a) => _listeners.Remove(a);
    /// <summary>Stops calling every listener.</summary>
    public void RemoveAllListeners() => _listeners.Clear();
    /// <summary>How many listeners there are.</summary>
    public int ListenerCount => _listeners.Count;

    /// <summary>Calls every listener in the order they were added.</summary>
    public void Invoke()
    {
        for (int i = 0; i < _listeners.Count; i++) _listeners[i]();
    }
}

/// <summary>
/// Clicks when the primary pointer button goes down and comes up over its graphic while nothing
/// else on the canvases lies on top of it. Tints its graphic while hovered or pressed.
/// </summary>
public sealed class Button : Behaviour
{
    private Graphic? _target;
    private bool _pressed;
    private Color _baseColor;
    private bool _baseColorKnown;

    /// <summary>What a click calls.</summary>
    public ButtonClickedEvent OnClick { get; } = new();
    /// <summary>Whether it takes clicks (a button that does not is drawn faded).</summary>
    public bool Interactable { get; set; } = true;
    /// <summary>Whether the pointer is over it.</summary>
    public bool IsHovered { get; private set; }
    /// <summary>Whether a press that began on it is held.</summary>
    public bool IsPressed => _pressed;

    /// <summary>The graphic that takes the hits and is tinted; the object's own graphic when unset.</summary>
    public Graphic? TargetGraphic { get => _target ??= GetComponent<Graphic>(); set { _target = value; _baseColorKnown = false; } }

    /// <summary>Brightness factor of its graphic while hovered.</summary>
    public float HoverTint { get; set; } = 1.12f;
    /// <summary>Brightness factor while pressed.</summary>
    public float PressedTint { get; set; } = 0.8f;
    /// <summary>Alpha factor while not interactable.</summary>
    public float DisabledAlpha { get; set; } = 0.45f;

    /// <inheritdoc/>
    protected override void Update()
    {
        var g = TargetGraphic;
        if (g == null) return;
        if (!_baseColorKnown) { _baseColor = g.Color; _baseColorKnown = true; }

        var input = GameObject.Scene.Input;
        Vector2 p = input.MousePosition;
        bool over = Interactable && IsTopmostAt(g, p);
        IsHovered = over;
        // A press on a button is not a drag of the view: the mouse axes read 0 until it comes up.
        if (input.GetMouseButtonDown(0) && over)
        {
            _pressed = true;
            input.PointerCapturedBy ??= this;
        }
        bool click = false;
        if (input.GetMouseButtonUp(0))
        {
            click = _pressed && over;
            _pressed = false;
        }
        if (!input.GetMouseButton(0) && !input.GetMouseButtonUp(0)) _pressed = false;

        g.Color = !Interactable ? _baseColor.WithAlpha(_baseColor.A * DisabledAlpha)
            : _pressed ? _baseColor.Scaled(PressedTint)
            : over ? _baseColor.Scaled(HoverTint)
            : _baseColor;

        if (click) OnClick.Invoke();
    }

    /// <summary>Sets the resting colour (the tint is applied on top of it).</summary>
    public void SetBaseColor(Color c)
    {
        _baseColor = c;
        _baseColorKnown = true;
        if (TargetGraphic != null) TargetGraphic.Color = c;
    }

    /// <summary>Clicks as if the pointer had pressed and released it (keyboard and gamepad confirm).</summary>
    public void Press()
    {
        if (Interactable && IsActiveAndEnabled) OnClick.Invoke();
    }

    private bool IsTopmostAt(Graphic g, Vector2 p)
    {
        if (!g.HitTest(p)) return false;
        var top = GameObject.Scene.GetSystem<CanvasRegistry>().RaycastTop(p);
        return top == null || ReferenceEquals(top, g) || top.Transform.IsChildOf(g.Transform);
    }
}
