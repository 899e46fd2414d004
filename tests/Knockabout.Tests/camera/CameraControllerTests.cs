/*
 * Checks how CameraController places the main camera around a point of interest in its three
 * modes: plain follow, an orbit steered by dragging, and the victory orbit that turns by itself.
 * Rig builds a scene with a tagged camera, a target and a scripted mouse, and returns them with a
 * game loop that has not ticked yet. Tests set the mouse or the controller's fields, tick the
 * loop, and compare the angles and the camera position with values worked out from the
 * controller's own settings.
 */
using System.Numerics;
using Knockabout.Game;
using Knockabout.Platform;

namespace Knockabout.Tests.Framing;

public class CameraControllerTests
{
    /// <summary>
    /// Delta is written to the frame on each poll, so it means movement per frame and goes on until
    /// a test changes it. The button starts out held, so setting Delta alone is already a drag.
    /// </summary>
    private sealed class MouseDrag : IInputDevice
    {
        public Vector2 Delta;
        public bool Held = true;
        public void Poll(InputFrame frame)
        {
            frame.PointerDelta = Delta;
            frame.MouseButtons[0] = Held;
        }
    }

    /// <summary>
    /// setup runs after the default values and before the first tick, so its changes are in place
    /// when the controller starts. cc.cam is left unset here for the controller to fill from the
    /// camera's tag.
    /// </summary>
    private static (GameLoop loop, CameraController cc, Camera cam, Transform poi, MouseDrag mouse) Rig(Action<CameraController>? setup = null)
    {
        // An exception inside a component callback then fails the test instead of going unnoticed.
        var scene = new Scene(1) { ThrowOnCallbackException = true };
        var mouse = new MouseDrag();
        scene.Input.Device = mouse;
        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        camGo.Transform.Position = new Vector3(0, 5, -12);
        var poi = new GameObject("PlayerRoot");
        poi.Transform.Position = new Vector3(0, 1, 2);
        var cc = new GameObject("rig").AddComponent<CameraController>();
        cc.PlayerRoot = poi.Transform;
        cc.offset = new Vector3(0, 3, -8);
        cc.cameraDistance = new Vector3(0, 4, 9);
        setup?.Invoke(cc);
        return (new GameLoop(scene), cc, cam, poi.Transform, mouse);
    }

    [Fact]
    public void StartTakesTheMainCameraAndLocksThePointer()
    {
        var (loop, cc, cam, _, _) = Rig();
        loop.Tick(1 / 60f);
        Assert.Same(cam, cc.cam);
        Assert.Equal(CursorLockMode.Locked, Input.CursorLock);
        Assert.False(Input.CursorVisible);
    }

    [Fact]
    public void SteeredOrbitTurnsOnADragAndNotOnAPlainMove()
    {
        var (loop, cc, cam, poi, mouse) = Rig();
        loop.Tick(1 / 60f); // Start asks for the pointer lock
        // First the pointer moves without the button: the angles must stay at yaw 0 and elevation
        // -10.
        mouse.Held = false;
        mouse.Delta = new Vector2(40f, -30f);
        for (int i = 0; i < 30; i++) loop.Tick(1 / 60f);
        Assert.Equal(0f, cc.currentX);
        Assert.Equal(-10f, cc.currentY);
        var before = cam.Transform.Position - poi.Position;

        mouse.Held = true;
        mouse.Delta = new Vector2(6f, -4f); // 0.6 and -0.4 axis units a frame
        for (int i = 0; i < 30; i++) loop.Tick(1 / 60f);
        // 30 frames at 0.6 add up to 18 x rotateSpeed. The last argument is a tolerance in
        // degrees, not a number of decimals.
        Assert.Equal(30 * 0.6f * cc.rotateSpeed, cc.currentX, 2f);
        Assert.Equal(cc.minAngle, cc.currentY); // dragging down tilts to the steepest view
        mouse.Held = false;
        // The camera eases towards its goal, so it gets a second without dragging to settle before
        // its distance is measured.
        loop.RunFor(1f);
        var after = cam.Transform.Position - poi.Position;
        Assert.Equal(cc.distance, after.Length(), 0.05f);
        // Takes the angle between the two offsets seen from above. The clamp matters because
        // rounding can push the dot product just past 1, where Acos returns NaN.
        float turned = MathF.Acos(Math.Clamp(Vector2.Dot(Vector2.Normalize(new Vector2(before.X, before.Z)), Vector2.Normalize(new Vector2(after.X, after.Z))), -1f, 1f)) * 180f / MathF.PI;
        Assert.InRange(turned, 80f, 100f); // yaw 90°
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(false, 40f)]
    [InlineData(false, -40f)]
    [InlineData(true, 40f)]
    [InlineData(true, -40f)]
    public void OrbitElevationStaysInItsLimitsFromTheFirstFrame(bool victory, float dragY)
    {
        var (loop, cc, _, _, mouse) = Rig(c => c.successCamera = victory);
        loop.Tick(1 / 60f);
        Assert.Equal(-10f, cc.currentY);
        mouse.Delta = new Vector2(3f, dragY);
        // The same drag is repeated for two seconds, long enough to push against a limit, and the
        // range is checked on each frame and not only at the end.
        for (int i = 0; i < 120; i++)
        {
            loop.Tick(1 / 60f);
            Assert.InRange(cc.currentY, -45f, -10f);
        }
    }

    [Fact]
    public void VictoryOrbitClimbsToMaxAngleAndKeepsTurning()
    {
        // Starting at the lower limit leaves the whole climb to see. rotateCamera is off, so
        // successCamera alone is enough to start this orbit.
        var (loop, cc, cam, poi, _) = Rig(c => { c.successCamera = true; c.rotateCamera = false; c.currentY = -45f; });
        loop.RunFor(0.5f);
        Assert.InRange(cc.currentY, -31f, -29f); // 30°/s from -45
        // From -45 to -10 takes 35 / 30, about 1.2 s, so after 2.5 s in total the elevation rests
        // at its limit.
        loop.RunFor(2f);
        Assert.Equal(cc.maxAngle, cc.currentY);
        float x = cc.currentX;
        loop.RunFor(20f);
        Assert.Equal(x + 600f, cc.currentX, 1f); // keeps growing, never wrapped
        // This is cameraDistance (0, 4, 9) with its z negated, which puts the camera behind the
        // target before rotation.
        Assert.Equal(new Vector3(0, 4, -9), cc.dir);
        // It looks at the point of interest.
        var toPoi = Vector3.Normalize(poi.Position - cam.Transform.Position);
        Assert.True(Vector3.Dot(toPoi, cam.Transform.Forward) > 0.999f);
    }

    /// <summary>
    /// Smoothness acts as if limited to 0..1: 1.5 lands exactly on the goal instead of overshooting
    /// it by half, and -0.5 leaves the camera where it is instead of moving it away.
    /// </summary>
    [Theory]
    [InlineData(1.5f, true)]
    [InlineData(-0.5f, false)]
    public void SmoothnessOutsideZeroToOneSnapsOrHolds(float smoothness, bool snaps)
    {
        foreach (var mode in new[] { "follow", "orbit", "victory" })
        {
            var (loop, cc, cam, poi, _) = Rig(c =>
            {
                c.smoothness = smoothness;
                c.rotateCamera = mode != "follow";
                c.successCamera = mode == "victory";
            });
            var start = cam.Transform.Position;
            loop.Tick(0.02f);
            var goal = mode == "follow"
                ? poi.Position + cc.offset
                : poi.Position + Vector3.Transform(cc.dir, cc.rotation); // the rotation the step used
            if (snaps) Assert.True(Vector3.Distance(goal, cam.Transform.Position) < 1e-3f, mode);
            else Assert.Equal(start, cam.Transform.Position);
        }
    }

    [Fact]
    public void PlainFollowClosesFifteenPercentPerStep()
    {
        var (loop, cc, cam, poi, _) = Rig(c => c.rotateCamera = false);
        var start = cam.Transform.Position;
        loop.Tick(0.02f);
        var goal = poi.Position + cc.offset;
        // The camera starts at (0, 5, -12) and the goal is (0, 4, -6), so one step should end at
        // (0, 4.85, -11.1).
        var expected = start + (goal - start) * 0.15f;
        Assert.True(Vector3.Distance(expected, cam.Transform.Position) < 1e-4f);
    }
}
