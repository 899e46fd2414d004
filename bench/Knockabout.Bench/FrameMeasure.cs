/*
 * Runs a frame delegate untimed for the warm-up, then times it and counts its bytes, and prints
 * the averages as JSON or text.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Knockabout.Bench;

/// <summary>Runs frames after a warm-up and reports bytes allocated and microseconds per frame.</summary>
internal static class FrameMeasure
{
    /// <summary>
    /// Both averages divide by frames, so it must be above zero.
    /// </summary>
    public static (double bytesPerFrame, double usPerFrame) Run(int warmup, int frames, Action<int> frame)
    {
        for (int i = 0; i < warmup; i++) frame(i);
        GC.Collect();
        // Counts the calling thread only; what a frame allocates on other threads is not in the
        // result.
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        // Numbering carries on from the warm-up (after 300 warm-up frames the first is 300), so a
        // pattern based on the index continues unbroken.
        for (int i = 0; i < frames; i++) frame(warmup + i);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        return ((double)bytes / frames, sw.Elapsed.TotalMicroseconds / frames);
    }

    public static void Report(bool json, string bench, string what, int frames, (double bytesPerFrame, double usPerFrame) m, Dictionary<string, object>? extra = null)
    {
        if (json)
        {
            var d = new Dictionary<string, object> { ["bench"] = bench };
            // An extra named like a key set below is overwritten by it.
            if (extra != null) foreach (var (k, v) in extra) d[k] = v;
            d["frames"] = frames;
            d["alloc_bytes_per_frame"] = Math.Round(m.bytesPerFrame, 3);
            d["us_per_frame"] = Math.Round(m.usPerFrame, 3);
            Console.WriteLine(JsonSerializer.Serialize(d));
        }
        else
            Console.WriteLine($"{bench}: {what}, {frames} frames: {m.bytesPerFrame:0.###} B/frame allocated, {m.usPerFrame:0.###} µs/frame");
    }
}
