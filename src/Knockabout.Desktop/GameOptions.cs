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
    /// <summary>Print the last N recorded service events and exit.</summary>
    public int? DumpEvents { get; init; }

    public const string Usage =
        "usage: Knockabout [--level N] [--seed N] [--data-dir DIR] [--frames N] [--seconds S] [--screenshot FILE] [--headless] [--autoplay] [--json] [--dump-events [N]]";

    /// <summary>Parses the flags; on failure returns null and the problems, one per line.</summary>
    public static GameOptions? Parse(string[] args, out string? error)
    {
        var level = new Option<int>("--level") { Description = "level number to start at (1 or more)" };
        var seed = new Option<int>("--seed") { Description = "random seed" };
        var dataDir = new Option<string?>("--data-dir") { Description = "folder for settings and logs" };
        var frames = new Option<int>("--frames") { Description = "exit after N frames" };
        var seconds = new Option<float>("--seconds") { Description = "exit after S seconds of game time" };
        var screenshot = new Option<string?>("--screenshot") { Description = "save the last frame to FILE (.png)" };
        var headless = new Option<bool>("--headless") { Description = "no window; fixed 1/60 s frames as fast as possible" };
        var autoplay = new Option<bool>("--autoplay") { Description = "a bot plays the player's fighter" };
        var json = new Option<bool>("--json") { Description = "print one JSON summary at exit" };
        var dumpEvents = new Option<int?>("--dump-events") { Description = "print the last N (default 20) recorded service events and exit", Arity = ArgumentArity.ZeroOrOne };
        var root = new RootCommand("Knockabout") { level, seed, dataDir, frames, seconds, screenshot, headless, autoplay, json, dumpEvents };

        var result = root.Parse(args);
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
            DumpEvents = result.GetResult(dumpEvents) != null ? result.GetValue(dumpEvents) ?? Knockabout.Platform.EventStore.DefaultDumpCount : null,
        };
        {
            if (o.Level is < 1) problems.Add($"--level must be 1 or more, got {o.Level}");
            if (o.Frames is < 1) problems.Add($"--frames must be 1 or more, got {o.Frames}");
            if (o.Seconds is { } s && (!float.IsFinite(s) || s <= 0f)) problems.Add($"--seconds must be a positive number, got {s}");
            if (o.Screenshot is { } shot && !shot.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) problems.Add($"--screenshot must name a .png file, got '{shot}'");
            if (o.Screenshot != null && o.Headless) problems.Add("--screenshot needs a window; it cannot be combined with --headless");
            if (o.DumpEvents is < 1) problems.Add($"--dump-events must be 1 or more, got {o.DumpEvents}");
            if (o.DataDir is { Length: 0 }) problems.Add("--data-dir must not be empty");
        }
        // Help and version are not errors, but they are not a game either.
        if (args.Any(a => a is "--help" or "-h" or "-?" or "--version")) problems.Add("");

        error = problems.Count == 0 ? null : string.Join(Environment.NewLine, problems.Where(p => p.Length > 0));
        return problems.Count == 0 ? o : null;
    }
}
