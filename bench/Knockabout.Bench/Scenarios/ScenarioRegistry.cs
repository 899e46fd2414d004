/*
 * Holds one shared instance of each scenario, in the order "all" runs them; lookup ignores case
 * and returns null for an unknown name.
 */
namespace Knockabout.Bench.Scenarios;

/// <summary>Every scenario the runner knows, by name.</summary>
public static class ScenarioRegistry
{
    /// <summary>
    /// The two punch entries differ in Name, so Find can tell them apart.
    /// </summary>
    public static readonly List<IScenario> All = new()
    {
        new StandScenario(),
        new ShoveScenario(),
        new WalkScenario(),
        new FaceScenario(),
        new PunchScenario(),
        new PunchScenario(boss: true),
        new CrouchScenario(),
        new LimpScenario(),
        new FrameAllocationScenario(),
        new SparScenario(),
        new ComboScenario(),
    };

    public static IScenario? Find(string name) => All.Find(s => string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase));
}
