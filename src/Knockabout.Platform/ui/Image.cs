using System.Numerics;
namespace Knockabout.Platform;

/// <summary>Whether an image is drawn whole or in part.</summary>
public enum ImageType
{
    /// <summary>Drawn whole.</summary>
    Simple,
    /// <summary>Only its <see cref="Image.FillAmount"/> is drawn.</summary>
    Filled,
}

/// <summary>Which way a filled image fills.</summary>
public enum FillMethod
{
    /// <summary>Along its width.</summary>
    Horizontal,
    /// <summary>Along its height.</summary>
    Vertical,
}
/// <summary>Outline of an image without a sprite (with a sprite the sprite decides).</summary>
public enum ImageShape
{
    /// <summary>The whole rectangle.</summary>
    Rectangle,
    /// <summary>The rectangle with round corners of a fixed size.</summary>
    RoundedRectangle,
    /// <summary>The ellipse inside the rectangle (a disc in a square); only it takes pointer hits.</summary>
    Circle,
    /// <summary>A five-pointed star (<see cref="StarShape"/>).</summary>
    Star,
}

/// <summary>The five-pointed star an image of shape <see cref="ImageShape.Star"/> draws, first tip up.</summary>
public static class StarShape
{
    /// <summary>How many points the star has.</summary>
    public const int Tips = 5;
    /// <summary>The notches' distance from the centre, as a share of the tips'.</summary>
    public const float InnerRatio = 0.45f;

    /// <summary>
    /// The outline's ten corners in screen points (origin bottom left), tip, notch, tip... going
    /// round anticlockwise from the top tip, for the largest star centred in <paramref name="r"/>.
    /// </summary>
    public static void Corners(Rect r, Span<Vector2> corners)
    {
        var c = r.Center;
        float outer = MathF.Min(r.Width, r.Height) * 0.5f;
        // Lowered a little so the star sits in the middle of its box, not with its tips' circle there.
        c.Y -= outer * 0.095f;
        outer *= 1.05f;
        for (int i = 0; i < 2 * Tips; i++)
        {
            float a = MathF.PI * 0.5f + i * MathF.PI / Tips;
            float rad = (i & 1) == 0 ? outer : outer * InnerRatio;
            corners[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rad;
        }
    }
}

/// <summary>A coloured rectangle, rounded rectangle or disc, or a sprite tinted by the colour; may be partly filled.</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    /// <summary>The picture it shows, tinted by its colour; null for a plain shape.</summary>
    public Sprite? Sprite { get; set; }
    /// <summary>Whole or partly filled.</summary>
    public ImageType Type { get; set; } = ImageType.Simple;
    /// <summary>Which way a filled image fills.</summary>
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>0 fills from the left/bottom, 1 from the right/top.</summary>
    public int FillOrigin { get; set; }
    /// <summary>Its outline without a sprite.</summary>
    public ImageShape Shape { get; set; } = ImageShape.Rectangle;
    /// <summary>Outline width in canvas units; 0 for a solid shape.</summary>
    public float OutlineWidth { get; set; }
    /// <summary>Draw the sprite at its own aspect ratio, fitted inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Visible fraction for filled images, clamped to [0, 1].</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Whether <paramref name="p"/> (screen points) is on the image: its rectangle, or the ellipse for a circle.</summary>
    public override bool HitTest(System.Numerics.Vector2 p)
    {
        var r = RectTransform.ScreenRect;
        if (Shape != ImageShape.Circle || Sprite != null) return r.Contains(p);
        var d = (p - r.Center) / (r.Size * 0.5f);
        return d.LengthSquared() <= 1f;
    }
}
