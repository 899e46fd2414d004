using Knockabout.Game;
using Knockabout.Platform;

namespace Knockabout.Bench.Reliability;

/// <summary>
/// A long autoplay through the levels, in this process on its own thread with its own data
/// directory and services (the shipped build settings, ads and all): the bot fights, retries and
/// goes on level after level. Reports the exceptions and errors logged, NaN frames, managed-heap
/// growth after warm-up, and how the event store grew (rows and bytes per game hour, and that
/// every row reached the disk).
/// </summary>
public static class Soak
{
    /// <summary>Heap growth between the end of the warm-up and the end that counts as a leak.</summary>
    public const double HeapGrowthLimitMb = 64;

    public static CaseReport Run(double gameSeconds, int seed, TextWriter progress)
    {
        var report = new CaseReport("soak");
        Exception? failure = null;
        var t = new Thread(() =>
        {
            try { RunOnThisThread(gameSeconds, seed, report, progress); }
            catch (Exception e) { failure = e; }
        }, 16 << 20) { IsBackground = true, Name = "soak" };
        t.Start();
        t.Join();
        if (failure != null) report.Count("unhandled_exception", true, "soak", failure.ToString(), 5);
        return report;
    }

    private static void RunOnThisThread(double gameSeconds, int seed, CaseReport report, TextWriter progress)
    {
        var data = Directory.CreateTempSubdirectory("knockabout-soak-").FullName;
        try
        {
            using var settings = Settings.UseStore(new SettingsStore(Path.Combine(data, SettingsStore.FileName)));
            using var log = new LogCapture();
            // The shipped build settings, ads and all (settings of its own had no ad key, so every level
            // logged "no SDK key set" and played without ads); only the probe goes to a closed local port.
            File.WriteAllText(Path.Combine(data, BuildSettings.OverrideFileName), """{"connection_probe_url": "https://127.0.0.1:9/"}""");
            var services = LocalServices.Create(data, BuildSettings.LoadFor(data));
            try
            {
                var game = new GameSession(1, seed, autoplay: true, scene => services.Install(scene.GetSystem<ServiceHub>()));
                double played = 0, warmUp = Math.Min(300, gameSeconds * 0.1);
                long heapAfterWarmUp = -1;
                double nextReport = 600;
                while (played < gameSeconds)
                {
                    var clock = game.Scene.Clock;
                    game.Tick(GameLoop.DefaultFrame);
                    played += clock.FrameDeltaTime;
                    if (heapAfterWarmUp < 0 && played >= warmUp) heapAfterWarmUp = GC.GetTotalMemory(forceFullCollection: true);
                    if (played >= nextReport)
                    {
                        nextReport += 600;
                        progress.WriteLine($"soak: {played / 60:0} game minutes, level {game.LevelNumber}, {game.Stats.Wins} wins, {game.Stats.Losses} losses");
                    }
                }
                long heapEnd = GC.GetTotalMemory(forceFullCollection: true);
                services.Store.Flush(TimeSpan.FromSeconds(30));
                var entries = log.Entries.ToList();
                int exceptions = entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("   at ", StringComparison.Ordinal));
                int errors = entries.Count(e => e.Level == LogLevel.Error);
                double hours = played / 3600;
                report.Figure("game_seconds", played);
                report.Figure("frames", game.Stats.Frames);
                report.Figure("levels_won", game.Stats.Wins);
                report.Figure("levels_lost", game.Stats.Losses);
                report.Figure("exceptions", exceptions);
                report.Figure("errors_logged", errors);
                foreach (var g in entries.Where(e => e.Level == LogLevel.Error).GroupBy(e => e.Message.Split('\n')[0]).OrderByDescending(g => g.Count()).Take(3))
                    report.Tally($"error logged ({g.Count()}x): {(g.Key.Length > 120 ? g.Key[..117] + "..." : g.Key)}");
                report.Figure("nan_frames", game.Stats.NanCount);
                double growth = (heapEnd - Math.Max(0, heapAfterWarmUp)) / (1024.0 * 1024.0);
                report.Figure("heap_growth_mb", growth);
                report.Figure("heap_end_mb", heapEnd / (1024.0 * 1024.0));
                var (integrity, rows) = StoreCheck.Events(data);
                long bytes = new FileInfo(Path.Combine(data, EventStore.FileName)).Length;
                report.Figure("store_rows", rows);
                report.Figure("store_rows_per_hour", hours > 0 ? rows / hours : 0);
                report.Figure("store_kb_per_hour", hours > 0 ? bytes / 1024.0 / hours : 0);
                report.Count(exceptions > 0 ? "exceptions" : "no_exceptions", exceptions > 0, "soak", entries.FirstOrDefault(e => e.Message.Contains("   at ", StringComparison.Ordinal)).Message ?? "", 4);
                report.Count(game.Stats.NanCount > 0 ? "nan" : "no_nan", game.Stats.NanCount > 0, "soak", $"{game.Stats.NanCount} NaN frames", 4);
                report.Count(growth > HeapGrowthLimitMb ? "heap_grew" : "heap_flat", growth > HeapGrowthLimitMb, "soak", $"heap grew {growth:0.0} MB after warm-up", 3);
                bool storeOk = integrity == "ok" && rows == services.Store.WrittenCount;
                report.Count(storeOk ? "store_whole" : "store_short", !storeOk, "soak", $"integrity {integrity}, {rows} rows on disk, {services.Store.WrittenCount} written", 3);
                progress.WriteLine($"soak: {played / 3600:0.00} game hours, {exceptions} exceptions, {game.Stats.NanCount} NaN frames, heap growth {growth:0.0} MB, {rows} rows");
            }
            finally
            {
                services.Dispose();
            }
        }
        finally
        {
            CrashCycles.TryDelete(data);
        }
    }
}
