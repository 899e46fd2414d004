namespace Knockabout.Platform;

/// <summary>
/// Where text sits in its rectangle: the row (upper, middle, lower) and the side (left, centre,
/// right) each member's name says, so the members go without a comment each.
/// </summary>
#pragma warning disable CS1591
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}
#pragma warning restore CS1591

/// <summary>A line (or lines) of text in its element's rectangle.</summary>
public sealed class Text : Graphic
{
    /// <summary>A text takes no pointer hits unless its <see cref="Graphic.RaycastTarget"/> is set.</summary>
    public Text() => RaycastTarget = false;

    /// <summary>What it says; "\n" starts a new line.</summary>
    public string Content { get; set; } = "";
    /// <summary>Glyph height in canvas units.</summary>
    public float FontSize { get; set; } = 24f;
    /// <summary>Where the lines sit in the rectangle.</summary>
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    /// <summary>Dark outline behind the glyphs, for text over the 3D view.</summary>
    public bool Outline { get; set; }
    /// <summary>Break lines at spaces so they fit the rectangle's width.</summary>
    public bool WordWrap { get; set; }
    /// <summary>Shrink the glyphs (down to half their size) when the text would not fit the rectangle.</summary>
    public bool BestFit { get; set; }
}
