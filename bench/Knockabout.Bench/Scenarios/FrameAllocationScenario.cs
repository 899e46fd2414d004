using Knockabout.Game;

namespace Knockabout.Bench.Scenarios;

/// <summary>Two fighters in a running fight: after start-up a frame must allocate nothing.</summary>
internal sealed class FrameAllocationScenario : IScenario
{
    public string Name => "alloc";
    public string Description => "bytes allocated per frame by two fighting fighters after start-up, and while a combo runs after its first";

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

        // A combo, once for its first use, then again measured while it runs (from the frame after it starts to its end).
        var dataDir = Directory.CreateTempSubdirectory("knockabout-alloc-");
        using var settings = Knockabout.Platform.Settings.UseStore(new Knockabout.Platform.SettingsStore(Path.Combine(dataDir.FullName, "settings.json")));
        var clip = FighterAnimations.Controller!.States[FighterAnimations.Controller.FindTrigger(FighterAnimations.PlayerComboTrigger + 1)].Clip!;
        ComboPair.Start(player, enemy, 1);
        arena.Run(clip.Length + 1f);
        ComboPair.Start(player, enemy, 1);
        int comboFrames = (int)(clip.Length / FighterArena.Frame) - 1;
        long comboBefore = GC.GetAllocatedBytesForCurrentThread();
        arena.Run(comboFrames * FighterArena.Frame);
        long comboBytes = GC.GetAllocatedBytesForCurrentThread() - comboBefore;
        bool stillFollowing = player.AnimationFollowing();
        arena.Run(1f);
        dataDir.Delete(true);
        return new ScenarioResult()
            .Add("combo_frames", comboFrames)
            .Add("combo_bytes_per_frame", comboBytes / (double)comboFrames)
            .Add("nan_count", arena.NanFrames)
            .Add("frames", frames)
            .Add("bytes_total", (double)bytes)
            .Add("bytes_per_frame", perFrame)
            .Add("process_bytes_per_frame", all / (double)frames)
            .Check("no allocation per frame", bytes == 0, $"{perFrame:0.#} B/frame")
            .Check("no allocation while a combo runs", comboBytes == 0 && stillFollowing, $"{comboBytes / (double)comboFrames:0.#} B/frame over {comboFrames} frames");
    }
}
