/*
 * Checks a camera that frames a set of target objects with a fixed orientation. Each test builds a
 * scene and its loop first, then puts a Camera and a FramingCamera on one object and ticks the
 * loop so the camera moves. The results are read from that object's transform and from projected
 * target points.
 */
using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Tests.Framing;

public class FramingCameraTests
{
    [Fact]
    public void KeepsMovingTargetsOnScreenWithItsFixedOrientation()
    {
        var scene = new Scene(1) { ThrowOnCallbackException = true };
        var loop = new GameLoop(scene);
        var camGo = new GameObject("cam");
        var cam = camGo.AddComponent<Camera>();
        var framing = camGo.AddComponent<FramingCamera>();
        framing.Pitch = 15f;
        framing.Yaw = 90f;
        var a = new GameObject("a");
        var b = new GameObject("b");
        b.Transform.Position = new Vector3(0, 1, 3);
        framing.SetTargets(new[] { a, b });
        Assert.Same(cam, framing.Camera);

        for (int i = 0; i < 240; i++)
        {
            // Target a slides from z = -2 to z = -4.39 while b stays at z = 3, so the gap to cover
            // grows from 5 to 7.39 during the run.
            a.Transform.Position = new Vector3(0, 0.5f, -2f - i * 0.01f);
            loop.Tick(1 / 60f);
        }
        Assert.Equal(MathX.Euler(15f, 90f, 0f), camGo.Transform.Rotation);
        foreach (var t in new[] { a, b })
        {
            var s = cam.WorldToScreenPoint(t.Transform.Position);
            Assert.True(s.Z > 0);
            Assert.InRange(s.X, 0, Screen.Width);
            Assert.InRange(s.Y, 0, Screen.Height);
        }
    }

    [Fact]
    public void EasesTowardsItsGoalAndStaysPutWithoutTargets()
    {
        var scene = new Scene(1) { ThrowOnCallbackException = true };
        var loop = new GameLoop(scene);
        var camGo = new GameObject("cam");
        camGo.AddComponent<Camera>();
        var framing = camGo.AddComponent<FramingCamera>();
        loop.Tick(1 / 60f);
        // No targets have been set yet, so the tick must leave the camera at the origin. That also
        // makes goal.Length() the whole distance to travel further down.
        Assert.Equal(Vector3.Zero, camGo.Transform.Position);

        var t = new GameObject("t");
        t.Transform.Position = new Vector3(0, 0, 30);
        framing.SetTargets(new[] { t });
        Assert.True(framing.TryGetGoal(out var goal));
        loop.Tick(1 / 60f);
        float first = Vector3.Distance(goal, camGo.Transform.Position);
        Assert.True(first > 0.5f * goal.Length(), "a damped approach, not a jump");
        loop.RunFor(2f);
        Assert.True(Vector3.Distance(goal, camGo.Transform.Position) < 0.01f);

        framing.SetTargets(Array.Empty<GameObject>());
        // Taken after the targets are cleared and before t jumps away, so following a stale target
        // would show as movement.
        var here = camGo.Transform.Position;
        t.Transform.Position = new Vector3(50, 0, 0);
        loop.RunFor(0.5f);
        Assert.Equal(here, camGo.Transform.Position);
    }
}
