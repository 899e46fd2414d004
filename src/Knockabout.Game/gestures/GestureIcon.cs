/*
 * Rasterises a gesture path into a square texture, keeping no state between calls. Draw maps the
 * path to pixels with ToPixel and works out the arrowhead once, then blends pad, rim, line, start
 * dot and arrow into each pixel in that order, so later shapes cover earlier ones. Coverage turns
 * a distance into a soft-edged amount, and Over blends a colour by that amount.
 */
using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// Draws a gesture's icon from its path: a dark pad with its rim, the path as a thick line, a dot
/// where it starts and an arrowhead where it ends, on a transparent square (it reads on sky and floor).
/// </summary>
public static class GestureIcon
{
    public const int DefaultSize = 64;

    private static readonly Color Pad = new(0.05f, 0.07f, 0.12f, 0.55f);
    private static readonly Color Rim = new(1f, 1f, 1f, 0.5f);
    private static readonly Color Line = new(1f, 1f, 1f, 1f);
    private static readonly Color StartDot = new(0.45f, 0.95f, 0.55f, 1f);
    private static readonly Color Arrow = new(1f, 0.8f, 0.25f, 1f);

    /// <summary>Pixel position of a lattice point (y up) on an icon of that size (row 0 at the top).</summary>
    public static Vector2 ToPixel(Vector2 p, int size)
    {
        float margin = size * 0.12f;
        float span = size - 2f * margin;
        // At size 64 the margin is 7.68 and the span 48.64, so x = -1, 0 and 1 land on 7.68, 32
        // and 56.32; Y is flipped because rows count downwards.
        return new Vector2(margin + (p.X + 1f) * 0.5f * span, margin + (1f - p.Y) * 0.5f * span);
    }

    public static Texture2D Draw(IReadOnlyList<Vector2> path, string name, int size = DefaultSize)
    {
        var tex = new Texture2D(size, size, name);
        // Half the line's thickness: 4 at size 64, with the 1.5 floor taking over below size 24.
        float lineHalf = MathF.Max(1.5f, size / 16f);
        float dotRadius = lineHalf * 1.9f;
        var centre = ToPixel(Vector2.Zero, size);
        float rimRadius = ToPixel(new Vector2(1f, 0f), size).X - centre.X;

        var pts = new Vector2[path.Count];
        for (int i = 0; i < pts.Length; i++) pts[i] = ToPixel(path[i], size);

        // The arrowhead: a triangle on the last segment that moves somewhere.
        Vector2 tip = default, baseL = default, baseR = default;
        bool hasArrow = false;
        // Walks back past segments too short to give a direction, since normalising a zero vector
        // yields NaN; the tip is still placed from the path's last point.
        for (int i = pts.Length - 1; i > 0 && !hasArrow; i--)
        {
            var d = pts[i] - pts[i - 1];
            if (d.LengthSquared() < 1e-4f) continue;
            d = Vector2.Normalize(d);
            var n = new Vector2(-d.Y, d.X);
            float len = lineHalf * 4f;
            tip = pts[^1] + d * lineHalf;
            baseL = tip - d * len + n * len * 0.6f;
            baseR = tip - d * len - n * len * 0.6f;
            hasArrow = true;
        }

        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var c = Color.Clear;
                c = Over(c, Pad, Coverage(Vector2.Distance(p, centre), rimRadius + lineHalf * 2f));
                float rim = Coverage(MathF.Abs(Vector2.Distance(p, centre) - rimRadius), 1f);
                if (rim > 0f) c = Over(c, Rim, rim);
                if (pts.Length > 0)
                {
                    // A single point has no segment, so its own distance turns the line into a
                    // disc; an empty path leaves only pad and rim.
                    float d = pts.Length == 1 ? Vector2.Distance(p, pts[0]) : float.MaxValue;
                    for (int i = 1; i < pts.Length; i++) d = MathF.Min(d, DistanceToSegment(p, pts[i - 1], pts[i]));
                    c = Over(c, Line, Coverage(d, lineHalf));
                    c = Over(c, StartDot, Coverage(Vector2.Distance(p, pts[0]), dotRadius));
                }
                if (hasArrow && InTriangle(p, tip, baseL, baseR)) c = Over(c, Arrow, 1f);
                tex.SetPixel(x, y, c);
            }
        }
        tex.Apply();
        return tex;
    }

    // One pixel of soft edge around a shape of that half-width.
    private static float Coverage(float distance, float halfWidth) => Math.Clamp(halfWidth + 0.5f - distance, 0f, 1f);

    private static Color Over(Color under, Color top, float amount)
    {
        float a = top.A * amount;
        if (a <= 0f) return under;
        // Colours are stored unmultiplied, so the weighted sums below are divided by outA.
        // Half-covered white over a 0.55 pad gives 0.5 + 0.55 * 0.5 = 0.775.
        float outA = a + under.A * (1f - a);
        if (outA <= 0f) return Color.Clear;
        return new Color(
            (top.R * a + under.R * under.A * (1f - a)) / outA,
            (top.G * a + under.G * under.A * (1f - a)) / outA,
            (top.B * a + under.B * under.A * (1f - a)) / outA,
            outA);
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // Clamping t keeps the nearest point between a and b, which rounds the line's ends; a
        // near-zero length falls back to a instead of dividing by it.
        float t = len2 < 1e-6f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Cross(Vector2 u, Vector2 v, Vector2 w) => (v.X - u.X) * (w.Y - u.Y) - (v.Y - u.Y) * (w.X - u.X);
        float d1 = Cross(a, b, p), d2 = Cross(b, c, p), d3 = Cross(c, a, p);
        // Mixed signs put p outside; accepting all-positive or all-negative makes either winding
        // work, and zeros let points on an edge count as inside.
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }
}
