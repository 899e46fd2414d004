using System.Collections;

namespace Knockabout.Services;

/// <summary>
/// Where the game finds the outside services, per scene. Until the host installs real backends
/// (<see cref="LocalServices"/>) reports are discarded, the web is offline, the remote
/// configuration is absent and the build settings are the shipped ones. Each frame the hub steps
/// the run's routines and hands the local ad network to its <see cref="AdOverlayController"/>;
/// it reads no file itself.
/// </summary>
public sealed class ServiceHub : SceneSystem
{
    private AdOverlayController? _adController;

    /// <summary>What drives the local ad network on screen: its overlay, Esc, the pause under a full-screen ad.</summary>
    public AdOverlayController AdController => _adController ??= new AdOverlayController(Scene);

    /// <summary>Whether the local ad network's overlay is put on screen (its house ads, banner, diagnostics).</summary>
    public bool ShowAdOverlay
    {
        get => AdController.ShowOverlay;
        set => AdController.ShowOverlay = value;
    }

    /// <summary>The hub of the scene the frame is running.</summary>
    public static ServiceHub Current => Scene.Current.GetSystem<ServiceHub>();

    /// <inheritdoc/>
    public override int Order => -90;

    /// <summary>Named events with parameters.</summary>
    public IEventAnalytics Analytics { get; set; } = DiscardingServices.Instance;
    /// <summary>Level progression and design events.</summary>
    public IProgressionAnalytics Progression { get; set; } = DiscardingServices.Instance;
    /// <summary>Attribution tokens and ad revenue.</summary>
    public IAttribution Attribution { get; set; } = DiscardingServices.Instance;
    /// <summary>The remote configuration's default instance; null when there is none.</summary>
    public IRemoteConfig? RemoteConfig { get; set; }
    /// <summary>The start-up dependency check.</summary>
    public IServiceBootstrap Bootstrap { get; set; } = new LocalServiceBootstrap();
    /// <summary>Crash reporting.</summary>
    public ICrashReporting Crash { get; set; } = DiscardingServices.Instance;
    /// <summary>Web requests (offline until installed).</summary>
    public IWebRequests Web { get; set; } = DiscardingServices.Instance;
    /// <summary>Opens store and web links.</summary>
    public ILinkOpener Links { get; set; } = DiscardingServices.Instance;
    /// <summary>The ad network the host installed; see <see cref="AdNetwork"/>.</summary>
    public IAdMediation? Ads { get; set; }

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

    /// <summary>The build's settings: what the host installed, else the shipped ones (<see cref="BuildSettings.ReadShippedOnce"/>).</summary>
    public BuildSettings Build { get; set; } = BuildSettings.ReadShippedOnce();

    /// <summary>The ad network, created from the build settings on first use when none was set.</summary>
    public IAdMediation AdNetwork => Ads ??= new SimulatedAdNetwork(Build.AdNetwork);

    /// <inheritdoc/>
    public override void InputRead()
    {
        if (Ads is SimulatedAdNetwork sim) AdController.ReadInput(sim);
    }

    /// <inheritdoc/>
    public override void AfterUpdate()
    {
        StepRunRoutines();
        if (Ads is SimulatedAdNetwork sim) AdController.Advance(sim);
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

}

/// <summary>Stand-ins used until real backends are installed: reports vanish, the web is offline.</summary>
public sealed class DiscardingServices : IEventAnalytics, IProgressionAnalytics, IAttribution, ICrashReporting, IWebRequests, ILinkOpener
{
    /// <summary>The one stand-in every hub starts with.</summary>
    public static readonly DiscardingServices Instance = new();

    /// <inheritdoc/>
    public void SetCollectionEnabled(bool enabled) { }
    /// <inheritdoc/>
    public void LogEvent(string name) { }
    /// <inheritdoc/>
    public void LogEvent(string name, params EventParameter[] parameters) { }
    /// <inheritdoc/>
    public void Initialize() { }
    /// <inheritdoc/>
    public void AddProgressionEvent(ProgressionStatus status, string progression1, string? progression2 = null, int? score = null) { }
    /// <inheritdoc/>
    public void AddDesignEvent(string eventId) { }
    /// <inheritdoc/>
    public void AddAdEvent(AdEventAction action, AdEventType adType, string adNetwork, string placement) { }
    /// <inheritdoc/>
    public void TrackEvent(string eventToken) { }
    /// <inheritdoc/>
    public void SetPushToken(string pushToken) { }
    /// <inheritdoc/>
    public void TrackAdRevenue(AdRevenueRecord record) { }
    /// <inheritdoc/>
    public bool ReportUncaughtExceptionsAsFatal { get; set; }
    /// <inheritdoc/>
    public Task<WebResult> GetAsync(string url) => Task.FromResult(new WebResult(true, 0, "offline"));
    /// <inheritdoc/>
    public bool OpenUrl(string url) => false;
}
