using System.Globalization;
using System.Text.Json;

namespace Knockabout.Services;

public enum FetchStatus { NoFetchYet, Success, Failure, Pending }

public readonly record struct RemoteConfigFetchInfo(FetchStatus LastFetchStatus, DateTime FetchTime);

/// <summary>One remote value as text; <see cref="BooleanValue"/> is the service's own reading of it.</summary>
public readonly record struct RemoteConfigValue(string StringValue, bool Exists)
{
    public bool BooleanValue => RemoteConfigRules.ReadBool(StringValue);
}

/// <summary>The remote configuration service.</summary>
public interface IRemoteConfig
{
    Task RegisterDefaultsAsync(IReadOnlyDictionary<string, string> defaults);
    /// <summary>Fetches unless a fetch younger than <paramref name="cacheExpiration"/> exists (zero: always fetch).</summary>
    Task FetchAsync(TimeSpan cacheExpiration);
    /// <summary>Makes the last fetched values current; true when they changed anything.</summary>
    Task<bool> ActivateAsync();
    RemoteConfigFetchInfo Info { get; }
    /// <summary>Number of current values (activated and defaults).</summary>
    int ValueCount { get; }
    IReadOnlyList<string> Keys { get; }
    RemoteConfigValue GetValue(string key);

    /// <summary>Whether <see cref="Keys"/> holds the key (ordinal); services answer it without building the list.</summary>
    bool HasKey(string key)
    {
        var keys = Keys;
        for (int i = 0; i < keys.Count; i++)
            if (string.Equals(keys[i], key, StringComparison.Ordinal)) return true;
        return false;
    }
}

public static class RemoteConfigRules
{
    /// <summary>"1", "true", "t", "yes", "y", "on" are true; everything else (including "") is false.</summary>
    public static bool ReadBool(string? text) => (text ?? "").Trim().ToLowerInvariant() switch
    {
        "1" or "true" or "t" or "yes" or "y" or "on" => true,
        _ => false,
    };

    /// <summary>Reads a JSON object into key → text: strings as they are, other values as their JSON text.</summary>
    public static Dictionary<string, string> ParseObject(string json, string source)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new FormatException($"{source}: expected a JSON object of key/value pairs");
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var m in doc.RootElement.EnumerateObject())
            result[m.Name] = m.Value.ValueKind switch
            {
                JsonValueKind.String => m.Value.GetString() ?? "",
                JsonValueKind.Null => "",
                _ => m.Value.GetRawText(),
            };
        return result;
    }
}

/// <summary>
/// Remote configuration fetched from an http(s) URL or, by default, from the configuration file
/// shipped with the game (so it works offline). Fetched values only count once activated.
/// </summary>
public sealed class RemoteConfigService : IRemoteConfig
{
    private readonly string _source;
    private readonly HttpClient _http;
    private readonly object _gate = new();
    private Dictionary<string, string> _defaults = new(StringComparer.Ordinal);
    private Dictionary<string, string> _active = new(StringComparer.Ordinal);
    private Dictionary<string, string>? _fetched;
    private bool _fetchedIsNew;
    private RemoteConfigFetchInfo _info = new(FetchStatus.NoFetchYet, DateTime.UnixEpoch);
    private DateTime _lastSuccess = DateTime.MinValue;

    /// <param name="source">An http(s) URL or a path of a JSON file.</param>
    public RemoteConfigService(string source, HttpClient? http = null)
    {
        _source = source;
        _http = http ?? SharedHttp.Client;
    }

    public Task RegisterDefaultsAsync(IReadOnlyDictionary<string, string> defaults)
    {
        lock (_gate) _defaults = new Dictionary<string, string>(defaults, StringComparer.Ordinal);
        return Task.CompletedTask;
    }

    public Task FetchAsync(TimeSpan cacheExpiration) => Task.Run(async () =>
    {
        lock (_gate)
        {
            if (_info.LastFetchStatus == FetchStatus.Success && DateTime.UtcNow - _lastSuccess < cacheExpiration) return;
            _info = _info with { LastFetchStatus = FetchStatus.Pending };
        }
        try
        {
            string text;
            if (Uri.TryCreate(_source, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
                text = await _http.GetStringAsync(uri).ConfigureAwait(false);
            else
                text = await File.ReadAllTextAsync(_source).ConfigureAwait(false);
            var values = RemoteConfigRules.ParseObject(text, SourceName);
            lock (_gate)
            {
                _fetched = values;
                _fetchedIsNew = true;
                _lastSuccess = DateTime.UtcNow;
                _info = new RemoteConfigFetchInfo(FetchStatus.Success, _lastSuccess);
            }
        }
        catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException or JsonException or FormatException or TaskCanceledException)
        {
            Debug.LogWarning($"Remote configuration could not be fetched from {SourceName}: {e.Message}");
            lock (_gate) _info = _info with { LastFetchStatus = FetchStatus.Failure };
            throw;
        }
    });

    public Task<bool> ActivateAsync()
    {
        lock (_gate)
        {
            if (_fetched == null || !_fetchedIsNew) return Task.FromResult(false);
            _active = _fetched;
            _fetchedIsNew = false;
            return Task.FromResult(true);
        }
    }

    public RemoteConfigFetchInfo Info { get { lock (_gate) return _info; } }

    // Read by the graphs' remote-value actions mid-fight: counted and looked up without building the merged table.
    public int ValueCount
    {
        get
        {
            lock (_gate)
            {
                int n = _defaults.Count;
                foreach (var k in _active.Keys) if (!_defaults.ContainsKey(k)) n++;
                return n;
            }
        }
    }

    public bool HasKey(string key)
    {
        lock (_gate) return _active.ContainsKey(key) || _defaults.ContainsKey(key);
    }

    public IReadOnlyList<string> Keys
    {
        get { lock (_gate) return Merged().Keys.OrderBy(k => k, StringComparer.Ordinal).ToArray(); }
    }

    public RemoteConfigValue GetValue(string key)
    {
        lock (_gate)
        {
            if (_active.TryGetValue(key, out var v) || _defaults.TryGetValue(key, out v)) return new RemoteConfigValue(v, true);
            return new RemoteConfigValue("", false);
        }
    }

    private Dictionary<string, string> Merged()
    {
        if (_defaults.Count == 0) return _active;
        var m = new Dictionary<string, string>(_defaults, StringComparer.Ordinal);
        foreach (var kv in _active) m[kv.Key] = kv.Value;
        return m;
    }

    /// <summary>The source without any credentials or query it may carry.</summary>
    public string SourceName => Secrets.SafeUrl(_source);
}

internal static class SharedHttp
{
    public static readonly HttpClient Client = new() { Timeout = TimeSpan.FromSeconds(60) };
}
