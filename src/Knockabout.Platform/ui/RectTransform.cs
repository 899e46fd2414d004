using System.Numerics;

namespace Knockabout.Platform;

/// <summary>
/// Layout of a UI element inside its parent's rectangle: anchors (fractions of the parent), a pivot
/// (fraction of the own rectangle), a size delta and an anchored position. The anchored position is
/// a view of the transform's local position, so code may also move the element through its
/// transform (for example to a projected screen point).
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);

    /// <summary>The lower-left anchor, as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMin { get => _anchorMin; set => SetLayout(value, _anchorMax, _pivot); }
    /// <summary>The upper-right anchor, as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMax { get => _anchorMax; set => SetLayout(_anchorMin, value, _pivot); }
    /// <summary>The point it turns and is placed about, as a fraction of its own size.</summary>
    public Vector2 Pivot { get => _pivot; set => SetLayout(_anchorMin, _anchorMax, value); }

    /// <summary>Size minus the anchored span of the parent (the size itself when both anchors are equal).</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set => _sizeDelta = value; }

    /// <summary>Offset of the pivot from the anchor reference point, in parent units.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            var lp = Transform.LocalPosition;
            return new Vector2(lp.X, lp.Y) - AnchorReference(ParentRect);
        }
        set
        {
            var r = AnchorReference(ParentRect) + value;
            Transform.LocalPosition = new Vector3(r.X, r.Y, Transform.LocalPosition.Z);
        }
    }

    /// <summary>Anchors, pivot and position in one go (anchored position kept).</summary>
    public void SetLayout(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot)
    {
        var ap = AnchoredPosition;
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _pivot = pivot;
        AnchoredPosition = ap;
    }

    /// <summary>Fixed-size element anchored at one point of its parent.</summary>
    public void Place(Vector2 anchor, Vector2 pivot, Vector2 anchoredPosition, Vector2 size)
    {
        _anchorMin = anchor;
        _anchorMax = anchor;
        _pivot = pivot;
        _sizeDelta = size;
        AnchoredPosition = anchoredPosition;
    }

    /// <summary>Fills the parent, inset by the given margins.</summary>
    public void Stretch(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _pivot = new Vector2(0.5f, 0.5f);
        _sizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
    }

    /// <summary>Its size in its parent's rectangle.</summary>
    public Vector2 Size => SizeIn(ParentRect);

    /// <summary>The element's rectangle in its own units, relative to its pivot.</summary>
    public Rect Rect => LocalRect(SizeIn(ParentRect));

    /// <summary>The element's rectangle in screen pixels (origin bottom left).</summary>
    public Rect ScreenRect
    {
        get
        {
            var r = Rect;
            var p = Transform.Position;
            var s = Transform.LossyScale;
            return new Rect(p.X + r.X * s.X, p.Y + r.Y * s.Y, r.Width * s.X, r.Height * s.Y);
        }
    }

    /// <summary>The parent's rectangle in the parent's units (a canvas's whole area, or the parent element's rect).</summary>
    public Rect ParentRect
    {
        get
        {
            var parent = Transform.Parent;
            if (parent == null) return new Rect(0f, 0f, Screen.Width, Screen.Height);
            var prt = parent.GameObject.layoutRect;
            if (prt != null) return prt.Rect;
            var canvas = parent.GameObject.layoutCanvas;
            if (canvas != null) return canvas.Rect;
            return new Rect(0f, 0f, 0f, 0f);
        }
    }

    internal override void OnAddedInternal() => GameObject.layoutRect ??= this;

    internal override void OnRemovedInternal()
    {
        if (ReferenceEquals(GameObject.layoutRect, this)) GameObject.layoutRect = GameObject.FirstOtherThan(this);
    }

    private Vector2 SizeIn(Rect parent) => parent.Size * (_anchorMax - _anchorMin) + _sizeDelta;

    private Rect LocalRect(Vector2 size) => new(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);

    private Vector2 AnchorReference(Rect parent)
    {
        var min = parent.Min + parent.Size * _anchorMin;
        var max = parent.Min + parent.Size * _anchorMax;
        return min + (max - min) * _pivot;
    }

    /// <summary>The parent's rectangle changed: keep the anchored position, then do the same for the children.</summary>
    internal void Relayout(Rect oldParent, Rect newParent)
    {
        var lp = Transform.LocalPosition;
        var ap = new Vector2(lp.X, lp.Y) - AnchorReference(oldParent);
        var r = AnchorReference(newParent) + ap;
        Transform.LocalPosition = new Vector3(r.X, r.Y, lp.Z);
        var oldOwn = LocalRect(SizeIn(oldParent));
        var newOwn = LocalRect(SizeIn(newParent));
        if (oldOwn == newOwn) return;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
            t.GetChild(i).GameObject.GetComponent<RectTransform>()?.Relayout(oldOwn, newOwn);
    }
}
