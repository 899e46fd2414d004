/*
 * Turns a scenario name into a list of scenarios, runs them one after another with the same seed
 * and prints each result as it finishes, as a table or as one JSON line. The exit code sums up the
 * run: 0 when all checks were met, 1 when some check was missed, 2 when the name is unknown and
 * nothing ran.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Knockabout.Bench.Scenarios;

/// <summary><c>scenario &lt;name&gt;</c>: runs one scenario (or "all") and prints what it measured.</summary>
public static class ScenarioCommand
{
    /// <summary>The names the command takes: every scenario and "all".</summary>
    public static string[] Names => ScenarioRegistry.All.Select(s => s.Name).Append("all").ToArray();

    public static int Run(string name, int seed, bool json)
    {
        var chosen = name == "all" ? ScenarioRegistry.All : ScenarioRegistry.Find(name) is { } one ? new List<IScenario> { one } : null;
        if (chosen == null)
        {
            Console.Error.WriteLine($"scenario: no scenario named '{name}'");
            return 2;
        }

        bool allMet = true;
        foreach (var scenario in chosen)
        {
            var result = scenario.Run(seed);
            // A missed check doesn't stop the loop; later scenarios still run and print, and only
            // the exit code remembers the miss.
            allMet &= result.AllMet;
            Console.WriteLine(json ? ToJson(scenario.Name, seed, result) : ToTable(scenario, seed, result));
        }
        return allMet ? 0 : 1;
    }

    private static string Format(object value) => value switch
    {
        double d => d.ToString("0.####", CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
    };

    internal static string ToTable(IScenario scenario, int seed, ScenarioResult result)
    {
        var sb = new StringBuilder();
        sb.AppendLine($"scenario {scenario.Name} (seed {seed}): {scenario.Description}");
        // Max throws on an empty sequence, hence the test for no metrics; names shorter than 12
        // characters still get a 12-wide column.
        int width = Math.Max(12, result.Metrics.Count == 0 ? 0 : result.Metrics.Max(m => m.Name.Length));
        foreach (var (n, v) in result.Metrics) sb.AppendLine($"  {n.PadRight(width)}  {Format(v)}");
        foreach (var (n, met, detail) in result.Checks) sb.AppendLine($"  [{(met ? "met" : "MISSED")}] {n}: {detail}");
        return sb.ToString().TrimEnd();
    }

    internal static string ToJson(string name, int seed, ScenarioResult result)
    {
        using var stream = new MemoryStream();
        // The writer buffers, so it must be disposed, which flushes it, before the stream's bytes
        // are read below.
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteString("scenario", name);
            w.WriteNumber("seed", seed);
            foreach (var (n, v) in result.Metrics)
            {
                switch (v)
                {
                    // JSON has no NaN or infinity and the writer throws on them, so only finite
                    // values pass here and the next case writes null for the rest.
                    case double d when double.IsFinite(d): w.WriteNumber(n, Math.Round(d, 5)); break;
                    case double: w.WriteNull(n); break;
                    case int i: w.WriteNumber(n, i); break;
                    case bool b: w.WriteBoolean(n, b); break;
                    default: w.WriteString(n, Format(v)); break;
                }
            }
            w.WriteBoolean("met", result.AllMet);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }
}
