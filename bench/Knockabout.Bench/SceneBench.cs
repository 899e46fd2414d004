using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Knockabout.Platform;

namespace Knockabout.Bench;

/// <summary>
/// The frame loop's own cost: a scene of 1,000 objects without behaviours (a tenth of them nested),
/// ticked at 1/60 s. Reports bytes allocated and microseconds per frame after a warm-up.
/// </summary>
internal static class SceneBench
{
    public static int Run(string[] args)
    {
        bool json = args.Contains("--json");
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
        for (int i = 0; i < warmup; i++) loop.Tick(GameLoop.DefaultFrame);

        GC.Collect();
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) loop.Tick(GameLoop.DefaultFrame);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;

        double bytesPerFrame = (double)bytes / frames;
        double usPerFrame = sw.Elapsed.TotalMicroseconds / frames;
        if (json)
            Console.WriteLine(JsonSerializer.Serialize(new Dictionary<string, object>
            {
                ["bench"] = "scene",
                ["objects"] = objects,
                ["frames"] = frames,
                ["alloc_bytes_per_frame"] = Math.Round(bytesPerFrame, 3),
                ["us_per_frame"] = Math.Round(usPerFrame, 3),
            }));
        else
            Console.WriteLine($"scene: {objects} objects, {frames} frames: {bytesPerFrame:0.###} B/frame allocated, {usPerFrame:0.###} µs/frame");
        return 0;
    }
}
