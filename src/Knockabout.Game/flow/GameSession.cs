using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// The game as a player runs it: the current level's scene and loop, switching levels between
/// frames (each level gets a fresh scene), and the run's counters. The host ticks it and draws
/// <see cref="Scene"/>.
/// </summary>
public sealed class GameSession : ILevelHost
{
    private readonly Action<Scene>? _sceneCreated;
    private readonly int _seed;
    private int? _pending;

    /// <param name="sceneCreated">Called with each new scene before the level is built (the host hooks its systems in).</param>
    public GameSession(int? level, int seed, bool autoplay, Action<Scene>? sceneCreated = null)
    {
        _seed = seed;
        _sceneCreated = sceneCreated;
        Autoplay = autoplay;
        // The level reached last time, unless its file has gone since (then the first one).
        int saved = Math.Max(1, Settings.GetInt(LevelDirector.CurrentLevelKey, 1));
        int start = level ?? (LevelLoader.Resolve(saved) != null ? saved : 1);
        Load(start);
    }

    public Scene Scene { get; private set; } = null!;
    public GameLoop Loop { get; private set; } = null!;
    public LevelDirector Director { get; private set; } = null!;
    public RunStats Stats { get; } = new();
    public bool Autoplay { get; }
    public int LevelNumber { get; private set; }
    /// <summary>The last level result ("win"/"lose"), or null while a level is being played.</summary>
    public string? LastOutcome { get; private set; }
    public event Action<string>? Outcome;
    /// <summary>Why the current level cannot be played (its problems, one a line), or null.</summary>
    public string? LoadError => Director.loadError;

    public void Tick(float dt)
    {
        Loop.Tick(dt);
        Stats.Frames++;
        Stats.PhysicsSteps += Scene.Clock.StepsThisFrame;
        if (_pending is int n)
        {
            _pending = null;
            Load(n);
        }
    }

    public void RequestLevel(int level) => _pending = level;

    public void ReportOutcome(string outcome)
    {
        LastOutcome = outcome;
        if (outcome == "win") Stats.Wins++; else Stats.Losses++;
        Stats.Results.Add((LevelNumber, outcome));
        Outcome?.Invoke(outcome);
    }

    private void Load(int level)
    {
        LevelNumber = level;
        LastOutcome = null;
        Stats.Level = level;
        Stats.Attempts++;
        // Each attempt gets its own seed so retries differ, yet a run is repeatable.
        var scene = new Scene(_seed + Stats.Attempts - 1);
        _sceneCreated?.Invoke(scene);
        GameContent.Register();
        LevelDefinition? def = null;
        string? error = null;
        try { def = LevelLoader.Load(level); }
        catch (LevelLoadException e) { error = e.Message; }
        var builder = new LevelBuilder();
        Director = builder.Build(scene, def, error, level, this);
        if (Autoplay && def != null && error == null && builder.Problems.Count == 0)
            Director.GameObject.AddComponent<AutoPlayer>();
        Scene = scene;
        Loop = new GameLoop(scene);
    }
}
