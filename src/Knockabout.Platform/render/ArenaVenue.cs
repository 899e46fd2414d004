namespace Knockabout.Platform;

/// <summary>
/// Beside an <see cref="ArenaFloor"/> on the same object: the hall round the arena, drawn only
/// (no colliders): stepped stands with a crowd behind each wall, a dark backdrop with boards
/// above the top row, floodlight towers at the corners.
/// A side whose wall stands between the camera and the arena is left out, so it never hides the fight.
/// </summary>
public sealed class ArenaVenue : Component
{
    public int Tiers { get; set; } = 4;
    /// <summary>Open floor between the arena's wall and the first row, in world units.</summary>
    public float Gap { get; set; } = 1.4f;
    public float TierDepth { get; set; } = 0.85f;
    public float TierRise { get; set; } = 0.5f;
    public float BackdropHeight { get; set; } = 4.5f;
    public Color StandColor { get; set; } = new(0.26f, 0.28f, 0.36f);
    public Color BackdropColor { get; set; } = new(0.12f, 0.12f, 0.18f);
    public Color BoardColor { get; set; } = new(0.85f, 0.45f, 0.15f);
    /// <summary>The hall's floor outside the arena (the clear colour).</summary>
    public Color GroundColor { get; set; } = new(0.16f, 0.17f, 0.2f);
    public Color LightColor { get; set; } = new(1f, 0.96f, 0.82f);
}
