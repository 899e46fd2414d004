using Knockabout.Game;
using Knockabout.Platform;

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

    /// <summary>Level 4 built in a fresh scene, settings in a temp folder, input scripted.</summary>
    internal sealed class Session : IDisposable
    {
        private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("knockabout-level4-");
        private readonly IDisposable _settings;

        public Session()
        {
            _settings = Settings.UseStore(new SettingsStore(Path.Combine(_dir.FullName, "settings.json")));
            Scene = new Scene(4) { ThrowOnCallbackException = true };
            Input = new ScriptedInput().AttachTo(Scene);
            Builder.Build(Scene, Definition(), null, 4, new Host());
            Loop = new GameLoop(Scene);
        }

        public Scene Scene { get; }
        public GameLoop Loop { get; }
        public ScriptedInput Input { get; }
        public LevelBuilder Builder { get; } = new();

        public void Dispose()
        {
            _settings.Dispose();
            _dir.Delete(true);
        }
    }
}
