using System.Numerics;
using Knockabout.Game;
using Knockabout.Platform;

namespace Knockabout.Bench;

/// <summary>
/// "props": twenty floating crates bobbing about their ceilings over a floor.
/// "gestures": the gesture detector fed by a stick that keeps drawing circles and flicks, with
/// the detected-gesture list filling up. Both report bytes allocated and microseconds per frame.
/// </summary>
internal static class PropsGesturesBench
{
    public static int RunProps(bool json)
    {
        int crates = 20, warmup = 300, frames = 3000;
        var scene = new Scene(1);
        var floor = new GameObject(scene, "Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
        for (int i = 0; i < crates; i++)
        {
            var go = EngineObject.Instantiate(PropResources.FloatingCrate, new Vector3((i % 5) * 1.5f, 0.25f, (i / 5) * 1.5f), Quaternion.Identity);
            go.GetComponent<AntiGravity>()!.MaxFloatingPosition = 1.5f + 0.1f * i;
        }
        var loop = new GameLoop(scene);
        var m = FrameMeasure.Run(warmup, frames, _ => loop.Tick(GameLoop.DefaultFrame));
        FrameMeasure.Report(json, "props", $"{crates} floating crates", frames, m, new() { ["crates"] = crates });
        return 0;
    }

    public static int RunGestures(bool json, bool debug)
    {
        int warmup = 600, frames = 6000;
        GestureResources.EnsureRegistered();
        var scene = new Scene(1);
        var canvas = new GameObject(scene, "Canvas").AddComponent<Canvas>();
        var hud = EngineObject.Instantiate(GestureResources.Hud, canvas.Transform);
        var checker = hud.GetComponent<ContinuousJoystickGestureChecker>()!;
        checker.debug = debug;
        int detections = 0;
        checker.OnGestureDetected += _ => detections++;
        var stick = new ScriptedInput().AttachTo(scene);
        var loop = new GameLoop(scene);
        // A 2-second script: a circle from the right, back to the centre, a right flick, rest.
        var m = FrameMeasure.Run(warmup, frames, i =>
        {
            float t = i % 120 / 120f;
            stick.Stick = t < 0.1f ? new Vector2(t * 10f, 0f)
                : t < 0.6f ? new Vector2(MathF.Cos((t - 0.1f) * 4f * MathF.PI), MathF.Sin((t - 0.1f) * 4f * MathF.PI))
                : t < 0.7f ? new Vector2(1f - (t - 0.6f) * 10f, 0f)
                : t < 0.8f ? new Vector2((t - 0.7f) * 10f, 0f)
                : Vector2.Zero;
            loop.Tick(GameLoop.DefaultFrame);
        });
        FrameMeasure.Report(json, "gestures", $"detector and list, {detections} detections", frames, m, new() { ["detections"] = detections, ["debug"] = debug });
        return 0;
    }
}
