namespace Knockabout.Platform;

/// <summary>On a camera: the background as a vertical gradient instead of one colour.</summary>
public sealed class SkyGradient : Component
{
    /// <summary>The sky's colour at the top of the screen.</summary>
    public Color Top { get; set; } = new(0.33f, 0.52f, 0.82f);
    /// <summary>The sky's colour at the horizon.</summary>
    public Color Horizon { get; set; } = new(0.82f, 0.88f, 0.95f);
}
