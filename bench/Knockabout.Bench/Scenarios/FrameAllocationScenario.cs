namespace Knockabout.Bench.Scenarios;

/// <summary>Two fighters in a running fight: after start-up a frame must allocate nothing.</summary>
internal sealed class FrameAllocationScenario : IScenario
{
    public string Name => "alloc";
    public string Description => "bytes allocated per frame by two fighting fighters after start-up";

    public ScenarioResult Run(int seed)
    {
        var arena = new FighterArena(seed);
        var player = arena.SpawnPlayer(0f);
        var enemy = arena.SpawnEnemy(3f);
        player.StartFight();
        enemy.StartFight();
        // Start-up includes the first meeting: the first contacts between two fighters set up the
        // physics' pooled contact data.
        arena.Run(6f);
        const int frames = 600;
        // The game and its physics step run on this thread; the process total also counts the
        // runtime's own background work (the JIT recompiling hot code), reported for reference.
        long before = GC.GetAllocatedBytesForCurrentThread();
        long beforeAll = GC.GetTotalAllocatedBytes(true);
        arena.Run(frames * FighterArena.Frame);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        long all = GC.GetTotalAllocatedBytes(true) - beforeAll;
        double perFrame = bytes / (double)frames;
        return new ScenarioResult()
            .Add("nan_count", arena.NanFrames)
            .Add("frames", frames)
            .Add("bytes_total", (double)bytes)
            .Add("bytes_per_frame", perFrame)
            .Add("process_bytes_per_frame", all / (double)frames)
            .Check("no allocation per frame", bytes == 0, $"{perFrame:0.#} B/frame");
    }
}
