namespace Knockabout.Bench.Scenarios;

/// <summary>
/// A headless run in simulated time that measures how something feels. Adding one is a class
/// implementing this plus one line in <see cref="ScenarioRegistry"/>.
/// </summary>
public interface IScenario
{
    string Name { get; }
    string Description { get; }
    ScenarioResult Run(int seed);
}

/// <summary>What a scenario measured, in the order it was recorded, and the targets it checked.</summary>
public sealed class ScenarioResult
{
    private readonly List<(string Name, object Value)> _metrics = new();
    private readonly List<(string Name, bool Met, string Detail)> _checks = new();

    public IReadOnlyList<(string Name, object Value)> Metrics => _metrics;
    public IReadOnlyList<(string Name, bool Met, string Detail)> Checks => _checks;
    public bool AllMet => _checks.TrueForAll(c => c.Met);

    public ScenarioResult Add(string name, double value) { _metrics.Add((name, value)); return this; }
    public ScenarioResult Add(string name, int value) { _metrics.Add((name, value)); return this; }
    public ScenarioResult Add(string name, bool value) { _metrics.Add((name, value)); return this; }
    public ScenarioResult Add(string name, string value) { _metrics.Add((name, value)); return this; }

    /// <summary>Records whether a target holds (printed in the table, and as "met" in JSON).</summary>
    public ScenarioResult Check(string name, bool met, string detail) { _checks.Add((name, met, detail)); return this; }
}
