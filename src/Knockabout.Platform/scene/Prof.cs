/*
 * Adds up elapsed time, call counts and allocated bytes per key, and writes them to standard
 * error. A caller takes a time and a byte reading from the Begin methods and hands both to End or
 * EndP, which pass the differences to Add. Active gates the recording, while On gates only Dump.
 * Start and end belong on the same thread, since the byte counts are per thread.
 */
namespace Knockabout.Platform;
public static class Prof
{
    public static bool On = Environment.GetEnvironmentVariable("KNOCK_PROF") == "1";
    public static bool Active; public static bool Spikes = Environment.GetEnvironmentVariable("KNOCK_SPIKES") == "1"; public static long Frame;
    public static readonly Dictionary<string, (long ticks, long n, long bytes)> Acc = new();
    static readonly Dictionary<(Type, string), string> Keys = new();
    public static bool Phase = Environment.GetEnvironmentVariable("KNOCK_PHASE") == "1";
    public static long Begin() => Active && !Phase ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
    public static long BeginP() => Active ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
    public static long BeginBP() => Active ? Clean() : 0;
    public static void EndP(string key, ref long t0, ref long b0)
    {
        if (!Active) return;
        long t = System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        long b = Clean() - b0;
        long o0 = GC.GetAllocatedBytesForCurrentThread();
        Add(key, t, b);
        Overhead += GC.GetAllocatedBytesForCurrentThread() - o0;
        // Restarts both readings after the bookkeeping, so back-to-back phases can chain calls
        // without charging it to the next one.
        t0 = System.Diagnostics.Stopwatch.GetTimestamp(); b0 = Clean();
    }
    /// <summary>
    /// Bytes allocated by the profiler's own recording; Clean subtracts them so an enclosing
    /// measurement doesn't count them.
    /// </summary>
    public static long Overhead;
    public static long Clean() => GC.GetAllocatedBytesForCurrentThread() - Overhead;
    public static long BeginB() => Active ? Clean() : 0;
    public static void End(object o, string suffix, long t0, long b0)
    {
        if (!Active || Phase) return;
        long t = System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        long b = Clean() - b0;
        long o0 = GC.GetAllocatedBytesForCurrentThread();
        // Caches the joined key per type and suffix, so the string is built only on first use.
        if (!Keys.TryGetValue((o.GetType(), suffix), out var key)) Keys[(o.GetType(), suffix)] = key = o.GetType().Name + suffix;
        Add(key, t, b);
        Overhead += GC.GetAllocatedBytesForCurrentThread() - o0;
    }
    public static void End(string key, long t0, long b0)
    {
        // In Phase mode only TOTAL gets through; its start must come from BeginP, as Begin returns
        // 0 then.
        if (!Active || (Phase && key != "TOTAL")) return;
        long t = System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        long b = Clean() - b0;
        long o0 = GC.GetAllocatedBytesForCurrentThread();
        Add(key, t, b);
        Overhead += GC.GetAllocatedBytesForCurrentThread() - o0;
    }
    static void Add(string key, long t, long b)
    {
        // A missing key leaves v all zeros, so the first sample needs no special case.
        Acc.TryGetValue(key, out var v);
        Acc[key] = (v.ticks + t, v.n + 1, v.bytes + b);
        double us = t * 1e6 / System.Diagnostics.Stopwatch.Frequency;
        if (Spikes && us > 300 && key != "TOTAL") Console.Error.WriteLine($"SPIKE f{Frame} {key} {us:F0}us gc{GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}");
    }
    public static void Dump()
    {
        if (!On) return;
        foreach (var kv in Acc.OrderByDescending(k => k.Value.ticks))
            Console.Error.WriteLine($"{kv.Key,-50} {kv.Value.ticks * 1e3 / System.Diagnostics.Stopwatch.Frequency,9:F2} ms {kv.Value.n,7} calls {kv.Value.ticks * 1e6 / System.Diagnostics.Stopwatch.Frequency / Math.Max(1, kv.Value.n),8:F2} us/call {kv.Value.bytes,9} B");
    }
}
public static class ProfMark
{
    static long _last;
    public static void Mark(string what)
    {
        // Read again after printing, so the next interval leaves out the console write.
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (Prof.Active && _last != 0) Console.Error.WriteLine($"MARK f{Prof.Frame} {what} {(now - _last) * 1e3 / System.Diagnostics.Stopwatch.Frequency:F2} ms");
        _last = System.Diagnostics.Stopwatch.GetTimestamp();
    }
}
