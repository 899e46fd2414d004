using System.Numerics;

namespace Knockabout.Platform;

/// <summary>Room left around the framed targets, in world units, on each side of the view.</summary>
public readonly record struct FramingMargins(float Left, float Right, float Top, float Bottom)
{
    public static readonly FramingMargins None = new(0f, 0f, 0f, 0f);
}

/// <summary>
/// Where a camera of a fixed orientation must stand so that a set of points fills its view
/// as closely as the field of view and margins allow.
/// </summary>
public static class FramingSolver
{
    /// <summary>
    /// The closest camera position from which every point, grown by the margins, lies inside
    /// the view. Per view axis the two frustum edges are lines in (lateral, depth); the best
    /// camera sits where the tightest line of each edge meets, and the nearer of the two axes'
    /// depths wins so both fit. The camera also stays at least <paramref name="minimumDistance"/>
    /// behind the nearest point, so one target alone is not framed from inside it.
    /// Returns false when there are no points.
    /// </summary>
    public static bool Solve(ReadOnlySpan<Vector3> points, Quaternion rotation, float verticalFovDegrees, float aspect,
        FramingMargins margins, float minimumDistance, out Vector3 position)
    {
        position = default;
        if (points.Length == 0) return false;
        float half = Math.Clamp(verticalFovDegrees, 1f, 179f) * 0.5f * (MathF.PI / 180f);
        float tanV = MathF.Tan(half);
        float tanH = tanV * (aspect > 0f && float.IsFinite(aspect) ? aspect : 1f);
        var inverse = Quaternion.Conjugate(Quaternion.Normalize(rotation));

        float right = float.PositiveInfinity, left = float.PositiveInfinity;
        float top = float.PositiveInfinity, bottom = float.PositiveInfinity;
        float nearest = float.PositiveInfinity;
        for (int i = 0; i < points.Length; i++)
        {
            var p = Vector3.Transform(points[i], inverse);
            right = MathF.Min(right, p.Z - (p.X + margins.Right) / tanH);
            left = MathF.Min(left, p.Z + (p.X - margins.Left) / tanH);
            top = MathF.Min(top, p.Z - (p.Y + margins.Top) / tanV);
            bottom = MathF.Min(bottom, p.Z + (p.Y - margins.Bottom) / tanV);
            nearest = MathF.Min(nearest, p.Z);
        }
        float x = (left - right) * tanH * 0.5f;
        float zH = (left + right) * 0.5f;
        float y = (bottom - top) * tanV * 0.5f;
        float zV = (bottom + top) * 0.5f;
        var local = new Vector3(x, y, MathF.Min(MathF.Min(zH, zV), nearest - MathF.Max(0f, minimumDistance)));
        position = Vector3.Transform(local, Quaternion.Normalize(rotation));
        return MathX.IsFinite(position);
    }
}
