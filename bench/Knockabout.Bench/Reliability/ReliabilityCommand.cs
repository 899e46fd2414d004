using System.Globalization;
using System.Text.Json;

namespace Knockabout.Bench.Reliability;

/// <summary>
/// <c>reliability &lt;crash|fuzz|network|soak|all&gt;</c>:
/// attacks the real game as a careful tester would and counts what went wrong. Exit code 0 when no case went bad.
/// </summary>
public static class ReliabilityCommand
{
    /// <summary>The cases the command takes, and "all".</summary>
    public static readonly string[] Names = { "crash", "fuzz", "network", "soak", "all" };
    private static readonly string[] Cases = { "crash", "fuzz", "network", "soak" };

    public static int Run(string which, int cycles, int inputs, int seed, double soakSeconds, bool quick, bool json, TextWriter? output = null)
    {
        var o = output ?? Console.Out;
        var chosen = which == "all" ? Cases : new[] { which };
        var install = GameInstall.Beside();
        // Progress goes to standard error so --json output stays one object.
        var progress = json ? Console.Error : o;
        progress.WriteLine($"reliability {which}: seed {seed}");
        var started = DateTime.UtcNow;
        var sync = TextWriter.Synchronized(progress);
        // "all" runs the cases side by side: the fuzz is hours of work for one of them alone, and
        // the others (one game at a time, or in this process) leave it most of the machine.
        var tasks = chosen.Select(c => Task.Factory.StartNew(() => c switch
        {
            "crash" => CrashCycles.Run(install, cycles, seed, sync),
            "fuzz" => ContentFuzz.Run(install, inputs, seed, sync),
            "network" => NetworkCases.Run(install, seed, sync, quick),
            _ => Soak.Run(soakSeconds, seed, sync),
        }, TaskCreationOptions.LongRunning)).ToArray();
        var reports = tasks.Select(t => t.Result).ToList();
        double wall = (DateTime.UtcNow - started).TotalSeconds;
        if (json) WriteJson(o, which, seed, wall, reports);
        else
        {
            foreach (var r in reports) r.WriteTable(o);
            o.WriteLine($"total: tried {reports.Sum(r => r.Tried)}, bad {reports.Sum(r => r.Bad)}, {wall:0} s, seed {seed}");
        }
        return reports.Any(r => r.Bad > 0) ? 1 : 0;
    }

    private static void WriteJson(TextWriter o, string what, int seed, double wall, List<CaseReport> reports)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("reliability", what);
            w.WriteNumber("seed", seed);
            w.WriteNumber("tried", reports.Sum(r => r.Tried));
            w.WriteNumber("bad", reports.Sum(r => r.Bad));
            w.WriteNumber("wall_seconds", Math.Round(wall, 1));
            w.WriteStartArray("worst");
            foreach (var e in reports.SelectMany(r => r.Worst.Select(x => (r.Name, x))).OrderByDescending(p => p.x.Severity).Take(CaseReport.WorstKept))
            {
                w.WriteStartObject();
                w.WriteString("case", e.Name);
                w.WriteString("input", e.x.Input);
                w.WriteString("outcome", e.x.Outcome);
                w.WriteString("detail", e.x.Detail);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("cases");
            foreach (var r in reports) r.WriteJson(w);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        o.WriteLine(System.Text.Encoding.UTF8.GetString(ms.ToArray()));
    }
}
