using System.Numerics;

namespace Knockabout.Platform;

/// <summary>
/// A screen-space overlay. Its object's transform maps canvas units to screen pixels (origin at
/// the bottom left), so a child's world position is its place on screen in pixels. With a
/// reference height the canvas scales with the window; without one a unit is a pixel.
/// </summary>
public sealed class Canvas : Behaviour
{
    private Rect _lastRect;
    private bool _laidOut;

    /// <summary>Higher draws later (on top).</summary>
    public int SortingOrder { get; set; }

    /// <summary>Screen height the layout was designed for; 0 keeps one unit per pixel.</summary>
    public float ReferenceHeight
    {
        get => _referenceHeight;
        set
        {
            if (value == _referenceHeight) return;
            _referenceHeight = value;
            // The canvas's units change with it: what is laid out from now on is laid out in the new
            // units, so the next refresh must not move it as if the screen had been resized.
            if (_laidOut) _lastRect = Rect;
        }
    }
    private float _referenceHeight;

    /// <summary>Screen height over <see cref="ReferenceHeight"/> (1 without one).</summary>
    public float ScaleFactor => ScaleFor(Screen.Height);

    private float ScaleFor(int screenHeight) => ReferenceHeight > 0f ? screenHeight / ReferenceHeight : 1f;

    /// <summary>The canvas area in canvas units, origin at the bottom left.</summary>
    public Rect Rect
    {
        get
        {
            // One look-up of the screen for the three reads ScaleFactor and the size made.
            var (w, h) = Screen.Size;
            float s = ScaleFor(h);
            return new Rect(0f, 0f, w / s, h / s);
        }
    }

    internal override void OnAddedInternal()
    {
        GameObject.layoutCanvas ??= this;
        GameObject.Scene.GetSystem<CanvasRegistry>().Add(this);
        Refresh();
    }

    internal override void OnRemovedInternal()
    {
        if (ReferenceEquals(GameObject.layoutCanvas, this)) GameObject.layoutCanvas = GameObject.FirstOtherThan(this);
        GameObject.Scene.GetSystem<CanvasRegistry>().Remove(this);
    }

    /// <summary>Keeps the root at the screen origin and re-anchors children when the screen size changed.</summary>
    public void Refresh()
    {
        float s = ScaleFactor;
        var t = Transform;
        if (t.Parent == null)
        {
            if (t.LocalPosition != Vector3.Zero) t.LocalPosition = Vector3.Zero;
            if (t.LocalRotation != Quaternion.Identity) t.LocalRotation = Quaternion.Identity;
            var scale = new Vector3(s, s, 1f);
            if (t.LocalScale != scale) t.LocalScale = scale;
        }
        var rect = Rect;
        if (_laidOut && rect != _lastRect)
        {
            for (int i = 0; i < t.ChildCount; i++)
                t.GetChild(i).GameObject.GetComponent<RectTransform>()?.Relayout(_lastRect, rect);
        }
        _lastRect = rect;
        _laidOut = true;
    }
}

/// <summary>The scene's canvases; refreshes their layout once per frame and finds what the pointer is over.</summary>
public sealed class CanvasRegistry : SceneSystem
{
    private readonly List<Canvas> _canvases = new(4);
    private readonly List<Canvas> _sorted = new(4);
    private bool _dirty = true;

    internal void Add(Canvas c) { _canvases.Add(c); _dirty = true; }
    internal void Remove(Canvas c) { _canvases.Remove(c); _dirty = true; }

    /// <summary>Canvases in drawing order (sorting order, then creation order).</summary>
    public IReadOnlyList<Canvas> Sorted
    {
        get
        {
            // Sorting orders may change at any time; re-sort only when they are out of order.
            if (!_dirty)
                for (int i = 1; i < _sorted.Count; i++)
                    if (_sorted[i - 1].SortingOrder > _sorted[i].SortingOrder) { _dirty = true; break; }
            if (_dirty)
            {
                _sorted.Clear();
                for (int i = 0; i < _canvases.Count; i++)
                {
                    var c = _canvases[i];
                    int j = _sorted.Count;
                    while (j > 0 && _sorted[j - 1].SortingOrder > c.SortingOrder) j--;
                    _sorted.Insert(j, c);
                }
                _dirty = false;
            }
            return _sorted;
        }
    }

    /// <inheritdoc/>
    public override void AfterUpdate() => RefreshAll();

    /// <summary>Re-lays out every live canvas.</summary>
    public void RefreshAll()
    {
        for (int i = 0; i < _canvases.Count; i++)
            if (_canvases[i].IsAlive) _canvases[i].Refresh();
    }

    /// <summary>The topmost visible graphic that takes pointer hits at a screen point, or null.</summary>
    public Graphic? RaycastTop(Vector2 screenPoint)
    {
        var sorted = Sorted;
        for (int i = sorted.Count - 1; i >= 0; i--)
        {
            var c = sorted[i];
            if (!c.IsActiveAndEnabled) continue;
            var hit = Topmost(c.Transform, screenPoint);
            if (hit != null) return hit;
        }
        return null;
    }

    // Later siblings draw on top, children on top of their parent: search in reverse drawing order.
    private static Graphic? Topmost(Transform t, Vector2 p)
    {
        if (!t.GameObject.ActiveInHierarchy) return null;
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var hit = Topmost(t.GetChild(i), p);
            if (hit != null) return hit;
        }
        var comps = t.GameObject.Components;
        for (int i = comps.Count - 1; i >= 0; i--)
            if (comps[i] is Graphic g && g.RaycastTarget && g.IsActiveAndEnabled && g.HitTest(p))
                return g;
        return null;
    }

    /// <summary>True when the pointer is over a graphic that takes hits (so world clicks and the stick should ignore it).</summary>
    public bool IsPointerOverUi(Vector2 screenPoint) => RaycastTop(screenPoint) != null;
}
