namespace Knockabout.Services;

/// <summary>
/// The desktop's backends for the outside services, all local: the event store in the data
/// directory (with the optional uploader), remote configuration from the configured URL or the
/// shipped file, the dependency check, crash reports, web requests, the link opener and the
/// simulated ad network.
/// </summary>
public sealed class LocalServices : IDisposable
{
    private LocalServices(string dataDirectory, BuildSettings build)
    {
        DataDirectory = dataDirectory;
        Build = build;
        Store = new EventStore(dataDirectory);
        // What leaves the machine carries no build secret (see EventRedactor).
        var redactor = EventRedactor.For(build);
        Analytics = new StoredEventAnalytics(Store, redactor);
        Progression = new StoredProgressionAnalytics(Store, redactor);
        Attribution = new StoredAttribution(Store, build.EventNameOfToken, redactor);
        var remoteSource = build.RemoteConfigUrl.Length > 0 ? build.RemoteConfigUrl : ShippedRemoteConfigPath;
        RemoteConfig = new RemoteConfigService(remoteSource, timeout: TimeSpan.FromSeconds(build.RemoteConfigTimeoutSeconds),
            cachePath: Path.Combine(dataDirectory, RemoteConfigCacheFileName));
        Bootstrap = new LocalServiceBootstrap(build.ServicesDependencyStatus);
        Crash = new CrashReporter(dataDirectory);
        Crash.BeforeExit += () => Store.Flush(TimeSpan.FromSeconds(5));
        if (build.CollectorUrl.Length > 0)
        {
            Uploader = new EventUploader(Store, new Uri(build.CollectorUrl));
            Uploader.Start();
        }
    }

    /// <summary>The last good remote values, kept in the data directory for the next start.</summary>
    public const string RemoteConfigCacheFileName = "remote-config-cache.json";

    /// <summary>The remote configuration shipped beside the executable, used when no URL is set.</summary>
    public static string ShippedRemoteConfigPath => Path.Combine(AppContext.BaseDirectory, "content", "remote-config.json");

    /// <summary>Creates the backends; they flush and close by themselves when the process exits.</summary>
    public static LocalServices Create(string dataDirectory, BuildSettings? build = null)
    {
        var services = new LocalServices(dataDirectory, build ?? BuildSettings.LoadFor(dataDirectory));
        AppDomain.CurrentDomain.ProcessExit += (_, _) => services.Dispose();
        Debug.Log(services.Build.Describe());
        return services;
    }

    /// <summary>Where the store, caches and crash reports live.</summary>
    public string DataDirectory { get; }
    /// <summary>The settings the backends were made from.</summary>
    public BuildSettings Build { get; }
    /// <summary>The event store.</summary>
    public EventStore Store { get; }
    /// <summary>The uploader; null when no collector URL is set.</summary>
    public EventUploader? Uploader { get; }
    /// <summary>Event analytics into the store.</summary>
    public StoredEventAnalytics Analytics { get; }
    /// <summary>Progression analytics into the store.</summary>
    public StoredProgressionAnalytics Progression { get; }
    /// <summary>Attribution into the store.</summary>
    public StoredAttribution Attribution { get; }
    /// <summary>The remote configuration.</summary>
    public RemoteConfigService RemoteConfig { get; }
    /// <summary>The dependency check (a setting can force a failure).</summary>
    public LocalServiceBootstrap Bootstrap { get; }
    /// <summary>Crash reports in the data directory.</summary>
    public CrashReporter Crash { get; }
    /// <summary>The ad network of the scene installed last (each scene gets its own, as each level starts its ad manager afresh).</summary>
    public SimulatedAdNetwork? Ads { get; private set; }
    /// <summary>Web requests.</summary>
    public IWebRequests Web { get; } = new HttpWebRequests();
    /// <summary>Opens store and web links with the system.</summary>
    public ILinkOpener Links { get; } = new SystemLinkOpener();

    /// <summary>Puts these backends behind a scene's service hub (call it for every new scene).</summary>
    public void Install(ServiceHub hub)
    {
        hub.Build = Build;
        hub.Analytics = Analytics;
        hub.Progression = Progression;
        hub.Attribution = Attribution;
        hub.RemoteConfig = RemoteConfig;
        hub.Bootstrap = Bootstrap;
        hub.Crash = Crash;
        hub.Web = Web;
        hub.Links = Links;
        hub.RunRoutines = _runRoutines;
        // Its fills and load times follow the scene's seed (apart from the fight's own numbers), so a run replays.
        hub.Ads = Ads = new SimulatedAdNetwork(Build.AdNetwork, seed: hub.Scene.Seed ^ 0x4AD5EED);
    }

    private readonly List<System.Collections.IEnumerator> _runRoutines = new();
    private int _disposed;

    /// <summary>Stops the uploader, flushes and closes the store.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1) return;
        Uploader?.Dispose();
        Store.Dispose();
    }
}
