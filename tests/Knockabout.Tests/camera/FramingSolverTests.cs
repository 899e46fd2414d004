/*
 * Checks FramingSolver.Solve, which places a camera of given rotation so that a set of points,
 * grown by margins, fits the view. Random points go into the solver, and the tests project them
 * again from the returned position with their own arithmetic. A result must keep the points inside
 * and also be tight: either an edge is touched or the nearest point sits at the minimum distance.
 * The first theory covers the whole view, the last one a rectangle within it.
 */
using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Tests.Framing;

public class FramingSolverTests
{
    // Largest ratio |lateral| / depth over the margin-grown points, per axis, in the camera's frame.
    private static (float h, float v) Extents(Vector3[] pts, Vector3 cam, Quaternion rot, FramingMargins m, float tanH, float tanV)
    {
        // For a unit quaternion the conjugate is the inverse, so subtracting cam and then rotating
        // by it takes a world point into the camera's frame, where Z is depth.
        var inv = Quaternion.Conjugate(rot);
        float h = 0, v = 0;
        foreach (var p in pts)
        {
            var l = Vector3.Transform(p - cam, inv);
            Assert.True(l.Z > 0, "target behind the camera");
            // Dividing by tanH scales the ratio so that 1 is the edge of the view. With l.X = 2,
            // m.Right = 1, l.Z = 3 and tanH = 1 the right side gives 3 / 3 = 1, just touching; the
            // second term does the same for the left side.
            h = MathF.Max(h, MathF.Max((l.X + m.Right) / l.Z, (m.Left - l.X) / l.Z) / tanH);
            v = MathF.Max(v, MathF.Max((l.Y + m.Top) / l.Z, (m.Bottom - l.Y) / l.Z) / tanV);
        }
        return (h, v);
    }

    [Theory]
    [InlineData(20f, 0f, 0f, 60f, 16f / 9f, 0f, 0f, 0f, 0f)]
    [InlineData(35f, 30f, 0f, 45f, 4f / 3f, 1f, 1f, 0.5f, 0.5f)]
    [InlineData(10f, -90f, 5f, 70f, 0.5f, 0.2f, 2f, 1f, 0f)]
    public void EveryTargetFitsAndTheTightestAxisTouchesItsEdge(float pitch, float yaw, float roll, float fov, float aspect,
        float l, float r, float t, float b)
    {
        var rot = MathX.Euler(pitch, yaw, roll);
        var m = new FramingMargins(l, r, t, b);
        // The fixed seed repeats the same points on each run, so a failure can be reproduced.
        var random = new System.Random(4);
        for (int trial = 0; trial < 20; trial++)
        {
            var pts = new Vector3[1 + trial % 4];
            for (int i = 0; i < pts.Length; i++)
                pts[i] = new Vector3(random.NextSingle() * 10 - 5, random.NextSingle() * 4, random.NextSingle() * 20 - 10);
            Assert.True(FramingSolver.Solve(pts, rot, fov, aspect, m, 0.5f, out var cam));
            // Half the vertical field of view in radians gives the vertical slope; the horizontal
            // one is that slope times the aspect.
            float tanV = MathF.Tan(fov * 0.5f * MathF.PI / 180f);
            var (h, v) = Extents(pts, cam, rot, m, tanV * aspect, tanV);
            Assert.True(h <= 1.0001f && v <= 1.0001f, $"outside the view: {h} {v}");
            // Tight unless the minimum distance held the camera back.
            float nearest = pts.Min(p => Vector3.Transform(p - cam, Quaternion.Conjugate(rot)).Z);
            Assert.True(MathF.Max(h, v) >= 0.999f || MathF.Abs(nearest - 0.5f) < 1e-3f, $"not framed tightly: {h} {v}");
        }
    }

    [Fact]
    public void NoTargetsGivesNoPosition() =>
        Assert.False(FramingSolver.Solve(ReadOnlySpan<Vector3>.Empty, Quaternion.Identity, 60f, 1f, FramingMargins.None, 1f, out _));

    [Theory]
    [InlineData(0.25f, 0.1f, 0.5f, 0.9f, 16f / 9f)]  // the middle column between the controls, above a banner
    [InlineData(0.3f, 0.08f, 0.4f, 0.5f, 4f / 3f)]   // a title's: below its text too
    [InlineData(0.5f, 0f, 0.5f, 1f, 1f)]             // the right half
    public void TargetsFramedIntoAPartOfTheScreenLandInsideItAndFillIt(float x, float y, float w, float h, float aspect)
    {
        var rot = MathX.Euler(10f, -90f, 0f);
        var view = new Rect(x, y, w, h);
        var m = new FramingMargins(0.3f, 0.3f, 1f, 0.2f);
        var random = new System.Random(9);
        // The 25 degrees are half of the 50 passed to Solve below, so the two must change
        // together.
        float tanV = MathF.Tan(25f * MathF.PI / 180f), tanH = tanV * aspect;
        for (int trial = 0; trial < 20; trial++)
        {
            var pts = new Vector3[1 + trial % 3];
            for (int i = 0; i < pts.Length; i++) pts[i] = new Vector3(0f, 0.3f + random.NextSingle() * 1.5f, random.NextSingle() * 12f - 6f);
            Assert.True(FramingSolver.Solve(pts, rot, 50f, aspect, m, 0.5f, view, out var cam));
            float tight = 0f;
            foreach (var p in pts)
            {
                var l = Vector3.Transform(p - cam, Quaternion.Conjugate(rot));
                // Screen position 0..1 of the margin-grown point's edges.
                float left = 0.5f + 0.5f * (l.X - m.Left) / (l.Z * tanH), right = 0.5f + 0.5f * (l.X + m.Right) / (l.Z * tanH);
                // A point on the camera's axis lands at 0.5, and larger values lie higher, so the
                // rectangle's y counts from the bottom of the screen.
                float bottom = 0.5f + 0.5f * (l.Y - m.Bottom) / (l.Z * tanV), top = 0.5f + 0.5f * (l.Y + m.Top) / (l.Z * tanV);
                Assert.True(left >= x - 1e-3f && right <= x + w + 1e-3f && bottom >= y - 1e-3f && top <= y + h + 1e-3f,
                    $"outside {view}: x {left:F3}..{right:F3}, y {bottom:F3}..{top:F3}");
                // Each difference is minus the gap to one side of the rectangle, so the largest
                // belongs to the closest side. Adding 1 gives 1 at contact, while a gap of 0.002
                // gives 0.998 and misses the 0.999 asked for below.
                tight = MathF.Max(tight, MathF.Max(MathF.Max(x - left, right - x - w), MathF.Max(y - bottom, top - y - h)) + 1f);
            }
            float nearest = pts.Min(p => Vector3.Transform(p - cam, Quaternion.Conjugate(rot)).Z);
            Assert.True(tight >= 0.999f || MathF.Abs(nearest - 0.5f) < 1e-3f, "not framed tightly");
        }
    }
}
