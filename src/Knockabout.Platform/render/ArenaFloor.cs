using System.Numerics;

namespace Knockabout.Platform;

/// <summary>The fighting floor: a tiled rectangle centred on its object, with an optional low boundary wall.</summary>
public sealed class ArenaFloor : Component
{
    /// <summary>Extent along world x and z.</summary>
    public Vector2 Size { get; set; } = new(12f, 24f);
    public float TileSize { get; set; } = 1f;
    public Color Color { get; set; } = new(0.42f, 0.55f, 0.36f);
    public Color AlternateColor { get; set; } = new(0.38f, 0.5f, 0.33f);
    public bool Boundary { get; set; } = true;
    public Color BoundaryColor { get; set; } = new(0.55f, 0.42f, 0.3f);
    public float BoundaryHeight { get; set; } = 0.3f;
}
