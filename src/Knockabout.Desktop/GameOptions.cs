using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Knockabout.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record GameOptions
{
    public int? Level { get; init; }
    public int Seed { get; init; }
    public string? DataDir { get; init; }
    /// <summary>--mods: a folder laid out like content/ whose levels and graphs add to the install's.</summary>
    public string? Mods { get; init; }
    public int? Frames { get; init; }
    public float? Seconds { get; init; }
    public string? Screenshot { get; init; }
    public bool Headless { get; init; }
    public bool Autoplay { get; init; }
    public bool Json { get; init; }
    /// <summary>--ghost: draw each fighter's animated reference model (a debugging view of the combos).</summary>
    public bool Ghost { get; init; }
    /// <summary>--verbose: the console also shows the game's information lines, not only warnings and errors.</summary>
    public bool Verbose { get; init; }
    /// <summary>--hold: key names held from the fight's start to the end of the run.</summary>
    public IReadOnlyList<string> Hold { get; init; } = [];
    /// <summary>--record: write a replay of the run to this file.</summary>
    public string? Record { get; init; }
    /// <summary>--replay: play this replay file instead of live input.</summary>
    public string? Replay { get; init; }
    /// <summary>Print the last N recorded service events and exit.</summary>
    public int? DumpEvents { get; init; }
    /// <summary>Print what level N contains as JSON and exit.</summary>
    public int? DescribeLevel { get; init; }
    /// <summary>--help: print what each flag does and exit.</summary>
    public bool Help { get; init; }
    /// <summary>--version: print the game's version and exit.</summary>
    public bool Version { get; init; }

    // Every flag: its name, its help line, its checks and where its value goes. A new flag is one
    // entry here and one property above; help, parsing and error messages come from the library.
    private static Flag[] Flags() =>
    [
        Flag.Of(new Option<int>("--level") { Description = "level number to start at", HelpName = "N", Validators = { AtLeast(1) } },
            (o, v) => o with { Level = v }),
        Flag.Of(new Option<int>("--seed") { Description = "random seed", HelpName = "N" },
            (o, v) => o with { Seed = v }),
        Flag.Of(new Option<string>("--data-dir") { Description = "folder for settings, progress, events and logs", HelpName = "DIR", Validators = { NotEmpty } },
            (o, v) => o with { DataDir = v }),
        Flag.Of(new Option<string>("--mods") { Description = "also read levels and graphs from DIR, laid out like content/ (levels/, fsm/); the install's own files are never replaced", HelpName = "DIR", Validators = { Folder } },
            (o, v) => o with { Mods = v }),
        Flag.Of(new Option<int>("--frames") { Description = "exit after N frames", HelpName = "N", Validators = { AtLeast(1) } },
            (o, v) => o with { Frames = v }),
        Flag.Of(new Option<float>("--seconds") { Description = "exit after S seconds of game time (paused time and full-screen ads do not count)", HelpName = "S", Validators = { Positive } },
            (o, v) => o with { Seconds = v }),
        Flag.Of(new Option<string>("--screenshot") { Description = "save the last frame to FILE (.png); needs a window", HelpName = "FILE", Validators = { PngFile } },
            (o, v) => o with { Screenshot = v }),
        Flag.Of(new Option<bool>("--headless") { Description = "no window; fixed 1/60 s frames as fast as the machine allows" },
            (o, v) => o with { Headless = v }),
        Flag.Of(new Option<bool>("--autoplay") { Description = "a bot plays the player's fighter" },
            (o, v) => o with { Autoplay = v }),
        Flag.Of(new Option<string[]>("--hold") { Description = "hold these keys from the fight's start to the end (names separated by commas, e.g. d or \"left shift,z\")", HelpName = "KEYS", Arity = ArgumentArity.ExactlyOne, CustomParser = HeldKeys },
            (o, v) => o with { Hold = v }),
        Flag.Of(new Option<string>("--record") { Description = "write a replay of the run to FILE (input, frame times and world hashes; plays back with --replay)", HelpName = "FILE", Validators = { NotEmpty } },
            (o, v) => o with { Record = v }),
        Flag.Of(new Option<string>("--replay") { Description = "play the replay FILE instead of live input and check it stays the recorded fight; in a window: space pauses, right arrow steps a frame, up and down change the speed (0.25x-4x)", HelpName = "FILE", Validators = { NotEmpty } },
            (o, v) => o with { Replay = v }),
        Flag.Of(new Option<bool>("--json") { Description = "print one JSON summary line at exit" },
            (o, v) => o with { Json = v }),
        Flag.Of(new Option<bool>("--ghost") { Description = "draw each fighter's animated reference model as a ghost (what a combo's bodies follow)" },
            (o, v) => o with { Ghost = v }),
        Flag.Of(new Option<bool>("--verbose") { Description = "also print the game's information lines (the console shows warnings and errors; the log file keeps everything)" },
            (o, v) => o with { Verbose = v }),
        Flag.Of(new Option<int>("--dump-events") { Description = $"print the last N (default {Knockabout.Services.EventStore.DefaultDumpCount}) recorded analytics, progression and attribution events and exit", HelpName = "N", Arity = ArgumentArity.ZeroOrOne, CustomParser = DumpCount, Validators = { AtLeast(1) } },
            (o, v) => o with { DumpEvents = v }),
        Flag.Of(new Option<int>("--describe-level") { Description = "print every object of level N as built, its components and what its graphs call, as JSON, and exit", HelpName = "N", Validators = { AtLeast(1) } },
            (o, v) => o with { DescribeLevel = v }),
    ];

    // Rules between flags.
    private static void CheckTogether(CommandResult c)
    {
        if (c.GetResult("--screenshot") != null && c.GetValue<bool>("--headless"))
            c.AddError("--screenshot needs a window; it cannot be combined with --headless");
        if (c.GetResult("--replay") != null)
            foreach (var decided in new[] { "--record", "--level", "--seed", "--autoplay", "--hold", "--mods" })
                if (c.GetResult(decided) != null) c.AddError($"--replay plays what was recorded; it cannot be combined with {decided}");
    }

    private sealed record Flag(Option Option, Func<GameOptions, ParseResult, GameOptions> Apply)
    {
        // A flag left out keeps the record's default.
        public static Flag Of<T>(Option<T> option, Func<GameOptions, T, GameOptions> apply) =>
            new(option, (o, r) => r.GetResult(option) == null ? o : apply(o, r.GetValue(option)!));
    }

    private static (RootCommand Root, Flag[] Flags) Command()
    {
        var flags = Flags();
        var root = new RootCommand("Knockabout: a fighting game of physically simulated ragdolls.");
        foreach (var f in flags) root.Options.Add(f.Option);
        root.Validators.Add(CheckTogether);
        return (root, flags);
    }

    // The checks run after the library has read each value; a value it could not read it has already reported.
    private static Action<OptionResult> Check<T>(Func<T, bool> ok, string rule) => r =>
    {
        T value;
        try { value = r.GetValueOrDefault<T>(); }
        catch (InvalidOperationException) { return; }
        if (!ok(value)) r.AddError($"{r.Option.Name} {rule}, got {Shown(value)}");
    };

    private static string Shown<T>(T value) => value switch
    {
        string s => $"'{s}'",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value?.ToString() ?? "nothing",
    };

    private static Action<OptionResult> AtLeast(int min) => Check<int>(v => v >= min, $"must be {min} or more");
    private static readonly Action<OptionResult> Positive = Check<float>(v => float.IsFinite(v) && v > 0f, "must be a positive number");
    private static readonly Action<OptionResult> NotEmpty = Check<string>(v => !string.IsNullOrWhiteSpace(v), "must not be empty");
    private static readonly Action<OptionResult> Folder = Check<string>(Directory.Exists, "must be an existing folder");
    private static readonly Action<OptionResult> PngFile = Check<string>(v => v.EndsWith(".png", StringComparison.OrdinalIgnoreCase), "must name a .png file");

    // "d", "left shift,z": every name must be a key the game knows.
    private static string[] HeldKeys(ArgumentResult r)
    {
        var names = string.Join(",", r.Tokens.Select(t => t.Value)).Split(',', StringSplitOptions.TrimEntries);
        if (names.All(n => n.Length == 0))
        {
            r.AddError("--hold needs key names separated by commas, e.g. --hold d");
            return [];
        }
        foreach (var n in names)
            if (!Knockabout.Platform.KeyNames.TryParse(n, out _))
                r.AddError($"--hold: '{n}' is not a key name (letters, digits, space, return, up, down, left, right, left shift, f1...)");
        return names;
    }

    private static int DumpCount(ArgumentResult r)
    {
        if (r.Tokens.Count == 0) return Knockabout.Services.EventStore.DefaultDumpCount;
        var text = r.Tokens[0].Value;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) return n;
        r.AddError($"--dump-events takes a number of events, got '{text}'");
        return 0;
    }

    /// <summary>Parses the flags; on failure returns null and the problems, one per line.</summary>
    public static GameOptions? Parse(string[] args, out string? error)
    {
        var (root, flags) = Command();
        var result = root.Parse(args);
        if (result.Errors.Count > 0)
        {
            error = string.Join(Environment.NewLine, result.Errors.Select(e => e.Message).Distinct());
            return null;
        }
        error = null;
        var o = new GameOptions();
        foreach (var f in flags) o = f.Apply(o, result);
        // Help and version are answered, not played.
        return o with
        {
            Help = root.Options.OfType<System.CommandLine.Help.HelpOption>().Any(h => result.GetResult(h) != null),
            Version = root.Options.OfType<VersionOption>().Any(v => result.GetResult(v) != null),
        };
    }

    /// <summary>Writes the library's help (the usage line and every flag with what it does), then where the data directory is.</summary>
    public static void WriteHelp(TextWriter to, string? dataDirectory = null)
    {
        Command().Root.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = to, Error = to });
        if (dataDirectory == null) return;
        to.WriteLine($"Settings, progress, the log file and recorded events are kept in {dataDirectory}");
        to.WriteLine($"(--data-dir DIR or {Knockabout.Platform.DataDirectory.EnvironmentVariable} chooses another folder).");
    }
}
