using System.Numerics;

namespace Knockabout.Platform;

/// <summary>The fighting floor: a tiled rectangle centred on its object, with an optional low boundary wall.</summary>
public sealed class ArenaFloor : Component
{
    /// <summary>Extent along world x and z.</summary>
    public Vector2 Size { get; set; } = new(12f, 24f);
    /// <summary>Edge of one square tile, in metres.</summary>
    public float TileSize { get; set; } = 1f;
    /// <summary>One colour of the checkerboard.</summary>
    public Color Color { get; set; } = new(0.42f, 0.55f, 0.36f);
    /// <summary>The checkerboard's other colour.</summary>
    public Color AlternateColor { get; set; } = new(0.38f, 0.5f, 0.33f);
    /// <summary>Whether the low wall round the floor is drawn (never on the camera's side).</summary>
    public bool Boundary { get; set; } = true;
    /// <summary>The wall's colour.</summary>
    public Color BoundaryColor { get; set; } = new(0.55f, 0.42f, 0.3f);
    /// <summary>The wall's height, in metres.</summary>
    public float BoundaryHeight { get; set; } = 0.3f;
}
