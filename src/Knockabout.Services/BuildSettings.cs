using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Knockabout.Services;

/// <summary>
/// Configuration fixed per build (the game's content/settings.json): the ad-mediation key and ad
/// units, the attribution tokens, the reachability probe, the store package id, the optional
/// event collector and remote configuration URLs, and the local ad network's behaviour.
/// A bad value is reported with the file and key and replaced by its default; nothing here
/// ever writes a secret to the log.
/// </summary>
public sealed partial class BuildSettings
{
    /// <summary>The ad SDK's key (a secret: never logged).</summary>
    public string AdSdkKey { get; private set; } = "";
    /// <summary>The banner's ad unit.</summary>
    public string BannerAdUnitId { get; private set; } = "";
    /// <summary>The interstitial's ad unit.</summary>
    public string InterstitialAdUnitId { get; private set; } = "";
    /// <summary>The rewarded ad's unit.</summary>
    public string RewardedAdUnitId { get; private set; } = "";
    /// <summary>Empty (the default): the format keeps its placeholder unit, which no network fills.</summary>
    public string RewardedInterstitialAdUnitId { get; private set; } = "";
    /// <summary>Empty (the default): the format keeps its placeholder unit, which no network fills.</summary>
    public string MRecAdUnitId { get; private set; } = "";
    /// <summary>Attribution token of the finished tutorial.</summary>
    public string TokenTutorialCompleted { get; private set; } = "";
    /// <summary>Attribution token of reaching level 10.</summary>
    public string TokenLevel10Start { get; private set; } = "";
    /// <summary>Attribution token of reaching level 20.</summary>
    public string TokenLevel20Start { get; private set; } = "";
    /// <summary>Attribution token of reaching level 30.</summary>
    public string TokenLevel30Start { get; private set; } = "";
    /// <summary>Attribution token of reaching level 40.</summary>
    public string TokenLevel40Start { get; private set; } = "";
    /// <summary>Attribution token of reaching level 50.</summary>
    public string TokenLevel50Start { get; private set; } = "";
    /// <summary>Empty (the default): no reachability probe; ad reports then carry "connection" 0.</summary>
    public string ConnectionProbeUrl { get; private set; } = "";
    /// <summary>The store's package id, for the rating link.</summary>
    public string StorePackageId { get; private set; } = "";
    /// <summary>Empty: no upload.</summary>
    public string CollectorUrl { get; private set; } = "";
    /// <summary>Empty: the remote-config.json shipped with the game.</summary>
    public string RemoteConfigUrl { get; private set; } = "";
    /// <summary>Longest a remote configuration fetch may take, answer and body together.</summary>
    public float RemoteConfigTimeoutSeconds { get; private set; } = 10f;
    /// <summary>What the dependency check answers (a failure name tests that path).</summary>
    public DependencyStatus ServicesDependencyStatus { get; private set; } = DependencyStatus.Available;
    /// <summary>The local ad network's behaviour.</summary>
    public SimulatedAdNetwork.Options AdNetwork { get; private set; } = new();

    /// <summary>Problems found while loading, each naming the file and key.</summary>
    public List<string> Problems => _problems;
    private List<string> _problems = new();

    /// <summary>The settings file shipped beside the executable.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "content", "settings.json");

    /// <summary>The token of the attribution event named by its setting ("token_level_10_start", …).</summary>
    public string? TokenByName(string settingName) => settingName switch
    {
        "token_tutorial_completed" => TokenTutorialCompleted,
        "token_level_10_start" => TokenLevel10Start,
        "token_level_20_start" => TokenLevel20Start,
        "token_level_30_start" => TokenLevel30Start,
        "token_level_40_start" => TokenLevel40Start,
        "token_level_50_start" => TokenLevel50Start,
        _ => null,
    };

    /// <summary>The names of the six attribution-token settings.</summary>
    public static readonly string[] TokenSettings =
    {
        "token_tutorial_completed", "token_level_10_start", "token_level_20_start",
        "token_level_30_start", "token_level_40_start", "token_level_50_start",
    };

    /// <summary>The readable name of an attribution event by its token ("level_10_start"), for the local record.</summary>
    public string? EventNameOfToken(string token)
    {
        foreach (var s in TokenSettings)
            if (TokenByName(s) == token) return s["token_".Length..];
        return null;
    }

    /// <summary>Reads the settings shipped beside the executable (the defaults when the build has none); a bad value is logged and its default kept.</summary>
    public static BuildSettings LoadShipped() => File.Exists(DefaultPath) ? Load(DefaultPath) : new BuildSettings();

    private static readonly Lazy<BuildSettings> ShippedOnce = new(LoadShipped);

    /// <summary>
    /// The shipped settings, read on the process's first call and shared after it (its problems are
    /// logged once): what a scene uses whose host installed none. Shared: lay nothing over it, take a
    /// <see cref="Copy"/>.
    /// </summary>
    public static BuildSettings ReadShippedOnce() => ShippedOnce.Value;

    /// <summary>A copy with its own problem list, to lay an override over.</summary>
    public BuildSettings Copy()
    {
        var c = (BuildSettings)MemberwiseClone();
        c._problems = new List<string>(_problems);
        c._refused = new HashSet<string>(StringComparer.Ordinal);
        return c;
    }

    /// <summary>Reads <paramref name="path"/>; a bad file or value is reported in <see cref="Problems"/> and the default kept.</summary>
    public static BuildSettings Load(string path)
    {
        var s = new BuildSettings();
        string name = Path.GetFileName(path);
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            s.Problem($"{name}: could not be read ({e.Message}); using defaults");
            s.Report();
            return s;
        }
        s.Apply(text, name);
        s.Report();
        return s;
    }

    /// <summary>
    /// The local override in the data directory: the same keys as the shipped file, and what it sets
    /// wins (a collector or remote-config URL for this machine without touching the install).
    /// </summary>
    public const string OverrideFileName = "service-settings.json";

    /// <summary>The shipped settings with the data directory's override laid over them when there is one.</summary>
    public static BuildSettings LoadFor(string dataDirectory)
    {
        var s = ReadShippedOnce().Copy();
        s.Overlay(Path.Combine(dataDirectory, OverrideFileName));
        return s;
    }

    /// <summary>Lays the keys set in the file over these; a missing file changes nothing, a bad value keeps the one before.</summary>
    public void Overlay(string path)
    {
        if (!File.Exists(path)) return;
        int before = Problems.Count;
        string name = Path.GetFileName(path);
        try { Apply(File.ReadAllText(path), name); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Problem($"{name}: could not be read ({e.Message}); keeping the shipped settings");
        }
        for (int i = before; i < Problems.Count; i++) Debug.LogError(Problems[i]);
    }

    /// <summary>Reads settings from <paramref name="json"/>; problems name <paramref name="sourceName"/> and the key.</summary>
    public static BuildSettings Parse(string json, string sourceName = "settings.json")
    {
        var s = new BuildSettings();
        s.Apply(json, sourceName);
        s.Report();
        return s;
    }

    private void Report()
    {
        foreach (var p in Problems) Debug.LogError(p);
    }

    private void Problem(string p) => Problems.Add(p);

    /// <summary>A one-line summary for the log, with every secret masked.</summary>
    public string Describe() => string.Create(CultureInfo.InvariantCulture,
        $"build settings: ad key {Secrets.Mask(AdSdkKey)}, ad units {Secrets.Mask(BannerAdUnitId)}/{Secrets.Mask(InterstitialAdUnitId)}/{Secrets.Mask(RewardedAdUnitId)}, " +
        $"attribution tokens {TokenSettings.Count(t => !string.IsNullOrEmpty(TokenByName(t)))} set, probe {(ConnectionProbeUrl.Length == 0 ? "off" : Secrets.SafeUrl(ConnectionProbeUrl))}, " +
        $"store id {StorePackageId}, collector {(CollectorUrl.Length == 0 ? "off" : Secrets.SafeUrl(CollectorUrl))}, " +
        $"remote config {(RemoteConfigUrl.Length == 0 ? "shipped file" : Secrets.SafeUrl(RemoteConfigUrl))}");

    [GeneratedRegex("^[A-Za-z0-9_-]{86}$")] private static partial Regex SdkKeyForm();
    [GeneratedRegex("^[0-9a-f]{16}$")] private static partial Regex AdUnitForm();
    [GeneratedRegex("^[a-z0-9]{6}$")] private static partial Regex TokenForm();
    [GeneratedRegex(@"^[A-Za-z][A-Za-z0-9_]*(\.[A-Za-z][A-Za-z0-9_]*)+$")] private static partial Regex PackageForm();
}
