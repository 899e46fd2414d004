using System.Globalization;
using System.Text.Json;

namespace Knockabout.Bench.Reliability;

/// <summary>
/// <c>reliability &lt;crash|fuzz|network|soak|all&gt; [--cycles N] [--inputs N] [--seed S] [--soak-seconds S] [--quick] [--json]</c>:
/// attacks the real game as a careful tester would and counts what went wrong. Exit code 0 when no case went bad.
/// </summary>
public static class ReliabilityCommand
{
    public const string Usage = "usage: reliability <crash|fuzz|network|soak|all> [--cycles N] [--inputs N] [--seed S] [--soak-seconds S] [--quick] [--json]";
    private static readonly string[] Cases = { "crash", "fuzz", "network", "soak" };

    public static int Run(string[] args, TextWriter? output = null)
    {
        var o = output ?? Console.Out;
        if (args.Length == 0 || !(Cases.Contains(args[0]) || args[0] == "all"))
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        int cycles = 200, inputs = 3000, seed = Environment.TickCount & 0xFFFF;
        double soakSeconds = 3600;
        bool json = false, quick = false;
        for (int i = 1; i < args.Length; i++)
        {
            bool ok = true;
            switch (args[i])
            {
                case "--cycles": ok = ++i < args.Length && int.TryParse(args[i], CultureInfo.InvariantCulture, out cycles) && cycles >= 0; break;
                case "--inputs": ok = ++i < args.Length && int.TryParse(args[i], CultureInfo.InvariantCulture, out inputs) && inputs >= 0; break;
                case "--seed": ok = ++i < args.Length && int.TryParse(args[i], CultureInfo.InvariantCulture, out seed); break;
                case "--soak-seconds": ok = ++i < args.Length && double.TryParse(args[i], CultureInfo.InvariantCulture, out soakSeconds) && soakSeconds > 0; break;
                case "--json": json = true; break;
                case "--quick": quick = true; break;
                default: ok = false; break;
            }
            if (!ok)
            {
                Console.Error.WriteLine($"reliability: bad option {args[Math.Min(i, args.Length - 1)]}");
                Console.Error.WriteLine(Usage);
                return 2;
            }
        }
        var which = args[0] == "all" ? Cases : new[] { args[0] };
        var install = GameInstall.Beside();
        // Progress goes to standard error so --json output stays one object.
        var progress = json ? Console.Error : o;
        progress.WriteLine($"reliability {args[0]}: seed {seed}");
        var reports = new List<CaseReport>();
        var started = DateTime.UtcNow;
        foreach (var c in which)
        {
            reports.Add(c switch
            {
                "crash" => CrashCycles.Run(install, cycles, seed, progress),
                "fuzz" => ContentFuzz.Run(install, inputs, seed, progress),
                "network" => NetworkCases.Run(install, seed, progress, quick),
                _ => Soak.Run(soakSeconds, seed, progress),
            });
        }
        double wall = (DateTime.UtcNow - started).TotalSeconds;
        if (json) WriteJson(o, args[0], seed, wall, reports);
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
