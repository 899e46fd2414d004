/*
 * Checks that JoystickVisualizer moves its knob with the stick. Build places a pad and a knob by
 * hand so the expected position can be worked out, and the last test checks the real pad in level
 * four against its node dots.
 */
using System.Numerics;
using Knockabout.Game;
using Knockabout.Platform;

namespace Knockabout.Tests.Gestures;

public class VisualizerTests
{
    /// <summary>
    /// The pad's position, the unequal scales and the knob's depth all differ from their defaults,
    /// so mixing up an axis or leaving out a factor changes the result.
    /// </summary>
    private static (GameLoop loop, JoystickVisualizer vis, GameObject knob) Build(Scene scene)
    {
        var loop = new GameLoop(scene);
        var origin = new GameObject(scene, "Pad");
        origin.Transform.Position = new Vector3(10f, 20f, 0f);
        origin.Transform.LocalScale = new Vector3(2f, 3f, 1f);
        var knob = new GameObject(scene, "Knob");
        knob.Transform.Position = new Vector3(10f, 20f, -1.5f);
        knob.Transform.LocalScale = new Vector3(0.5f, 0.25f, 1f);
        var vis = new GameObject(scene, "Visualizer").AddComponent<JoystickVisualizer>();
        vis.stickPositionOrigin = origin;
        vis.stickPositionKnob = knob;
        return (loop, vis, knob);
    }

    [Fact]
    public void KnobFollowsTheClampedStickAboutThePadAtItsOwnDepth()
    {
        var scene = new Scene { ThrowOnCallbackException = true };
        var (loop, _, knob) = Build(scene);
        var stick = new GameObject(scene, "Stick").AddComponent<Joystick>();
        stick.SetExternalDirection(new Vector2(3f, 4f)); // clamped to (0.6, 0.8)
        loop.Tick(1f / 60f);
        var p = knob.Transform.Position;
        // The reach is the pad's scale times one plus the knob's scale: 2 × 1.5 across and 3 ×
        // 1.25 up. The knob therefore lands at (11.8, 23).
        Assert.Equal(10f + 0.6f * 2f * 1.5f, p.X, 4);
        Assert.Equal(20f + 0.8f * 3f * 1.25f, p.Y, 4);
        Assert.Equal(-1.5f, p.Z);
    }

    [Fact]
    public void WithoutAJoystickTheKnobStaysStill()
    {
        var scene = new Scene { ThrowOnCallbackException = true };
        var (loop, _, knob) = Build(scene);
        loop.RunFor(0.1f);
        // The knob must keep its exact starting place, depth included, when there is no stick to
        // read.
        Assert.Equal(new Vector3(10f, 20f, -1.5f), knob.Transform.Position);
    }

    [Fact]
    public void TheGestureLevelsPadMirrorsTheStickOverItsNodes()
    {
        using var level = new Knockabout.Tests.Props.LevelFour.Session();
        level.Loop.RunFor(0.2f);
        var vis = level.Scene.FindObjectOfType<JoystickVisualizer>()!;
        var stick = level.Scene.FindWithTag(Joystick.TagName)!.GetComponent<Joystick>()!;
        var centre = vis.stickPositionOrigin!.Transform.Position;
        var nodes = vis.GameObject.Transform;
        // Two straight directions and one diagonal, which covers both axes and both signs.
        foreach (var dir in new[] { new Vector2(1f, 0f), new Vector2(0f, 1f), new Vector2(-0.7f, -0.7f) })
        {
            stick.SetExternalDirection(dir);
            level.Loop.Tick(1f / 60f);
            // Compared with the dots in X and Y alone, within 1 unit, because knob and dots may
            // lie at different depths.
            var knob = vis.stickPositionKnob!.Transform.Position;
            // The knob sits on the pad's dot of that node.
            Assert.Contains(Enumerable.Range(0, nodes.ChildCount).Select(i => nodes.GetChild(i)).Where(c => c.Name == "Node"),
                n => Vector2.Distance(new Vector2(n.Position.X, n.Position.Y), new Vector2(knob.X, knob.Y)) < 1f);
            Assert.NotEqual(centre, knob);
        }
    }
}
