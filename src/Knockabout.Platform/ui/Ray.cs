using System.Numerics;

namespace Knockabout.Platform;

/// <summary>A half-line from an origin along a unit direction.</summary>
public readonly struct Ray
{
    /// <summary>A ray from <paramref name="origin"/>; <paramref name="direction"/> is normalised.</summary>
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        Direction = MathX.Normalise(direction);
    }

    /// <summary>Where the ray starts.</summary>
    public Vector3 Origin { get; }
    /// <summary>Which way it goes (unit length, or zero for a zero direction).</summary>
    public Vector3 Direction { get; }

    /// <summary>The point <paramref name="distance"/> along the ray.</summary>
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    /// <inheritdoc/>
    public override string ToString() => $"Origin: {Origin}, Dir: {Direction}";
}
