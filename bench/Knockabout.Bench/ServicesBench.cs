using Knockabout.Game;
using Knockabout.Platform;

namespace Knockabout.Bench;

/// <summary>
/// The services a level carries while a fight runs: the service objects, the ad manager with
/// its state machine, the local ad network with the banner shown and its overlay on screen.
/// Reports bytes allocated and microseconds per frame after a warm-up (banner refreshes every
/// 30 s are included); the target is 0 B per frame between them.
/// </summary>
internal static class ServicesBench
{
    public static int Run(bool json)
    {
        int warmup = 300, frames = 5000;
        var data = Path.Combine(Path.GetTempPath(), "knockabout-bench-" + Environment.ProcessId);
        using var settings = Settings.UseStore(new SettingsStore(Path.Combine(data, "settings.json")));

        var scene = new Scene(1);
        var hub = scene.GetSystem<ServiceHub>();
        hub.Ads = new SimulatedAdNetwork(new SimulatedAdNetwork.Options { LoadDelayMin = 0.1f, LoadDelayMax = 0.2f, FillRate = 1f, InitializeDelay = 0f }, seed: 1);
        ServicePrefabs.Build(scene);
        var loop = new GameLoop(scene);
        for (int i = 0; i < 30; i++) loop.Tick(GameLoop.DefaultFrame);
        // What the level flow does when play begins.
        scene.FindObjectOfType<AnalyticsEvents>()!.LevelStart(1, "Bench", false);
        scene.FindObjectOfType<AppLovinMaxScript>()!.ShowBanner();

        var measured = FrameMeasure.Run(warmup, frames, _ => loop.Tick(GameLoop.DefaultFrame));
        FrameMeasure.Report(json, "services", "service objects, ad manager, banner shown", frames, measured);
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        return 0;
    }
}
