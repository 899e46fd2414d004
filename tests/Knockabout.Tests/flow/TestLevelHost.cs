using Knockabout.Game;

namespace Knockabout.Tests.Flow;

/// <summary>Stands in for the game session: records level requests and results.</summary>
internal sealed class TestLevelHost : ILevelHost
{
    public readonly List<int> Requested = new();
    public readonly List<string> Outcomes = new();
    public RunStats Stats { get; } = new();
    public bool Autoplay => false;
    public void RequestLevel(int level) => Requested.Add(level);
    public void ReportOutcome(string outcome) => Outcomes.Add(outcome);
}
