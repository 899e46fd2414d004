/*
 * Checks the step from the game's space to Raylib's mirrored one, the synthesised sounds and the
 * cutting away of arena walls. The first class sends vectors, rotations, a camera and a rectangle
 * through RlSpace and SceneRenderer and compares the results with ones worked out another way; it
 * also measures the clips SoundSynth yields. The second asks ArenaSides about each side in turn
 * for several camera positions.
 */
using System.Numerics;
using Knockabout.Desktop;
using Knockabout.Platform;
using Camera = Knockabout.Platform.Camera;

namespace Knockabout.Tests.Desktop;

public class RendererMathTests
{
    public static IEnumerable<object[]> Poses() => new[]
    {
        new object[] { new Vector3(30, 0, 0), new Vector3(1, 2, 3) },
        new object[] { new Vector3(0, 90, 0), new Vector3(0, 0, 1) },
        new object[] { new Vector3(-20, 135, 10), new Vector3(-2, 0.5f, 4) },
        new object[] { new Vector3(70, -45, 170), new Vector3(0.3f, -1, 0) },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void MirroredRotationsTurnMirroredPointsTheSameWay(Vector3 euler, Vector3 v)
    {
        var q = MathX.Euler(euler);
        var world = Vector3.Transform(v, q);
        // Both routes must meet: turn and then mirror, or mirror the point and the rotation and
        // then turn. The poses that mix three axes show a wrong sign that a turn about one axis
        // could hide.
        var rl = Vector3.Transform(RlSpace.ToRl(v), RlSpace.ToRl(q));
        Assert.True(Vector3.Distance(RlSpace.ToRl(world), rl) < 1e-4f, $"{RlSpace.ToRl(world)} vs {rl}");
    }

    [Fact]
    public void ThePictureKeepsPlusXOnTheRightWhenLookingAlongPlusZ()
    {
        var scene = new Scene();
        var go = new GameObject(scene, "cam");
        var cam = go.AddComponent<Camera>();
        var c = SceneRenderer.ToRaylibCamera(cam, Vector3.Zero);
        // In Raylib's right-handed view, screen right is forward × up.
        var forward = Vector3.Normalize(c.Target - c.Position);
        var right = Vector3.Cross(forward, c.Up);
        Assert.True(Vector3.Dot(RlSpace.ToRl(Vector3.UnitX), right) > 0.99f);
        // The game's own projection must agree with the drawn picture: a point 1 to the right and
        // 5 ahead lands right of the centre.
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 0, 5)).X > Screen.Width / 2f);
    }

    [Fact]
    public void ScreenRectanglesFlipToTheWindowsTopLeftOrigin()
    {
        // The input y runs up from the bottom to the lower edge, the result runs down from the top
        // to the upper edge: 720 - 20 - 50 = 650.
        var r = RlSpace.ToWindow(new Rect(10, 20, 100, 50), 720);
        Assert.Equal((10f, 650f, 100f, 50f), (r.X, r.Y, r.Width, r.Height));
    }

    [Fact]
    public void EverySynthesisedClipIsAudibleAndWithinRange()
    {
        var clips = SoundSynth.All().ToList();
        Assert.Superset(new HashSet<string> { "hit1", "hit2", "hit3", "hit4", "whoosh", "knockout", "click" }, clips.Select(c => c.name).ToHashSet());
        foreach (var (name, samples) in clips)
        {
            // The limits scale with the sample rate, so they are times: a hundredth of a second up
            // to two seconds.
            Assert.InRange(samples.Length, SoundSynth.Rate / 100, SoundSynth.Rate * 2);
            int peak = samples.Max(s => Math.Abs((int)s));
            Assert.True(peak > 3000, $"{name} is nearly silent (peak {peak})");
            Assert.True(peak <= 32000, $"{name} clips (peak {peak})");
        }
    }
}

public class ArenaSidesTests
{
    // Arena 8 × 16 centred on the origin: walls at x = ±4 and z = ±8.
    [Theory]
    [InlineData(0f, 2f, 0f, "")]            // inside: every side drawn
    [InlineData(9f, 2.2f, 0f, "+x")]        // the fight's side view: the near wall would cover the fighters' feet
    [InlineData(-6f, 2f, 3f, "-x")]
    [InlineData(3f, 2f, 12f, "+z")]
    [InlineData(6f, 2f, -10f, "+x -z")]     // past a corner: both walls on the camera's side
    [InlineData(4f, 2f, 8f, "")]            // on the wall's face itself: still inside
    public void TheWallsBetweenTheCameraAndTheArenaAreCutAway(float x, float y, float z, string expected)
    {
        // The order must match the side indices ArenaSides uses. It also sets the order of the
        // expected text, as in "+x -z".
        var names = new[] { "-x", "+x", "-z", "+z" };
        var cut = Enumerable.Range(0, ArenaSides.Count)
            .Where(s => ArenaSides.CutAway(s, new Vector3(x, y, z), Vector3.Zero, new Vector2(8f, 16f)))
            .Select(s => names[s]);
        Assert.Equal(expected, string.Join(" ", cut));
    }
}
