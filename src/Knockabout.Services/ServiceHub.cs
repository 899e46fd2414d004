using System.Collections;

namespace Knockabout.Services;

/// <summary>
/// The outside services as the game reaches them, per scene. Until the host installs real
/// backends (<see cref="LocalServices"/>) reports are discarded, the web is offline and the
/// remote configuration is absent. The hub also drives the local ad network each frame, puts
/// its overlay on screen and lets Esc close a skippable house ad or the diagnostics panel.
/// </summary>
public sealed class ServiceHub : SceneSystem
{
    private BuildSettings? _build;
    private AdOverlayView? _overlay;

    /// <summary>Whether the local ad network's overlay is put on screen (its house ads, banner, diagnostics).</summary>
    public bool ShowAdOverlay { get; set; } = true;

    public static ServiceHub Current => Scene.Current.GetSystem<ServiceHub>();

    public override int Order => -90;

    public IEventAnalytics Analytics { get; set; } = DiscardingServices.Instance;
    public IProgressionAnalytics Progression { get; set; } = DiscardingServices.Instance;
    public IAttribution Attribution { get; set; } = DiscardingServices.Instance;
    /// <summary>The remote configuration's default instance; null when there is none.</summary>
    public IRemoteConfig? RemoteConfig { get; set; }
    public IServiceBootstrap Bootstrap { get; set; } = new LocalServiceBootstrap();
    public ICrashReporting Crash { get; set; } = DiscardingServices.Instance;
    public IWebRequests Web { get; set; } = DiscardingServices.Instance;
    public ILinkOpener Links { get; set; } = DiscardingServices.Instance;
    public IAdMediation? Ads { get; set; }

    /// <summary>Counts that live for the whole run, across level scenes (the host shares one table between its scenes).</summary>
    public Dictionary<string, int> RunCounters { get; set; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Routines that outlive a level: the host shares one list between the scenes of a run, so a
    /// routine started in a level that has ended goes on in the next one instead of being dropped
    /// with the old scene. Each frame steps every routine once (they wait by yielding null).
    /// </summary>
    public List<IEnumerator> RunRoutines { get; set; } = new();

    /// <summary>Runs the routine's first step now and the rest one step per frame, across level changes.</summary>
    public void StartRunRoutine(IEnumerator routine)
    {
        if (Step(routine)) RunRoutines.Add(routine);
    }

    /// <summary>The build's settings; the shipped settings file unless set.</summary>
    public BuildSettings Build
    {
        get => _build ??= File.Exists(BuildSettings.DefaultPath) ? BuildSettings.Load(BuildSettings.DefaultPath) : new BuildSettings();
        set => _build = value;
    }

    /// <summary>The ad network, created from the build settings on first use when none was set.</summary>
    public IAdMediation AdNetwork => Ads ??= new SimulatedAdNetwork(Build.AdNetwork);

    // Esc over a full-screen ad or the diagnostics panel belongs to them (closing the ad once it
    // may be closed), never also to the pause menu under them.
    public override void InputRead()
    {
        if (Ads is not SimulatedAdNetwork sim || !Scene.Input.GetKeyDown(KeyCode.Escape)) return;
        if (sim.Overlay.FullScreen != null) sim.CloseFullScreen();
        else if (sim.Overlay.DiagnosticsVisible) sim.CloseMediationDebugger();
        else return;
        Scene.Input.Use(KeyCode.Escape);
    }

    public override void AfterUpdate()
    {
        StepRunRoutines();
        if (Ads is not SimulatedAdNetwork sim) return;
        if (_overlay == null && ShowAdOverlay) _overlay = AdOverlayView.Create(Scene, sim);
        sim.Advance(Scene.Clock.UnscaledDeltaTime);
        PauseUnderFullScreenAd(sim.Overlay.FullScreen != null);
    }

    private void StepRunRoutines()
    {
        var routines = RunRoutines;
        for (int i = 0; i < routines.Count;)
        {
            if (Step(routines[i])) i++;
            else routines.RemoveAt(i);
        }
    }

    private bool Step(IEnumerator routine)
    {
        try { return routine.MoveNext(); }
        catch (Exception e) when (!Scene.ThrowOnCallbackException)
        {
            Debug.LogException(e);
            return false;
        }
    }

    // A full-screen ad covers the game, which waits meanwhile (on a phone the game is in the
    // background then); the ad itself runs in real time.
    private void PauseUnderFullScreenAd(bool adShown)
    {
        if (adShown) Scene.Clock.Hold(this);
        else Scene.Clock.Release(this);
    }
}

/// <summary>Stand-ins used until real backends are installed: reports vanish, the web is offline.</summary>
public sealed class DiscardingServices : IEventAnalytics, IProgressionAnalytics, IAttribution, ICrashReporting, IWebRequests, ILinkOpener
{
    public static readonly DiscardingServices Instance = new();

    public void SetCollectionEnabled(bool enabled) { }
    public void LogEvent(string name) { }
    public void LogEvent(string name, params EventParameter[] parameters) { }
    public void Initialize() { }
    public void AddProgressionEvent(ProgressionStatus status, string progression1, string? progression2 = null, int? score = null) { }
    public void AddDesignEvent(string eventId) { }
    public void AddAdEvent(AdEventAction action, AdEventType adType, string adNetwork, string placement) { }
    public void TrackEvent(string eventToken) { }
    public void SetPushToken(string pushToken) { }
    public void TrackAdRevenue(AdRevenueRecord record) { }
    public bool ReportUncaughtExceptionsAsFatal { get; set; }
    public Task<WebResult> GetAsync(string url) => Task.FromResult(new WebResult(true, 0, "offline"));
    public bool OpenUrl(string url) => false;
}
