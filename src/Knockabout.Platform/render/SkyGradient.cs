namespace Knockabout.Platform;

/// <summary>On a camera: the background as a vertical gradient instead of one colour.</summary>
public sealed class SkyGradient : Component
{
    public Color Top { get; set; } = new(0.33f, 0.52f, 0.82f);
    public Color Horizon { get; set; } = new(0.82f, 0.88f, 0.95f);
}
