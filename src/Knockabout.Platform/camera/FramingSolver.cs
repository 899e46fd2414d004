using System.Numerics;

namespace Knockabout.Platform;

/// <summary>Room left around the framed targets, in world units, on each side of the view.</summary>
public readonly record struct FramingMargins(float Left, float Right, float Top, float Bottom)
{
    /// <summary>No margin on any side.</summary>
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
        => Solve(points, rotation, verticalFovDegrees, aspect, margins, minimumDistance, FullView, out position);

    /// <summary>The whole screen, as a viewport.</summary>
    public static readonly Rect FullView = new(0f, 0f, 1f, 1f);

    /// <summary>
    /// As above, but the points are to fill only the part <paramref name="viewport"/> of the screen
    /// (0..1 from the bottom left), leaving the rest to what is drawn over the picture. The camera's
    /// orientation stays as given; it stands off-centre so the points land in that part.
    /// </summary>
    public static bool Solve(ReadOnlySpan<Vector3> points, Quaternion rotation, float verticalFovDegrees, float aspect,
        FramingMargins margins, float minimumDistance, Rect viewport, out Vector3 position)
    {
        position = default;
        if (points.Length == 0) return false;
        float half = Math.Clamp(verticalFovDegrees, 1f, 179f) * 0.5f * (MathF.PI / 180f);
        float tanV = MathF.Tan(half);
        float tanH = tanV * (aspect > 0f && float.IsFinite(aspect) ? aspect : 1f);
        var inverse = Quaternion.Conjugate(Quaternion.Normalize(rotation));
        // The view's edges as slopes (lateral per unit of depth) of the lines through the camera.
        float x0 = Math.Clamp(viewport.X, 0f, 1f), x1 = Math.Clamp(viewport.X + viewport.Width, 0f, 1f);
        float y0 = Math.Clamp(viewport.Y, 0f, 1f), y1 = Math.Clamp(viewport.Y + viewport.Height, 0f, 1f);
        if (x1 - x0 < 0.01f || y1 - y0 < 0.01f) { x0 = y0 = 0f; x1 = y1 = 1f; }
        float sR = tanH * (2f * x1 - 1f), sL = tanH * (2f * x0 - 1f);
        float sT = tanV * (2f * y1 - 1f), sB = tanV * (2f * y0 - 1f);

        // A point p is inside the right edge while cx - sR·cz ≥ (p.x + margin) - sR·p.z, inside the
        // left edge while cx - sL·cz ≤ (p.x - margin) - sL·p.z; the nearest camera meets the
        // tightest of each, and likewise up and down.
        float right = float.NegativeInfinity, left = float.PositiveInfinity;
        float top = float.NegativeInfinity, bottom = float.PositiveInfinity;
        float nearest = float.PositiveInfinity;
        for (int i = 0; i < points.Length; i++)
        {
            var p = Vector3.Transform(points[i], inverse);
            right = MathF.Max(right, p.X + margins.Right - sR * p.Z);
            left = MathF.Min(left, p.X - margins.Left - sL * p.Z);
            top = MathF.Max(top, p.Y + margins.Top - sT * p.Z);
            bottom = MathF.Min(bottom, p.Y - margins.Bottom - sB * p.Z);
            nearest = MathF.Min(nearest, p.Z);
        }
        float zH = (left - right) / (sR - sL);
        float zV = (bottom - top) / (sT - sB);
        float z = MathF.Min(MathF.Min(zH, zV), nearest - MathF.Max(0f, minimumDistance));
        // At the chosen depth, centre the points between the edges that are not the tight pair.
        float x = ((right + sR * z) + (left + sL * z)) * 0.5f;
        float y = ((top + sT * z) + (bottom + sB * z)) * 0.5f;
        position = Vector3.Transform(new Vector3(x, y, z), Quaternion.Normalize(rotation));
        return MathX.IsFinite(position);
    }
}
