using System.Globalization;

namespace Knockabout.Bench.Reliability;

/// <summary>
/// Mutated copies of every kind of content (levels, graphs, gestures, build settings, remote
/// configuration, and the settings files of the data directory), each run headless with autoplay
/// under a time limit by the real game. Counts clean errors, graceful runs and bad outcomes.
/// </summary>
public static class ContentFuzz
{
    /// <summary>One file the game reads and the level that exercises it.</summary>
    private sealed record Target(string Kind, string File, bool InDataDir, int[] Levels);

    public static CaseReport Run(GameInstall shipped, int inputs, int seed, TextWriter progress, int? workers = null)
    {
        var report = new CaseReport("fuzz");
        var targets = Targets(shipped);
        var baseSettings = SavedSettingsSample(shipped);
        int n = Math.Clamp(workers ?? Environment.ProcessorCount / 2, 1, 8);
        var root = Directory.CreateTempSubdirectory("knockabout-fuzz-").FullName;
        int next = -1;
        try
        {
            // A short run only needs to know what went bad; telling clean errors from graceful runs costs five more starts.
            var usual = inputs >= 50 ? UsualWarnings(shipped, root) : new HashSet<string>(StringComparer.Ordinal);
            var threads = Enumerable.Range(0, n).Select(w => new Thread(() =>
            {
                var install = shipped.CopyTo(Path.Combine(root, "install-" + w));
                while (true)
                {
                    int i = Interlocked.Increment(ref next);
                    if (i >= inputs) return;
                    // Input i is the same on every run with this seed, whichever worker takes it.
                    var rng = new Random(HashCode.Combine(seed, i));
                    RunOne(shipped, install, targets, baseSettings, usual, rng, i, Path.Combine(root, "data-" + i), report);
                    if ((i + 1) % 250 == 0) progress.WriteLine($"fuzz: {i + 1}/{inputs}, {report.Bad} bad");
                }
            }) { IsBackground = true }).ToList();
            threads.ForEach(t => t.Start());
            threads.ForEach(t => t.Join());
            progress.WriteLine($"fuzz: {report.Tried} inputs over {targets.Count} files, {report.Bad} bad");
        }
        finally
        {
            CrashCycles.TryDelete(root);
        }
        return report;
    }

    private static List<Target> Targets(GameInstall shipped)
    {
        int[] all = { 1, 2, 3, 4, 5 };
        var list = new List<Target>();
        foreach (var f in Directory.GetFiles(shipped.Content("levels"), "level*.json").Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileNameWithoutExtension(f);
            int level = int.TryParse(name.AsSpan(5), CultureInfo.InvariantCulture, out var l) ? l : 1;
            list.Add(new Target("level", "levels/" + Path.GetFileName(f), false, new[] { level }));
        }
        foreach (var f in Directory.GetFiles(shipped.Content("fsm"), "*.json").Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(f);
            int[] levels = name switch { "weapon.json" => new[] { 2 }, "gesture_strikes.json" => new[] { 4 }, _ => all };
            list.Add(new Target("graph", "fsm/" + name, false, levels));
        }
        foreach (var f in Directory.GetFiles(shipped.Content("gestures"), "*.json").Order(StringComparer.Ordinal))
            list.Add(new Target("gesture", "gestures/" + Path.GetFileName(f), false, new[] { 4 }));
        list.Add(new Target("build_settings", "settings.json", false, all));
        list.Add(new Target("remote_config", "remote-config.json", false, all));
        list.Add(new Target("saved_settings", "settings.json", true, all));
        list.Add(new Target("service_settings", "service-settings.json", true, all));
        return list;
    }

    // The data directory's settings as the game leaves them after a few levels.
    private static string SavedSettingsSample(GameInstall shipped) => """
        { "format": 1, "ints": { "current_level": 3, "level_count": 7, "hapticToggle": 1, "adjustEventFlagLevel10": 0 },
          "floats": { "master_volume": 0.8 }, "strings": { "lastAddedAbGroupName": "alpha", "current_player_skin": "default" } }
        """;

    private const string ServiceSettingsSample = """
        { "collector_url": "", "remote_config_url": "", "connection_probe_url": "https://127.0.0.1:9/probe",
          "ad_network": { "load_delay_min": 0.2, "load_delay_max": 0.5, "fill_rate": 1, "auto_close_after": 0, "diagnostics": false } }
        """;

    // What the unchanged game logs as warnings on each level: a mutation's clean error is a problem beyond these.
    private static HashSet<string> UsualWarnings(GameInstall shipped, string root)
    {
        var usual = new HashSet<string>(StringComparer.Ordinal);
        Parallel.For(1, 6, level =>
        {
            var data = Path.Combine(root, "usual-" + level);
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, "service-settings.json"), ServiceSettingsSample);
            GameProcess.Run(shipped, Args(level, 1, data), TimeSpan.FromSeconds(60), Env);
            var lines = RunVerdict.Problems(RunVerdict.LogText(data)).ToList();
            lock (usual) usual.UnionWith(lines);
        });
        return usual;
    }

    private static string[] Args(int level, int seed, string data) => new[]
    {
        "--headless", "--autoplay", "--level", level.ToString(CultureInfo.InvariantCulture), "--seconds", "20",
        "--seed", seed.ToString(CultureInfo.InvariantCulture), "--json", "--data-dir", data,
    };

    // Thousands of short runs: the runtime compiles in tiers, which halves each start's compiling
    // (the game's own setting compiles everything fully before the first frame, for speed in the fight).
    private static readonly Dictionary<string, string> Env = new() { ["DOTNET_TieredCompilation"] = "1", ["DOTNET_TieredPGO"] = "0" };

    private static void RunOne(GameInstall shipped, GameInstall install, List<Target> targets, string savedSettings, HashSet<string> usual, Random rng, int i, string data, CaseReport report)
    {
        // Each kind as often as the others, then one of its files.
        var kinds = targets.Select(t => t.Kind).Distinct().ToList();
        var kind = kinds[rng.Next(kinds.Count)];
        var ofKind = targets.Where(t => t.Kind == kind).ToList();
        var target = ofKind[rng.Next(ofKind.Count)];
        Directory.CreateDirectory(data);
        string original = target.InDataDir
            ? (target.File == "settings.json" ? savedSettings : ServiceSettingsSample)
            : File.ReadAllText(shipped.Content(target.File));
        var mutated = new JsonMutator(rng).Mutate(original, out var what);
        string path = target.InDataDir ? Path.Combine(data, target.File) : install.Content(target.File);
        // A service-settings sample keeps the run offline; the data directory gets it unless it is the one fuzzed.
        if (target.File != "service-settings.json") File.WriteAllText(Path.Combine(data, "service-settings.json"), ServiceSettingsSample);
        File.WriteAllText(path, mutated);
        int level = target.Levels[rng.Next(target.Levels.Length)];
        var run = GameProcess.Run(install, Args(level, rng.Next(1, 1_000_000), data), TimeSpan.FromSeconds(60), Env);
        if (!target.InDataDir) File.Copy(shipped.Content(target.File), path, overwrite: true);
        var v = RunVerdict.Of(run, data, usual);
        if (v.Outcome == RunVerdict.CleanError && v.Detail.Contains(Path.GetFileName(target.File), StringComparison.Ordinal)) report.Tally("clean error naming the file");
        string input = $"#{i} {target.Kind} {target.File} (level {level}): {what}";
        report.Count(v.Outcome, v.Bad, input, v.Detail, v.Outcome switch { "hang" => 5, "crash_report" => 4, "exception" or "stack_trace_at_player" => 3, _ => 2 });
        report.Tally("kind " + target.Kind);
        CrashCycles.TryDelete(data);
    }
}
