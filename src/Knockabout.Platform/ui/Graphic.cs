using System.Numerics;

namespace Knockabout.Platform;

/// <summary>Something a canvas draws inside its element's rectangle. Adds a rect transform when the object has none.</summary>
public abstract class Graphic : Behaviour
{
    private RectTransform? _rect;

    /// <summary>Its tint.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether pointer hits stop at this graphic (buttons, panels) or pass through (labels).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Its rectangle (added when missing).</summary>
    public RectTransform RectTransform => _rect ??= GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    internal override void OnAddedInternal() => _ = RectTransform;

    /// <summary>Whether <paramref name="screenPoint"/> falls on it.</summary>
    public virtual bool HitTest(Vector2 screenPoint) => RectTransform.ScreenRect.Contains(screenPoint);

    /// <summary>The canvas this graphic is drawn on, or null when it is not under one.</summary>
    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>();
}
