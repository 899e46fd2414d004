using System.Diagnostics;
using System.Globalization;

namespace Knockabout.Bench.Reliability;

/// <summary>
/// Kills the real game (SIGKILL) at random moments in one data directory, again and again, and
/// after each kill reads what the next start will find: settings that parse and have lost no key
/// nor gone back on the level counter, an event store that passes its integrity check and never
/// holds fewer rows than before, and a next start that runs.
/// </summary>
public static class CrashCycles
{
    /// <param name="cycles">Kills to make.</param>
    /// <param name="maxKillMs">Latest moment of a kill after the run opened its log (short runs kill early).</param>
    public static CaseReport Run(GameInstall install, int cycles, int seed, TextWriter progress, int maxKillMs = 5000)
    {
        var report = new CaseReport("crash");
        var rng = new Random(seed);
        var data = Directory.CreateTempSubdirectory("knockabout-crash-").FullName;
        long rowsBefore = 0;
        Dictionary<string, string> settingsBefore = new(StringComparer.Ordinal);
        int killed = 0, storeGrew = 0;
        try
        {
            // N kills: a run that ends before its moment is checked as a clean run and another one starts
            // (on a quiet machine half the levels ended within the window).
            for (int i = 0; killed < cycles && i < cycles * 4; i++)
            {
                int level = rng.Next(1, 6);
                int killAfterMs = rng.Next(80, Math.Max(81, maxKillMs));
                var args = new[] { "--headless", "--autoplay", "--level", level.ToString(CultureInfo.InvariantCulture), "--seconds", "600",
                    "--seed", rng.Next(1, 1_000_000).ToString(CultureInfo.InvariantCulture), "--json", "--data-dir", data };
                string input = $"cycle {i + 1}: level {level}, kill {killAfterMs} ms after its log opened";
                var logsBefore = LogFiles(data);
                var sw = Stopwatch.StartNew();
                using (var p = GameProcess.Start(install, args, out var stdout, out var stderr))
                {
                    // Counted from the run's log, not the process start: on a loaded machine the runtime's
                    // own start-up took longer than the whole window, and every kill landed before a write.
                    bool exited = !WaitForNewLog(p, data, logsBefore) || p.WaitForExit(killAfterMs);
                    if (!exited) { GameProcess.KillHard(p); killed++; }
                    p.WaitForExit();
                    if (exited)
                    {
                        // It finished before the kill: that run must have been a clean one.
                        var run = new GameRun(p.ExitCode, false, false, GameProcess.Text(stdout), GameProcess.Text(stderr), sw.Elapsed.TotalSeconds, 0);
                        var v = RunVerdict.Of(run, data);
                        if (v.Bad) { report.Count("start_failed", true, input, $"{v.Outcome}: {v.Detail}", 3); continue; }
                    }
                }
                var problem = CheckAfterKill(data, ref rowsBefore, ref settingsBefore, ref storeGrew);
                report.Count(problem == null ? "intact" : problem.Value.Outcome, problem != null, input, problem?.Detail ?? "", 2);
                if (problem != null && problem.Value.Outcome == "store_damaged") break; // every later cycle would repeat it
            }
            // The start after the last kill.
            var last = GameProcess.Run(install, new[] { "--headless", "--level", "1", "--frames", "60", "--json", "--data-dir", data }, TimeSpan.FromSeconds(60));
            var verdict = RunVerdict.Of(last, data);
            report.Figure("final_start_ok", verdict.Bad ? 0 : 1);
            if (verdict.Bad) report.Count("final_start_failed", true, "start after the last kill", $"{verdict.Outcome}: {verdict.Detail}", 3);
            report.Figure("killed_mid_run", killed);
            // Kills that landed after the run had written: the ones that test the store.
            report.Figure("cycles_store_grew", storeGrew);
            report.Figure("event_rows", StoreCheck.Events(data).Rows);
            progress.WriteLine($"crash: {report.Tried} runs, {killed} killed mid-run, {report.Bad} bad");
        }
        finally
        {
            TryDelete(data);
        }
        return report;
    }

    private static HashSet<string> LogFiles(string data)
    {
        var logs = Path.Combine(data, "logs");
        return Directory.Exists(logs) ? Directory.GetFiles(logs).ToHashSet(StringComparer.Ordinal) : new HashSet<string>(StringComparer.Ordinal);
    }

    /// <summary>Waits until the run has opened its log file; false when it exited first.</summary>
    private static bool WaitForNewLog(Process p, string data, HashSet<string> before)
    {
        var limit = Stopwatch.StartNew();
        while (limit.Elapsed < TimeSpan.FromSeconds(60))
        {
            if (LogFiles(data).Any(f => !before.Contains(f))) return true;
            if (p.WaitForExit(10)) return false;
        }
        return true;
    }

    private static (string Outcome, string Detail)? CheckAfterKill(string data, ref long rowsBefore, ref Dictionary<string, string> settingsBefore, ref int grewIn)
    {
        var settings = StoreCheck.Settings(data, out var why);
        if (settings == null) return ("settings_unreadable", why ?? "");
        foreach (var key in settingsBefore.Keys)
            if (!settings.ContainsKey(key)) return ("setting_lost", $"\"{key}\" was saved before and is gone");
        if (settingsBefore.TryGetValue("ints.level_count", out var was) && settings.TryGetValue("ints.level_count", out var now)
            && long.Parse(now, CultureInfo.InvariantCulture) < long.Parse(was, CultureInfo.InvariantCulture))
            return ("setting_went_back", $"level_count {was} -> {now}");
        settingsBefore = settings;

        var (integrity, rows) = StoreCheck.Events(data);
        if (integrity != "ok") return ("store_damaged", integrity);
        if (rows < rowsBefore) return ("events_lost", $"{rowsBefore} rows before, {rows} after");
        if (rows > rowsBefore) grewIn++;
        rowsBefore = rows;
        return null;
    }

    internal static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
