namespace Knockabout.Platform;

/// <summary>
/// Beside an <see cref="ArenaFloor"/> on the same object: the hall round the arena, drawn only
/// (no colliders): stepped stands with a crowd behind each wall, a dark backdrop with boards
/// above the top row, floodlight towers at the corners.
/// A side whose wall stands between the camera and the arena is left out, so it never hides the fight.
/// </summary>
public sealed class ArenaVenue : Component
{
    /// <summary>Rows of stands on each side.</summary>
    public int Tiers { get; set; } = 4;
    /// <summary>Open floor between the arena's wall and the first row, in world units.</summary>
    public float Gap { get; set; } = 1.4f;
    /// <summary>Depth of one row, in world units.</summary>
    public float TierDepth { get; set; } = 0.85f;
    /// <summary>How much higher each row stands than the one in front, in world units.</summary>
    public float TierRise { get; set; } = 0.5f;
    /// <summary>Height of the backdrop behind the top row, in world units.</summary>
    public float BackdropHeight { get; set; } = 4.5f;
    /// <summary>The stands' colour.</summary>
    public Color StandColor { get; set; } = new(0.26f, 0.28f, 0.36f);
    /// <summary>The backdrop's colour.</summary>
    public Color BackdropColor { get; set; } = new(0.12f, 0.12f, 0.18f);
    /// <summary>The boards' colour above the top row.</summary>
    public Color BoardColor { get; set; } = new(0.85f, 0.45f, 0.15f);
    /// <summary>The hall's floor outside the arena (the clear colour).</summary>
    public Color GroundColor { get; set; } = new(0.16f, 0.17f, 0.2f);
    /// <summary>The floodlights' colour.</summary>
    public Color LightColor { get; set; } = new(1f, 0.96f, 0.82f);
}
