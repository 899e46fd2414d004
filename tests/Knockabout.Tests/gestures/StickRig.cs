/*
 * Drives a gesture detector directly, without a feeder or joystick, for tests that need exact
 * stick paths. Stroke, Arc and Hold break a movement into small steps and pass each to Frame1,
 * which ticks the loop and then the checker. Stick carries the position from one call to the next,
 * and Detected collects the names reported, in order.
 */
using System.Numerics;
using Knockabout.Game;
using Knockabout.Platform;

namespace Knockabout.Tests.Gestures;

/// <summary>A detector in a scene and a scripted stick that moves in small steps, one per frame.</summary>
internal sealed class StickRig
{
    public const float Frame = 1f / 60f;
    /// <summary>
    /// The longest move Stroke makes in one frame, small enough that a stroke passes through nodes
    /// instead of jumping over them.
    /// </summary>
    public const float StepPerFrame = 0.05f;

    public readonly Scene Scene;
    public readonly GameLoop Loop;
    public readonly ContinuousJoystickGestureChecker Checker;
    public readonly List<string> Detected = new();
    public Vector2 Stick;

    public StickRig(IEnumerable<JoystickGestureDefinition> gestures, bool debug = true)
    {
        Scene = new Scene { ThrowOnCallbackException = true };
        Loop = new GameLoop(Scene);
        var go = new GameObject(Scene, "Detector");
        Checker = go.AddComponent<ContinuousJoystickGestureChecker>();
        Checker.gesturesToDetect.AddRange(gestures);
        Checker.debug = debug;
        Checker.OnGestureDetected += g => Detected.Add(g.gestureName);
        // One tick runs before any input, once the gestures and the subscription are in place.
        Loop.Tick(Frame);
    }

    /// <summary>
    /// The cast selects the other constructor; without it the call would resolve to this one.
    /// </summary>
    public StickRig(params JoystickGestureDefinition[] gestures) : this((IEnumerable<JoystickGestureDefinition>)gestures) { }

    public void Frame1(Vector2 stick)
    {
        Stick = stick;
        Loop.Tick(Frame);
        Checker.UpdateCheck(stick.X, stick.Y);
    }

    /// <summary>Moves the stick in straight lines through the points, ending on the last.</summary>
    public void Stroke(params Vector2[] points)
    {
        foreach (var target in points)
        {
            var from = Stick;
            // A stroke from (0, 0) to (1, 0) takes 20 frames. Max makes a stroke to the current
            // position still feed one.
            int steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(from, target) / StepPerFrame));
            for (int i = 1; i <= steps; i++) Frame1(Vector2.Lerp(from, target, i / (float)steps));
        }
    }

    /// <summary>Moves the stick along the rim from one angle to another (degrees, counter-clockwise positive).</summary>
    public void Arc(float fromDegrees, float toDegrees)
    {
        // Uses one frame per 3°, so 90° takes 30. The first frame is already one step past the
        // start angle, so the stick should be there beforehand.
        int steps = (int)MathF.Ceiling(MathF.Abs(toDegrees - fromDegrees) / 3f);
        for (int i = 1; i <= steps; i++)
        {
            float a = (fromDegrees + (toDegrees - fromDegrees) * i / steps) * MathF.PI / 180f;
            Frame1(new Vector2(MathF.Cos(a), MathF.Sin(a)));
        }
    }

    public void Hold(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / Frame);
        for (int i = 0; i < frames; i++) Frame1(Stick);
    }

    public static JoystickGestureDefinition G(string name, params string[] nodes)
    {
        var path = new List<Vector2>();
        foreach (var n in nodes)
        {
            // A misspelt node fails the test at once and names the node.
            Assert.True(TracepadInput.TryGetNode(n, out var v), n);
            path.Add(v);
        }
        return new JoystickGestureDefinition { gestureName = name, gesturePath = path };
    }

    public static Vector2 N(string node)
    {
        Assert.True(TracepadInput.TryGetNode(node, out var v), node);
        return v;
    }
}
