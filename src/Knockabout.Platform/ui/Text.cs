namespace Knockabout.Platform;

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>A line (or lines) of text in its element's rectangle.</summary>
public sealed class Text : Graphic
{
    public Text() => RaycastTarget = false;

    public string Content { get; set; } = "";
    /// <summary>Glyph height in canvas units.</summary>
    public float FontSize { get; set; } = 24f;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    /// <summary>Dark outline behind the glyphs, for text over the 3D view.</summary>
    public bool Outline { get; set; }
    /// <summary>Break lines at spaces so they fit the rectangle's width.</summary>
    public bool WordWrap { get; set; }
    /// <summary>Shrink the glyphs (down to half their size) when the text would not fit the rectangle.</summary>
    public bool BestFit { get; set; }
}
