using Knockabout.Game;

namespace Knockabout.Tests.Props;

/// <summary>Level 4 as its file places it, for tests that play it headless.</summary>
internal static class LevelFour
{
    internal sealed class Host : ILevelHost
    {
        public RunStats Stats { get; } = new();
        public bool Autoplay => false;
        public void RequestLevel(int level) { }
        public void ReportOutcome(string outcome) { }
    }

    /// <summary>The fighters' strike machines are left out: the tests order strikes themselves.</summary>
    public static LevelDefinition Definition()
    {
        GameContent.Register();
        var root = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(LevelLoader.Resolve(4)!))!;
        foreach (var o in root["objects"]!.AsArray()) o!.AsObject().Remove("fsm");
        return LevelLoader.Parse(root.ToJsonString(), LevelLoader.SourceName(4));
    }
}
