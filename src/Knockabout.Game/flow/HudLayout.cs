using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// Where the on-screen controls go and, from that, the part of the screen left for the fighters:
/// the stick fills the bottom-left corner and the strike buttons the bottom-right one, so the
/// fighters are framed into the column between them (above the banner), and on the title also
/// below its text. Canvas units (a 720-unit-high screen); the width follows the window's shape.
/// </summary>
public static class HudLayout
{
    public const float ReferenceHeight = 720f;

    // The stick: centre from the bottom-left corner, before the banner's room.
    public static readonly Vector2 StickCentre = new(140f, 140f);
    public const float StickSize = 190f;

    // The strike buttons: centres from the bottom-right corner.
    public static readonly Vector2 PunchRightCentre = new(-82f, 168f);
    public static readonly Vector2 PunchLeftCentre = new(-196f, 118f);
    public static readonly Vector2 KickCentre = new(-118f, 58f);
    public const float ButtonSize = 88f;

    /// <summary>Room kept between a control and the fighters, in canvas units.</summary>
    public const float Clearance = 16f;

    /// <summary>The title's text block reaches this far down from the top, in canvas units.</summary>
    public const float TitleTextDepth = 300f;

    /// <summary>Width of the bottom-left corner the stick takes, from the screen's left edge.</summary>
    public static float LeftColumn => StickCentre.X + StickSize * 0.5f;

    /// <summary>Width of the bottom-right corner the buttons take, from the screen's right edge.</summary>
    public static float RightColumn => -MathF.Min(PunchRightCentre.X, MathF.Min(PunchLeftCentre.X, KickCentre.X)) + ButtonSize * 0.5f;

    /// <summary>Height of the controls' corners above the banner.</summary>
    public static float ControlsTop => MathF.Max(StickCentre.Y + StickSize * 0.5f,
        MathF.Max(PunchRightCentre.Y, MathF.Max(PunchLeftCentre.Y, KickCentre.Y)) + ButtonSize * 0.5f);

    /// <summary>
    /// The part of the screen (0..1 from the bottom left) the camera frames the fighters into, for a
    /// screen <paramref name="width"/> × <paramref name="height"/> pixels with a banner
    /// <paramref name="bannerPixels"/> high along the bottom.
    /// </summary>
    public static Rect FightersView(float width, float height, float bannerPixels, bool title)
    {
        if (width <= 0f || height <= 0f) return FramingSolver.FullView;
        float scale = height / ReferenceHeight;
        float canvasWidth = width / scale;
        float x0 = (LeftColumn + Clearance) / canvasWidth;
        float x1 = 1f - (RightColumn + Clearance) / canvasWidth;
        float y0 = MathF.Min(0.3f, bannerPixels / height + 0.01f);
        float y1 = title ? 1f - TitleTextDepth / ReferenceHeight : 1f;
        // A screen too narrow for a column between the corners: the fighters stand above the controls.
        if (x1 - x0 < 0.3f)
        {
            x0 = 0.04f;
            x1 = 0.96f;
            y0 = MathF.Max(y0, (bannerPixels + (ControlsTop + Clearance) * scale) / height);
        }
        return Rect.MinMax(new Vector2(x0, y0), new Vector2(x1, MathF.Max(y0 + 0.2f, y1)));
    }
}
