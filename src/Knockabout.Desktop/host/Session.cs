using Knockabout.Game;
using Knockabout.Platform;

namespace Knockabout.Desktop;

/// <summary>One run of the game from the command line: the game session plus the run's limits and summary.</summary>
internal sealed class Session : IDisposable
{
    private readonly IInputDevice? _input;
    private readonly int _width, _height;

    /// <param name="player">Plays a replay instead of live input (the options then carry its level and seed).</param>
    /// <param name="recordSession">Record the run for a crash report even without --record (a window's run; see <see cref="SessionReplay"/>).</param>
    public Session(GameOptions options, IInputDevice? input = null, int width = Display.DefaultWidth, int height = Display.DefaultHeight, ReplayPlayer? player = null, bool recordSession = false)
    {
        Options = options;
        _input = options.Hold.Count > 0 ? new HeldKeys(input, options.Hold, () => Game != null && Game.Director.FightStarted) : input;
        _width = width;
        _height = height;
        Player = player;
        Application.ResetQuit();
        // The player's settings as they were before anything of this run touched them.
        string? recordTo = options.Record ?? (recordSession && player == null ? SessionFile() : null);
        string settings = recordTo != null ? SettingsText() : "";
        if (recordTo != null) Recorder = new ReplayRecorder(recordTo, _input) { MaxBytes = options.Record != null ? long.MaxValue : SessionReplay.MaxBytes };
        // The outside services' local backends: events into the data directory's store, ads simulated.
        Services = LocalServices.Create(DataDirectory.Ensure());
        if (Recorder is { } recorder) Services.Crash.Attach = report => SessionReplay.Attach(report, recorder);
        Game = new GameSession(options.Level, options.Seed, options.Autoplay, SceneCreated);
        Recorder?.Start(new ReplayHeader
        {
            Level = Game.LevelNumber, Seed = options.Seed, Autoplay = options.Autoplay,
            DisplayWidth = width, DisplayHeight = height, DisplayDpi = Display.DefaultDpi,
            Physics = ReplayHeader.PhysicsOf(Game.Scene), Content = ReplayHeader.ContentOf(ContentPaths.InstallFolder),
            Settings = settings,
        });
    }

    private static string? SessionFile()
    {
        try { return SessionReplay.Start(DataDirectory.Ensure()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"session replay: cannot be kept in {DataDirectory.Path}: {e.Message}; a crash report will carry none");
            return null;
        }
    }

    private static string SettingsText()
    {
        var file = Settings.Store.FilePath;
        try { return File.Exists(file) ? File.ReadAllText(file) : ""; }
        catch (IOException) { return ""; }
    }

    /// <summary>Writes the replay when the run was asked to record one.</summary>
    public ReplayRecorder? Recorder { get; }
    /// <summary>Feeds a replay into the run instead of live input.</summary>
    public ReplayPlayer? Player { get; }

    public GameOptions Options { get; }
    public GameSession Game { get; }
    public LocalServices Services { get; }
    public Scene Scene => Game.Scene;
    public RenderRegistry Registry => Scene.GetSystem<RenderRegistry>();
    public long Frames { get; private set; }
    public bool QuitRequested { get; set; }

    /// <summary>Flushes the local event store.</summary>
    public void Dispose()
    {
        Recorder?.Finish(Game);
        Services.Dispose();
    }

    // Hooks the host's systems into every new level scene before anything is built in it.
    private void SceneCreated(Scene scene)
    {
        scene.GetSystem<RenderRegistry>();
        scene.GetSystem<FullscreenKeys>();
        Services.Install(scene.GetSystem<ServiceHub>());
        scene.GetSystem<Display>().Report(_width, _height, Display.DefaultDpi);
        if (_input != null) scene.Input.Device = _input;
        Recorder?.SceneCreated(scene);
        Player?.SceneCreated(scene);
    }

    /// <summary>True once the frame or game-time limit is reached, the game quit, or (headless without autoplay) a level ended.</summary>
    public bool LimitReached(bool headless)
    {
        if (QuitRequested || Application.QuitRequested) return true;
        // Nobody reads an error screen without a window: a level that cannot be played ends the run at once.
        if (headless && Game.LoadError != null) return true;
        if (Options.Frames is { } f && Frames >= f) return true;
        float? seconds = Options.Seconds ?? (headless && Options.Frames == null ? DefaultHeadlessSeconds : null);
        if (seconds is { } s && _simSeconds >= s - 1e-6) return true;
        // Without a window nobody presses Next or Retry: a run ends with its result (the bot retries until it wins).
        if (headless && Game.LastOutcome != null && (!Options.Autoplay || Game.LastOutcome == "win")) return true;
        return false;
    }

    /// <summary>The process's exit code: 1 when the run ended on a level that cannot be played.</summary>
    public int ExitCode => Game.LoadError != null ? 1 : 0;

    /// <summary>Headless runs given no limit stop after this much game time.</summary>
    public const float DefaultHeadlessSeconds = 120f;

    /// <summary>Game time the run advanced (every attempt), in seconds; paused frames add nothing.</summary>
    public double SimSeconds => _simSeconds;
    private double _simSeconds;

    public void Tick(float dt)
    {
        int attempt = Game.Stats.Attempts;
        bool fighting = Game.Director.FightStarted && Game.LastOutcome == null;
        long before = GC.GetAllocatedBytesForCurrentThread();
        long compiledBefore = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        // The clock of the scene this frame runs in (a level change swaps scenes inside the tick).
        var clock = Game.Scene.Clock;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Recorder?.BeginFrame(Game.Scene, dt);
        Player?.BeginFrame(Game.Scene);
        try { Game.Tick(dt); }
        catch (Exception)
        {
            // The frame the fault cut short goes into the replay, which a crash report then carries.
            Recorder?.Crashed();
            throw;
        }
        Recorder?.EndFrame(Game);
        Player?.EndFrame(Game);
        // Game time: paused frames (pause menu, a full-screen ad) and slow motion advance it less.
        double gameDt = clock.FrameDeltaTime;
        double took = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalSeconds;
        TickSeconds += took;
        long after = GC.GetAllocatedBytesForCurrentThread();
        CompiledInFrames += System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - compiledBefore;
        // The first second's frames compile the game's code as it first runs; the rate leaves them out.
        if (Frames >= RateWarmUpFrames)
        {
            _rateTickSeconds += took;
            _rateSimSeconds += gameDt;
            _frameTimes.Add(took * 1e6);
        }
        var (frameSteps, frameStepTicks) = SampleSteps(Frames >= RateWarmUpFrames);
        // The fight loop only: not the title, the level's start-up nor the result screens — the
        // frame that ends the level saves progress and builds its screen, a stall of milliseconds
        // that would outweigh hundreds of fight frames, so it is left out too.
        bool fightFrame = fighting && Game.Stats.Attempts == attempt && Game.LastOutcome == null;
        if (Frames >= RateWarmUpFrames && fightFrame)
        {
            _meanFrames++;
            _meanTickSeconds += took;
            _meanSteps += frameSteps;
            _meanStepTicks += frameStepTicks;
        }
        Frames++;
        _simSeconds += gameDt;
        // The bytes leave out the fight's first frames too (contacts, first strikes sizing their buffers).
        if (!fightFrame) { _fightFrames = 0; return; }
        if (++_fightFrames <= WarmUpFrames) return;
        _measuredBytes += after - before;
        _measuredFrames++;
    }

    /// <summary>Methods the JIT compiled on the game thread inside frames (none in a build compiled ahead of time).</summary>
    public long CompiledInFrames { get; private set; }

    /// <summary>Wall time spent running frames (not process start-up nor the first level's building).</summary>
    public double TickSeconds { get; private set; }

    /// <summary>
    /// Game seconds per wall second inside the frame loop once warmed up: only the game's frames
    /// are timed (not start-up, the first level's building, drawing or waiting for the display),
    /// from the second second on. Short runs fall back to every frame.
    /// </summary>
    public double SimRealRatio => _rateTickSeconds > 0 ? _rateSimSeconds / _rateTickSeconds : TickSeconds > 0 ? _simSeconds / TickSeconds : 0;

    private const int RateWarmUpFrames = 60;

    // Frame and physics-step timings, kept from the same frames as the rate.
    private readonly MedianSampler _frameTimes = new(), _stepTimes = new();
    private PhysicsWorld? _world;
    private long _worldSteps, _worldTicks;

    /// <summary>Median wall time of a frame, in µs (the frames the rate counts).</summary>
    public double FrameMicroseconds => _frameTimes.Median();

    /// <summary>Median wall time of the physics library's step, in µs (the steps of the frames the rate counts).</summary>
    public double PhysicsStepMicroseconds => _stepTimes.Median();

    /// <summary>Mean wall time of a fight frame, in µs (the frames the rate counts, while a fight runs and does not end in them).</summary>
    public double FrameMeanMicroseconds => _meanFrames == 0 ? 0 : _meanTickSeconds * 1e6 / _meanFrames;

    /// <summary>Mean wall time of the physics library's step in those fight frames, in µs.</summary>
    public double PhysicsStepMeanMicroseconds => _meanSteps == 0 ? 0 : _meanStepTicks * 1e6 / System.Diagnostics.Stopwatch.Frequency / _meanSteps;

    /// <summary>Physics steps per fight frame (50 Hz physics in 60 Hz frames: 0.833).</summary>
    public double StepsPerFrame => _meanFrames == 0 ? 0 : (double)_meanSteps / _meanFrames;

    /// <summary>
    /// The game's work around the physics library's steps, as a share of those steps: the fight
    /// frames' time less the time inside the library's step, over the latter.
    /// </summary>
    public double AroundStepPercent => _meanStepTicks == 0 ? 0
        : 100.0 * (_meanTickSeconds * System.Diagnostics.Stopwatch.Frequency - _meanStepTicks) / _meanStepTicks;

    // A frame runs none, one or more physics steps; each of them counts as the frame's mean step.
    private (long steps, long ticks) SampleSteps(bool keep)
    {
        var world = Game.Scene.FindSystem<PhysicsWorld>();
        if (world == null) return (0, 0);
        if (!ReferenceEquals(world, _world)) { _world = world; _worldSteps = 0; _worldTicks = 0; }
        long steps = world.StepCount - _worldSteps, ticks = world.WorldStepTicks - _worldTicks;
        _worldSteps = world.StepCount;
        _worldTicks = world.WorldStepTicks;
        if (keep && steps > 0)
        {
            double us = ticks * 1e6 / System.Diagnostics.Stopwatch.Frequency / steps;
            for (long i = 0; i < steps; i++) _stepTimes.Add(us);
        }
        return (steps, ticks);
    }
    private double _rateTickSeconds, _rateSimSeconds;
    private long _meanFrames, _meanSteps, _meanStepTicks;
    private double _meanTickSeconds;

    private const int WarmUpFrames = 120;
    private int _fightFrames;
    private long _measuredBytes, _measuredFrames;
    public readonly System.Diagnostics.Stopwatch Wall = System.Diagnostics.Stopwatch.StartNew();

    /// <summary>Bytes allocated per frame on the game thread, averaged over the frames of the fight.</summary>
    public double AllocBytesPerFrame => _measuredFrames == 0 ? 0 : (double)_measuredBytes / _measuredFrames;
}
