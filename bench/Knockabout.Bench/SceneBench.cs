using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Bench;

/// <summary>
/// The frame loop's own cost: a scene of 1,000 objects without behaviours (a tenth of them nested),
/// ticked at 1/60 s. Reports bytes allocated and microseconds per frame after a warm-up.
/// </summary>
internal static class SceneBench
{
    public static int Run(bool json)
    {
        int objects = 1000, warmup = 300, frames = 5000;

        var scene = new Scene(1);
        GameObject? parent = null;
        for (int i = 0; i < objects; i++)
        {
            var go = new GameObject(scene, "object" + i);
            go.Transform.Position = new Vector3(i % 32, 0f, i / 32);
            if (i % 10 == 0) parent = go;
            else if (i % 10 == 9 && parent != null) go.Transform.SetParent(parent.Transform, true);
        }
        var loop = new GameLoop(scene);
        var m = FrameMeasure.Run(warmup, frames, _ => loop.Tick(GameLoop.DefaultFrame));
        FrameMeasure.Report(json, "scene", $"{objects} objects", frames, m, new() { ["objects"] = objects });
        return 0;
    }
}
