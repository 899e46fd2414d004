using Knockabout.Game;
using Knockabout.Platform;

namespace Knockabout.Tests.Services;

/// <summary>A scene whose services record into memory, with settings in a temp folder.</summary>
public sealed class ServicesScene : IDisposable
{
    private readonly IDisposable _settings;

    public ServicesScene()
    {
        Scene = new Scene(7) { ThrowOnCallbackException = true };
        Loop = new GameLoop(Scene);
        Hub = Wire(Scene);
        Store = new SettingsStore(System.IO.Path.Combine(Dir.Path, "settings.json"));
        _settings = Settings.UseStore(Store);
        AnalyticsEvents.Instance = null;
    }

    /// <summary>Gives a scene (this one, or a later level's) the recording services.</summary>
    public ServiceHub Wire(Scene scene)
    {
        var hub = scene.GetSystem<ServiceHub>();
        hub.Analytics = Rec;
        hub.Progression = Rec;
        hub.Attribution = Rec;
        hub.Web = Rec;
        hub.Links = Rec;
        // The shipped build has no reachability probe; these scenes give one to see it used.
        hub.Build = BuildSettings.Load(BuildSettings.DefaultPath);
        File.WriteAllText(System.IO.Path.Combine(Dir.Path, "probe.json"), """{"connection_probe_url": "https://probe.invalid/"}""");
        hub.Build.Overlay(System.IO.Path.Combine(Dir.Path, "probe.json"));
        return hub;
    }

    public Scene Scene { get; }
    public GameLoop Loop { get; }
    public ServiceHub Hub { get; }
    public RecordingServices Rec { get; } = new();
    public TempDir Dir { get; } = new();
    public SettingsStore Store { get; }
    public BuildSettings Build => Hub.Build;

    public AnalyticsEvents Analytics()
    {
        var a = new GameObject("Analytics").AddComponent<AnalyticsEvents>();
        return a;
    }

    /// <summary>Runs frames until the condition holds; background completions get real time to arrive.</summary>
    public void RunUntil(Func<bool> done, float frame = 1f / 60f)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "condition not reached within 10 s");
            Loop.Tick(frame);
            Thread.Yield();
        }
    }

    public void Dispose()
    {
        _settings.Dispose();
        AnalyticsEvents.Instance = null;
        Dir.Dispose();
    }
}
