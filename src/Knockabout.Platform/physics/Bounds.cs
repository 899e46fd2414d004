using System.Numerics;

namespace Knockabout.Platform;

/// <summary>An axis-aligned box in world space.</summary>
public struct Bounds
{
    /// <summary>A box of <paramref name="size"/> around <paramref name="center"/>.</summary>
    public Bounds(Vector3 center, Vector3 size)
    {
        Center = center;
        Size = size;
    }

    /// <summary>The middle of the box.</summary>
    public Vector3 Center;
    /// <summary>Its full size along each axis.</summary>
    public Vector3 Size;
    /// <summary>Half the size.</summary>
    public readonly Vector3 Extents => Size * 0.5f;
    /// <summary>The corner with the smallest coordinates.</summary>
    public readonly Vector3 Min => Center - Extents;
    /// <summary>The corner with the largest coordinates.</summary>
    public readonly Vector3 Max => Center + Extents;

    /// <summary>Whether <paramref name="p"/> lies inside or on the surface.</summary>
    public readonly bool Contains(Vector3 p)
    {
        var min = Min; var max = Max;
        return p.X >= min.X && p.Y >= min.Y && p.Z >= min.Z && p.X <= max.X && p.Y <= max.Y && p.Z <= max.Z;
    }

    /// <summary>Whether the two boxes overlap or touch.</summary>
    public readonly bool Intersects(Bounds other)
    {
        var a0 = Min; var a1 = Max; var b0 = other.Min; var b1 = other.Max;
        return a0.X <= b1.X && a1.X >= b0.X && a0.Y <= b1.Y && a1.Y >= b0.Y && a0.Z <= b1.Z && a1.Z >= b0.Z;
    }

    /// <inheritdoc/>
    public override readonly string ToString() => $"Center: {Center}, Extents: {Extents}";
}
