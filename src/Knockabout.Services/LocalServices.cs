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

    public static string ShippedRemoteConfigPath => Path.Combine(AppContext.BaseDirectory, "content", "remote-config.json");

    /// <summary>Creates the backends; they flush and close by themselves when the process exits.</summary>
    public static LocalServices Create(string dataDirectory, BuildSettings? build = null)
    {
        var services = new LocalServices(dataDirectory, build ?? BuildSettings.LoadFor(dataDirectory));
        AppDomain.CurrentDomain.ProcessExit += (_, _) => services.Dispose();
        Debug.Log(services.Build.Describe());
        return services;
    }

    public string DataDirectory { get; }
    public BuildSettings Build { get; }
    public EventStore Store { get; }
    public EventUploader? Uploader { get; }
    public StoredEventAnalytics Analytics { get; }
    public StoredProgressionAnalytics Progression { get; }
    public StoredAttribution Attribution { get; }
    public RemoteConfigService RemoteConfig { get; }
    public LocalServiceBootstrap Bootstrap { get; }
    public CrashReporter Crash { get; }
    /// <summary>The ad network of the scene installed last (each scene gets its own, as each level starts its ad manager afresh).</summary>
    public SimulatedAdNetwork? Ads { get; private set; }
    public IWebRequests Web { get; } = new HttpWebRequests();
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
        hub.RunCounters = _runCounters;
        hub.RunRoutines = _runRoutines;
        hub.Ads = Ads = new SimulatedAdNetwork(Build.AdNetwork);
    }

    private readonly Dictionary<string, int> _runCounters = new(StringComparer.Ordinal);
    private readonly List<System.Collections.IEnumerator> _runRoutines = new();
    private int _disposed;

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1) return;
        Uploader?.Dispose();
        Store.Dispose();
    }
}
