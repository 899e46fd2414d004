using System.Numerics;
using Knockabout.Game;
using Knockabout.Platform;

namespace Knockabout.Tests.Services;

/// <summary>
/// A level built as the game builds it, with stand-in fighters, whose flow graph a test plays:
/// start, win or lose. The first level uses the services scene; later ones get scenes of their
/// own with the same recording services and settings, as a run's levels do.
/// </summary>
internal sealed class FlowLevel
{
    private static readonly Prefab Player = new("FlowLevelPlayer", s => new GameObject(s, "Player") { Tag = "Player" }.AddComponent<HitController>().GameObject);
    private static readonly Prefab Enemy = new("FlowLevelEnemy", s => new GameObject(s, "Enemy") { Tag = "Enemy" }.AddComponent<HitController>().GameObject);

    static FlowLevel()
    {
        Resources.Register("FlowLevel/Player", Player);
        Resources.Register("FlowLevel/Enemy", Enemy);
    }

    public readonly Scene Scene;
    public readonly GameLoop Loop;
    public readonly SimulatedAdNetwork Net;
    public readonly ScriptedInput Input = new();
    public readonly LevelDirector Director;

    public FlowLevel(ServicesScene s, int level, string name, bool inServicesScene = false, AdScript? script = null)
        : this(inServicesScene ? s.Scene : new Scene(level) { ThrowOnCallbackException = true }, inServicesScene ? s.Loop : null,
            scene => inServicesScene ? s.Hub : s.Wire(scene), level, name, script)
    {
        Loop.RunFor(0.2f, 0.05f); // ad service up, first ads loaded
    }

    /// <summary>A shipped level, as the game builds it, in a new scene with the recording services.</summary>
    public static FlowLevel Shipped(ServicesScene s, int level)
    {
        GameContent.Register();
        var scene = new Scene(level) { ThrowOnCallbackException = true };
        var flow = new FlowLevel(scene, null, s.Wire, level, "", def: LevelLoader.Load(level));
        flow.Loop.RunFor(0.2f, 0.05f);
        return flow;
    }

    /// <summary>A level in a scene whose services the caller wires; nothing runs yet.</summary>
    public FlowLevel(Scene scene, GameLoop? loop, Func<Scene, ServiceHub> wire, int level, string name, AdScript? script = null, LevelDefinition? def = null)
    {
        Scene = scene;
        Loop = loop ?? new GameLoop(Scene);
        var hub = wire(Scene);
        Net = new SimulatedAdNetwork(new SimulatedAdNetwork.Options { LoadDelayMin = 0, LoadDelayMax = 0, FillRate = 1, InitializeDelay = 0 }, seed: level);
        if (script != null) Net.Script = script;
        hub.Ads = Net;
        Input.AttachTo(Scene);
        def ??= new LevelDefinition
        {
            Level = level, Name = name, Source = "levels/test.json",
            Objects = new List<LevelObject>
            {
                new() { Prefab = "FlowLevel/Player", Position = new Vector3(0, 0, -2) },
                new() { Prefab = "FlowLevel/Enemy", Position = new Vector3(0, 0, 2), Index = 1 },
            },
        };
        Director = new LevelBuilder().Build(Scene, def, null, level, new NoHost());
    }

    public AppLovinMaxScript Ads => Scene.FindObjectOfType<AppLovinMaxScript>()!;
    public StateMachine AdMachine => Ads.GetComponent<StateMachine>()!;
    public StateMachine Flow => Director.GetComponent<StateMachine>()!;

    /// <summary>The player's first move starts the fight.</summary>
    public FlowLevel Start()
    {
        Loop.RunFor(0.35f, 0.05f); // the title takes no tap in its first moments
        Input.Tap(KeyCode.Space);
        Loop.RunFor(0.1f, 0.05f);
        Assert.True(Director.FightStarted);
        return this;
    }

    public void Win()
    {
        Director.Opponents[0].Die();
        RunUntil(() => Director.screens!.Showing == GameScreens.Win);
    }

    public void Lose()
    {
        Director.Player!.Die();
        RunUntil(() => Director.screens!.Showing == GameScreens.Lose);
    }

    public void RunUntil(Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "condition not reached within 10 s");
            Loop.Tick(0.05f);
            Thread.Yield();
        }
    }

    private sealed class NoHost : ILevelHost
    {
        public RunStats Stats { get; } = new();
        public bool Autoplay => false;
        public void RequestLevel(int level) { }
        public void ReportOutcome(string outcome) { }
    }
}
