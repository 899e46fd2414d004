using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// Keeps the bottom controls of a canvas clear of the ad banner along the screen's bottom edge:
/// each is lifted by the banner's height (density-dependent pixels, turned into canvas units).
/// The room is kept whether or not a banner is showing, so the controls never jump mid-fight.
/// </summary>
public sealed class BannerClearance : Behaviour
{
    /// <summary>Gap between the banner's top and the lowest control, in canvas units.</summary>
    public float margin = 8f;

    private readonly List<(RectTransform rect, Vector2 basePosition)> _lifted = new(4);
    private Canvas? _canvas;
    private float _applied = float.NaN;

    /// <summary>Lifts this element (placed as if the screen had no banner).</summary>
    public void Add(RectTransform rect)
    {
        _lifted.Add((rect, rect.AnchoredPosition));
        _applied = float.NaN;
        Apply();
    }

    /// <summary>The lift in canvas units for the current screen.</summary>
    public float Inset
    {
        get
        {
            _canvas ??= GetComponentInParent<Canvas>();
            float scale = _canvas != null ? _canvas.ScaleFactor : 1f;
            if (scale <= 0f) scale = 1f;
            return BannerResizer.CalculateBannerHeight(Screen.Dpi) / scale + margin;
        }
    }

    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        float inset = Inset;
        if (inset == _applied) return;
        _applied = inset;
        for (int i = 0; i < _lifted.Count; i++)
        {
            var (rect, basePosition) = _lifted[i];
            if (rect != null) rect.AnchoredPosition = basePosition + new Vector2(0f, inset);
        }
    }
}
