using System.Text.RegularExpressions;

namespace Knockabout.Bench.Reliability;

/// <summary>
/// What a player would have seen of one run: a bad outcome (hang, crash report, an exception,
/// a stack trace on the console, NaN, a failing exit), a clean error (a problem named in the log,
/// the game going on), or a graceful run.
/// </summary>
public readonly record struct RunVerdict(string Outcome, bool Bad, string Detail)
{
    public const string Graceful = "graceful";
    public const string CleanError = "clean_error";

    private static readonly Regex StackFrame = new(@"^\s+at [\w.`<>\[\]+]+[.(]", RegexOptions.Multiline | RegexOptions.Compiled);

    /// <summary>Judges a finished run; <paramref name="dataDir"/> holds its log and any crash report.</summary>
    /// <param name="usual">Warnings an unchanged game logs too; they do not make a clean error.</param>
    public static RunVerdict Of(GameRun run, string dataDir, IReadOnlySet<string>? usual = null)
    {
        if (run.TimedOut) return new("hang", true, $"no exit after {run.WallSeconds:0.#} s");
        var crashes = Path.Combine(dataDir, "crashes");
        if (Directory.Exists(crashes) && Directory.GetFiles(crashes).Length > 0)
            return new("crash_report", true, FirstLine(File.ReadAllText(Directory.GetFiles(crashes)[0])));
        var console = run.Stdout + run.Stderr;
        if (StackFrame.IsMatch(console)) return new("stack_trace_at_player", true, Around(console, StackFrame));
        var log = LogText(dataDir);
        if (StackFrame.IsMatch(log)) return new("exception", true, Around(log, StackFrame));
        // A level that cannot be played ends a headless run with exit code 1 and outcome "error", its problems named.
        if (run.ExitCode == 1 && OutcomeOf(run) == "error" && !run.Stderr.Contains("Knockabout stopped", StringComparison.Ordinal))
            return new(CleanError, false, FirstLine(run.Stderr));
        if (run.ExitCode != 0) return new($"exit_{run.ExitCode}", true, FirstLine(run.Stderr.Length > 0 ? run.Stderr : run.Stdout));
        if (run.Summary is { } s && s.TryGetProperty("nan_count", out var nan) && nan.GetInt32() > 0)
            return new("nan", true, $"{nan.GetInt32()} NaN frames");
        if (log.Contains("left the numbers", StringComparison.Ordinal)) return new("nan", true, Around(log, "left the numbers"));
        if (run.Summary == null) return new("no_summary", true, FirstLine(run.Stdout + run.Stderr));
        var problem = FirstProblem(log, usual);
        return problem == null ? new(Graceful, false, "") : new(CleanError, false, problem);
    }

    private static string? OutcomeOf(GameRun run) =>
        run.Summary is { } s && s.TryGetProperty("outcome", out var o) && o.ValueKind == System.Text.Json.JsonValueKind.String ? o.GetString() : null;

    /// <summary>Everything the run's log files hold.</summary>
    public static string LogText(string dataDir)
    {
        var logs = Path.Combine(dataDir, "logs");
        if (!Directory.Exists(logs)) return "";
        return string.Join("\n", Directory.GetFiles(logs).Order(StringComparer.Ordinal).Select(File.ReadAllText));
    }

    private static string? FirstProblem(string log, IReadOnlySet<string>? usual)
    {
        foreach (var p in Problems(log))
            if (usual == null || !usual.Contains(p)) return p;
        return null;
    }

    /// <summary>The warning and error lines of a log, without their time stamps.</summary>
    public static IEnumerable<string> Problems(string log)
    {
        foreach (var line in log.Split('\n'))
            if (line.Contains(" ERROR ", StringComparison.Ordinal) || line.Contains(" WARN ", StringComparison.Ordinal))
                yield return line.Length > 25 ? line[25..].Trim() : line.Trim();
    }

    private static string FirstLine(string s)
    {
        var t = s.Trim();
        int n = t.IndexOf('\n');
        return n < 0 ? t : t[..n];
    }

    private static string Around(string text, Regex r)
    {
        var m = r.Match(text);
        return Around(text, m.Index);
    }

    private static string Around(string text, string what) => Around(text, Math.Max(0, text.IndexOf(what, StringComparison.Ordinal)));

    // The line before the first frame names the exception; the frame says where.
    private static string Around(string text, int at)
    {
        int start = text.LastIndexOf('\n', Math.Max(0, at - 2));
        start = start < 0 ? 0 : text.LastIndexOf('\n', Math.Max(0, start - 1)) + 1;
        int end = text.IndexOf('\n', Math.Min(text.Length, at + 1));
        return text[start..(end < 0 ? text.Length : end)];
    }
}
