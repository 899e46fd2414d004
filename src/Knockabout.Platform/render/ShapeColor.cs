namespace Knockabout.Platform;

/// <summary>
/// How the renderer paints the colliders of this object and of its children that have no colour
/// of their own: a main colour, an optional face (for heads) and a blob shadow on the floor.
/// </summary>
public sealed class ShapeColor : Component
{
    /// <summary>The colour of the colliders at and below this object.</summary>
    public Color Color { get; set; } = new(0.7f, 0.7f, 0.72f);
    /// <summary>Draws a simple face on the shape, looking along the object's forward axis.</summary>
    public bool Face { get; set; }
    /// <summary>Whether they cast a blob shadow.</summary>
    public bool CastShadow { get; set; } = true;
    /// <summary>Whether they are drawn.</summary>
    public bool Visible { get; set; } = true;
}
