using System.Globalization;
using System.Text.Json;

namespace Knockabout.Bench.Reliability;

/// <summary>One example worth looking at: what was tried, what came of it, and how bad it was.</summary>
public sealed record Example(string Input, string Outcome, string Detail, double Severity);

/// <summary>What one reliability case tried, how many went wrong, and the worst of them.</summary>
public sealed class CaseReport
{
    public const int WorstKept = 8;

    public CaseReport(string name) => Name = name;

    public string Name { get; }
    public int Tried { get; private set; }
    public int Bad { get; private set; }
    /// <summary>Outcome counts ("clean_error", "graceful", "hang", …).</summary>
    public SortedDictionary<string, int> Outcomes { get; } = new(StringComparer.Ordinal);
    /// <summary>Measured figures ("peak_mb", "game_seconds", …).</summary>
    public SortedDictionary<string, double> Figures { get; } = new(StringComparer.Ordinal);
    private readonly List<Example> _worst = new();
    public IReadOnlyList<Example> Worst => _worst;

    private readonly object _gate = new();

    /// <summary>Counts one try under its outcome; a bad one is kept among the worst examples.</summary>
    public void Count(string outcome, bool bad, string input = "", string detail = "", double severity = 1)
    {
        lock (_gate)
        {
            Tried++;
            Outcomes[outcome] = Outcomes.GetValueOrDefault(outcome) + 1;
            if (!bad) return;
            Bad++;
            _worst.Add(new Example(input, outcome, Trim(detail), severity));
            // Keep the worst, and among equals the first found (they repeat on the same seed).
            _worst.Sort((a, b) => b.Severity.CompareTo(a.Severity));
            if (_worst.Count > WorstKept) _worst.RemoveAt(_worst.Count - 1);
        }
    }

    /// <summary>Counts something seen along the way without making it a try (which content kind, how a run ended).</summary>
    public void Tally(string what)
    {
        lock (_gate) Outcomes[what] = Outcomes.GetValueOrDefault(what) + 1;
    }

    public void Figure(string name, double value)
    {
        lock (_gate) Figures[name] = value;
    }

    public void Max(string name, double value)
    {
        lock (_gate) Figures[name] = Figures.TryGetValue(name, out var v) ? Math.Max(v, value) : value;
    }

    private static string Trim(string s)
    {
        s = s.Replace('\r', ' ').Replace('\n', ' ').Trim();
        return s.Length <= 300 ? s : s[..297] + "...";
    }

    public void WriteJson(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteString("case", Name);
        w.WriteNumber("tried", Tried);
        w.WriteNumber("bad", Bad);
        w.WriteStartObject("outcomes");
        foreach (var (k, v) in Outcomes) w.WriteNumber(k, v);
        w.WriteEndObject();
        w.WriteStartObject("figures");
        foreach (var (k, v) in Figures) w.WriteNumber(k, Math.Round(v, 3));
        w.WriteEndObject();
        w.WriteStartArray("worst");
        foreach (var e in Worst)
        {
            w.WriteStartObject();
            w.WriteString("input", e.Input);
            w.WriteString("outcome", e.Outcome);
            w.WriteString("detail", e.Detail);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    public void WriteTable(TextWriter o)
    {
        o.WriteLine($"{Name}: tried {Tried}, bad {Bad}");
        foreach (var (k, v) in Outcomes) o.WriteLine($"  {k,-28} {v,8}");
        foreach (var (k, v) in Figures) o.WriteLine($"  {k,-28} {v.ToString("0.###", CultureInfo.InvariantCulture),8}");
        foreach (var e in Worst) o.WriteLine($"  ! {e.Outcome}: {e.Input} — {e.Detail}");
    }
}
