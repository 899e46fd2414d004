using Knockabout.Game;
using Knockabout.Platform;

namespace Knockabout.Desktop;

/// <summary>One running game: its scene, loop and what the renderer needs, plus the run's limits.</summary>
internal sealed class Session
{
    public Session(GameOptions options)
    {
        Options = options;
        Scene = new Scene(options.Seed);
        // Created first so it sees every component the scene builds.
        Registry = Scene.GetSystem<RenderRegistry>();
        // The outside services' local backends: events into the data directory's store, ads simulated.
        Services = LocalServices.Create(DataDirectory.Ensure());
        Services.Install(Scene.GetSystem<ServiceHub>());
        Stage.BuildTitle(Scene);
        Loop = new GameLoop(Scene);
    }

    public GameOptions Options { get; }
    public Scene Scene { get; }
    public GameLoop Loop { get; }
    public RenderRegistry Registry { get; }
    public LocalServices Services { get; }
    public long Frames { get; private set; }
    public bool QuitRequested { get; set; }

    /// <summary>Headless runs with no limit stop after this much game time.</summary>
    public const float DefaultHeadlessSeconds = 120f;

    public void Tick(float dt)
    {
        Loop.Tick(dt);
        Frames++;
    }

    /// <summary>True once the frame or game-time limit of the command line is reached.</summary>
    public bool LimitReached(bool headless)
    {
        if (QuitRequested) return true;
        if (Options.Frames is { } f && Frames >= f) return true;
        float? seconds = Options.Seconds ?? (headless && Options.Frames == null ? DefaultHeadlessSeconds : null);
        return seconds is { } s && Scene.Clock.Time >= s - 1e-6;
    }

    /// <summary>True when the next frame is the last one (so the window can grab it for a screenshot).</summary>
    public bool IsLastFrame(float nextDt)
    {
        if (Options.Frames is { } f && Frames + 1 >= f) return true;
        return Options.Seconds is { } s && Scene.Clock.Time + nextDt * Scene.Clock.TimeScale >= s - 1e-6;
    }
}
