using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>A bar in the screen layout as tall as the ad banner, so the layout leaves room for it.</summary>
public sealed class BannerResizer : Behaviour
{
    protected override void Awake()
    {
        var rect = GetComponent<RectTransform>();
        if (rect == null) return;
        var size = rect.SizeDelta;
        rect.SizeDelta = new System.Numerics.Vector2(size.X, CalculateBannerHeight());
    }

    /// <summary>54 density-independent units in pixels, to the nearest whole number (halves to even).</summary>
    public int CalculateBannerHeight() => CalculateBannerHeight(Screen.Dpi);

    internal static int CalculateBannerHeight(float dpi)
    {
        float h = dpi / 160f * 54f;
        return (int)MathF.Round(h, MidpointRounding.ToEven);
    }
}
