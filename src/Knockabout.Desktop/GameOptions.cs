using System.CommandLine;

namespace Knockabout.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record GameOptions
{
    public int? Level { get; init; }
    public int Seed { get; init; }
    public string? DataDir { get; init; }
    public int? Frames { get; init; }
    public float? Seconds { get; init; }
    public string? Screenshot { get; init; }
    public bool Headless { get; init; }
    public bool Autoplay { get; init; }
    public bool Json { get; init; }
    /// <summary>--verbose: the console also shows the game's information lines, not only warnings and errors.</summary>
    public bool Verbose { get; init; }
    /// <summary>--hold: key names held from the fight's start to the end of the run.</summary>
    public IReadOnlyList<string> Hold { get; init; } = [];
    /// <summary>Print the last N recorded service events and exit.</summary>
    public int? DumpEvents { get; init; }
    /// <summary>Print what level N contains as JSON and exit.</summary>
    public int? DescribeLevel { get; init; }
    /// <summary>--help: print what each flag does and exit.</summary>
    public bool Help { get; init; }
    /// <summary>--version: print the game's version and exit.</summary>
    public bool Version { get; init; }

    public const string Usage =
        "usage: Knockabout [--level N] [--seed N] [--data-dir DIR] [--frames N] [--seconds S] [--screenshot FILE] [--headless] [--autoplay] [--hold KEYS] [--json] [--verbose] [--dump-events [N]] [--describe-level N]";

    /// <summary>The usage line, every flag with what it does and where the data directory is, for --help.</summary>
    public static string HelpText(string dataDirectory)
    {
        var root = Flags().Root;
        var lines = new List<string> { Usage, "" };
        foreach (var o in root.Options)
            if (o.Description is { Length: > 0 } d && o.Name is not ("--help" or "--version")) lines.Add($"  {o.Name,-14} {d}");
        lines.Add($"  {"--help",-14} print this and exit");
        lines.Add($"  {"--version",-14} print the game's version and exit");
        lines.Add("");
        lines.Add($"Settings, progress, the log file and recorded events are kept in {dataDirectory}");
        lines.Add($"(--data-dir DIR or {Knockabout.Platform.DataDirectory.EnvironmentVariable} chooses another folder).");
        return string.Join(Environment.NewLine, lines);
    }

    private sealed record FlagSet(RootCommand Root, Option<int> Level, Option<int> Seed, Option<string?> DataDir, Option<int> Frames,
        Option<float> Seconds, Option<string?> Screenshot, Option<bool> Headless, Option<bool> Autoplay, Option<bool> Json, Option<bool> Verbose, Option<int?> DumpEvents, Option<int> DescribeLevel, Option<string?> Hold);

    private static FlagSet Flags()
    {
        var level = new Option<int>("--level") { Description = "level number to start at (1 or more)" };
        var seed = new Option<int>("--seed") { Description = "random seed" };
        var dataDir = new Option<string?>("--data-dir") { Description = "folder for settings and logs" };
        var frames = new Option<int>("--frames") { Description = "exit after N frames" };
        var seconds = new Option<float>("--seconds") { Description = "exit after S seconds of game time" };
        var screenshot = new Option<string?>("--screenshot") { Description = "save the last frame to FILE (.png)" };
        var headless = new Option<bool>("--headless") { Description = "no window; fixed 1/60 s frames as fast as possible" };
        var autoplay = new Option<bool>("--autoplay") { Description = "a bot plays the player's fighter" };
        var hold = new Option<string?>("--hold") { Description = "hold these keys (names separated by commas, e.g. d or left shift,z) from the fight's start to the end" };
        var json = new Option<bool>("--json") { Description = "print one JSON summary at exit" };
        var verbose = new Option<bool>("--verbose") { Description = "also print the game's information lines (the console shows warnings and errors; the log file keeps everything)" };
        var dumpEvents = new Option<int?>("--dump-events") { Description = "print the last N (default 20) recorded service events and exit", Arity = ArgumentArity.ZeroOrOne };
        var describe = new Option<int>("--describe-level") { Description = "print every object of level N, its components and what its graphs call, as JSON, and exit" };
        var root = new RootCommand("Knockabout") { level, seed, dataDir, frames, seconds, screenshot, headless, autoplay, hold, json, verbose, dumpEvents, describe };
        return new FlagSet(root, level, seed, dataDir, frames, seconds, screenshot, headless, autoplay, json, verbose, dumpEvents, describe, hold);
    }

    // "d", "left shift,z": every name must be a key the game knows.
    private static string[] HeldKeys(string? text, List<string> problems)
    {
        var names = (text ?? "").Split(',', StringSplitOptions.TrimEntries);
        if (names.All(n => n.Length == 0))
        {
            problems.Add("--hold needs key names separated by commas, e.g. --hold d");
            return [];
        }
        foreach (var n in names)
            if (!Knockabout.Platform.KeyNames.TryParse(n, out _)) problems.Add($"--hold: '{n}' is not a key name (letters, digits, space, return, up, down, left, right, left shift, f1...)");
        return names;
    }

    /// <summary>Parses the flags; on failure returns null and the problems, one per line.</summary>
    public static GameOptions? Parse(string[] args, out string? error)
    {
        var f = Flags();
        var (level, seed, dataDir, frames, seconds, screenshot) = (f.Level, f.Seed, f.DataDir, f.Frames, f.Seconds, f.Screenshot);
        var (headless, autoplay, json, dumpEvents) = (f.Headless, f.Autoplay, f.Json, f.DumpEvents);
        var result = f.Root.Parse(args);
        var problems = new List<string>();
        // Unknown words are reported once, in our own words, not again by the parser.
        foreach (var e in result.Errors)
            if (!e.Message.StartsWith("Unrecognized command or argument", StringComparison.Ordinal)) problems.Add(e.Message);
        foreach (var t in result.UnmatchedTokens) problems.Add($"unrecognised argument '{t}'");
        if (problems.Count > 0)
        {
            error = string.Join(Environment.NewLine, problems.Distinct());
            return null;
        }

        var o = new GameOptions
        {
            Level = result.GetResult(level) != null ? result.GetValue(level) : null,
            Seed = result.GetValue(seed),
            DataDir = result.GetValue(dataDir),
            Frames = result.GetResult(frames) != null ? result.GetValue(frames) : null,
            Seconds = result.GetResult(seconds) != null ? result.GetValue(seconds) : null,
            Screenshot = result.GetValue(screenshot),
            Headless = result.GetValue(headless),
            Autoplay = result.GetValue(autoplay),
            Json = result.GetValue(json),
            Verbose = result.GetValue(f.Verbose),
            Hold = result.GetResult(f.Hold) != null ? HeldKeys(result.GetValue(f.Hold), problems) : [],
            DumpEvents = result.GetResult(dumpEvents) != null ? result.GetValue(dumpEvents) ?? Knockabout.Services.EventStore.DefaultDumpCount : null,
            DescribeLevel = result.GetResult(f.DescribeLevel) != null ? result.GetValue(f.DescribeLevel) : null,
        };
        {
            if (o.Level is < 1) problems.Add($"--level must be 1 or more, got {o.Level}");
            if (o.Frames is < 1) problems.Add($"--frames must be 1 or more, got {o.Frames}");
            if (o.Seconds is { } s && (!float.IsFinite(s) || s <= 0f)) problems.Add($"--seconds must be a positive number, got {s}");
            if (o.Screenshot is { } shot && !shot.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) problems.Add($"--screenshot must name a .png file, got '{shot}'");
            if (o.Screenshot != null && o.Headless) problems.Add("--screenshot needs a window; it cannot be combined with --headless");
            if (o.DescribeLevel is < 1) problems.Add($"--describe-level must be 1 or more, got {o.DescribeLevel}");
            if (o.DumpEvents is < 1) problems.Add($"--dump-events must be 1 or more, got {o.DumpEvents}");
            if (o.DataDir is { Length: 0 }) problems.Add("--data-dir must not be empty");
        }
        error = problems.Count == 0 ? null : string.Join(Environment.NewLine, problems);
        if (problems.Count > 0) return null;
        // Help and version are answered, not played.
        return o with { Help = args.Any(a => a is "--help" or "-h" or "-?"), Version = args.Contains("--version") };
    }
}
