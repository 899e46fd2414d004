using System.Numerics;

namespace Knockabout.Platform;

/// <summary>A rectangle of a texture (pixels, origin at the texture's bottom left) with a pivot.</summary>
public sealed class Sprite
{
    private Sprite(Texture2D texture, Rect rect, Vector2 pivot)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
    }

    /// <summary>The texture it cuts from.</summary>
    public Texture2D Texture { get; }
    /// <summary>The part of the texture, in pixels.</summary>
    public Rect Rect { get; }
    /// <summary>Its pivot, as a fraction of its size.</summary>
    public Vector2 Pivot { get; }

    /// <summary>A sprite of <paramref name="rect"/> of <paramref name="texture"/>, pivoting at <paramref name="pivot"/>.</summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return new Sprite(texture, rect, pivot);
    }

    /// <summary>Over the whole texture.</summary>
    public static Sprite Create(Texture2D texture) => Create(texture, new Rect(0, 0, texture.Width, texture.Height), Vector2.Zero);
}
