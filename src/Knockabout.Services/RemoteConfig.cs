using System.Globalization;
using System.Text.Json;

namespace Knockabout.Services;

/// <summary>How the last fetch went.</summary>
public enum FetchStatus
{
    /// <summary>Nothing fetched yet.</summary>
    NoFetchYet,
    /// <summary>The last fetch brought values.</summary>
    Success,
    /// <summary>The last fetch failed; the values stay as they were.</summary>
    Failure,
    /// <summary>A fetch is under way.</summary>
    Pending,
}

/// <summary>The state of the fetches.</summary>
/// <param name="LastFetchStatus">How the last one went.</param>
/// <param name="FetchTime">When it ended (UTC).</param>
public readonly record struct RemoteConfigFetchInfo(FetchStatus LastFetchStatus, DateTime FetchTime);

/// <summary>One remote value as text; <see cref="BooleanValue"/> is the service's own reading of it.</summary>
/// <param name="StringValue">The value's text ("" when absent).</param>
/// <param name="Exists">Whether the key has a value.</param>
public readonly record struct RemoteConfigValue(string StringValue, bool Exists)
{
    /// <summary>The text read as a boolean (<see cref="RemoteConfigRules.ReadBool"/>).</summary>
    public bool BooleanValue => RemoteConfigRules.ReadBool(StringValue);
}

/// <summary>The remote configuration service.</summary>
public interface IRemoteConfig
{
    /// <summary>Values used for keys the remote configuration does not set.</summary>
    Task RegisterDefaultsAsync(IReadOnlyDictionary<string, string> defaults);
    /// <summary>Fetches unless a fetch younger than <paramref name="cacheExpiration"/> exists (zero: always fetch).</summary>
    Task FetchAsync(TimeSpan cacheExpiration);
    /// <summary>Makes the last fetched values current; true when they changed anything.</summary>
    Task<bool> ActivateAsync();
    /// <summary>How the fetches have gone.</summary>
    RemoteConfigFetchInfo Info { get; }
    /// <summary>Number of current values (activated and defaults).</summary>
    int ValueCount { get; }
    /// <summary>Every key with a current value.</summary>
    IReadOnlyList<string> Keys { get; }
    /// <summary>The current value of <paramref name="key"/>; an absent one does not exist and reads "".</summary>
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

/// <summary>How remote values are read, shared by the service and the game.</summary>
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

/// <summary>Why a fetch of the remote configuration failed; the values held before stay.</summary>
public sealed class RemoteConfigFetchException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Remote configuration fetched from an http(s) URL or, by default, from the configuration file
/// shipped with the game (so it works offline). Fetched values only count once activated. A fetch
/// is held to a size and a time limit; a failed one changes nothing. With a cache file the last
/// good values are kept across starts and are current until a fetch brings new ones.
/// </summary>
public sealed class RemoteConfigService : IRemoteConfig
{
    /// <summary>A remote configuration is a few key/value pairs; anything bigger is not one.</summary>
    public const int MaxBodyBytes = 256 * 1024;
    /// <summary>Longest a fetch may take when none is given.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    private readonly string _source;
    private readonly HttpClient _http;
    private readonly TimeSpan _timeout;
    private readonly string? _cachePath;
    private readonly object _gate = new();
    private Dictionary<string, string> _defaults = new(StringComparer.Ordinal);
    private Dictionary<string, string> _active = new(StringComparer.Ordinal);
    private Dictionary<string, string>? _fetched;
    private bool _fetchedIsNew;
    private RemoteConfigFetchInfo _info = new(FetchStatus.NoFetchYet, DateTime.UnixEpoch);
    private DateTime _lastSuccess = DateTime.MinValue;

    /// <param name="source">An http(s) URL or a path of a JSON file.</param>
    /// <param name="http">The client for an http(s) source; the shared one when null.</param>
    /// <param name="timeout">For the whole fetch, answer and body; <see cref="DefaultTimeout"/> when null.</param>
    /// <param name="cachePath">Where the last good values are kept between starts; none when null.</param>
    public RemoteConfigService(string source, HttpClient? http = null, TimeSpan? timeout = null, string? cachePath = null)
    {
        _source = source;
        _http = http ?? SharedHttp.Client;
        _timeout = timeout ?? DefaultTimeout;
        _cachePath = cachePath;
        if (cachePath != null) _active = ReadCache(cachePath);
    }

    /// <inheritdoc/>
    public Task RegisterDefaultsAsync(IReadOnlyDictionary<string, string> defaults)
    {
        lock (_gate) _defaults = new Dictionary<string, string>(defaults, StringComparer.Ordinal);
        return Task.CompletedTask;
    }

    /// <inheritdoc/>
    public Task FetchAsync(TimeSpan cacheExpiration) => Task.Run(async () =>
    {
        lock (_gate)
        {
            if (_info.LastFetchStatus == FetchStatus.Success && DateTime.UtcNow - _lastSuccess < cacheExpiration) return;
            _info = _info with { LastFetchStatus = FetchStatus.Pending };
        }
        try
        {
            var text = await ReadSourceAsync().ConfigureAwait(false);
            Dictionary<string, string> values;
            try { values = RemoteConfigRules.ParseObject(text, SourceName); }
            catch (JsonException e) { throw new RemoteConfigFetchException($"not valid JSON ({e.Message})", e); }
            catch (FormatException e) { throw new RemoteConfigFetchException(e.Message, e); }
            lock (_gate)
            {
                _fetched = values;
                _fetchedIsNew = true;
                _lastSuccess = DateTime.UtcNow;
                _info = new RemoteConfigFetchInfo(FetchStatus.Success, _lastSuccess);
            }
            if (_cachePath != null) WriteCache(_cachePath, text);
        }
        catch (Exception e) when (e is RemoteConfigFetchException or HttpRequestException or IOException or UnauthorizedAccessException or OperationCanceledException)
        {
            var reason = e switch
            {
                OperationCanceledException => $"no complete answer within {_timeout.TotalSeconds:0.#} s",
                RemoteConfigFetchException => e.Message,
                _ => e.Message,
            };
            Debug.LogWarning($"Remote configuration could not be fetched from {SourceName}: {reason}; keeping the values held before.");
            lock (_gate) _info = _info with { LastFetchStatus = FetchStatus.Failure };
            throw e as RemoteConfigFetchException ?? new RemoteConfigFetchException(reason, e);
        }
    });

    private async Task<string> ReadSourceAsync()
    {
        if (!Uri.TryCreate(_source, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            var length = new FileInfo(_source).Length;
            if (length > MaxBodyBytes) throw new RemoteConfigFetchException($"{length} bytes, over the limit of {MaxBodyBytes / 1024} KB");
            return await File.ReadAllTextAsync(_source).ConfigureAwait(false);
        }
        using var cts = new CancellationTokenSource(_timeout);
        using var response = await _http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode) throw new RemoteConfigFetchException($"the server answered {(int)response.StatusCode}");
        if (response.Content.Headers.ContentLength is long announced && announced > MaxBodyBytes)
            throw new RemoteConfigFetchException($"an answer of {announced} bytes, over the limit of {MaxBodyBytes / 1024} KB");
        // Read no further than the limit, whatever the server says or keeps sending.
        await using var body = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
        var buffer = new byte[MaxBodyBytes + 1];
        int read = 0;
        while (read < buffer.Length)
        {
            int n = await body.ReadAsync(buffer.AsMemory(read), cts.Token).ConfigureAwait(false);
            if (n == 0) break;
            read += n;
        }
        if (read > MaxBodyBytes) throw new RemoteConfigFetchException($"an answer over the limit of {MaxBodyBytes / 1024} KB");
        return System.Text.Encoding.UTF8.GetString(buffer, 0, read);
    }

    private static Dictionary<string, string> ReadCache(string path)
    {
        try
        {
            if (!File.Exists(path) || new FileInfo(path).Length > MaxBodyBytes) return new(StringComparer.Ordinal);
            return RemoteConfigRules.ParseObject(File.ReadAllText(path), Path.GetFileName(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException)
        {
            Debug.LogWarning($"Remote configuration kept from the last start could not be read ({e.Message}); starting without it.");
            return new(StringComparer.Ordinal);
        }
    }

    private static void WriteCache(string path, string text)
    {
        try
        {
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, text);
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Remote configuration could not be kept for the next start ({e.Message}).");
        }
    }

    /// <inheritdoc/>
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

    /// <inheritdoc/>
    public RemoteConfigFetchInfo Info { get { lock (_gate) return _info; } }

    // Read by the graphs' remote-value actions mid-fight: counted and looked up without building the merged table.
    /// <inheritdoc/>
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

    /// <inheritdoc/>
    public bool HasKey(string key)
    {
        lock (_gate) return _active.ContainsKey(key) || _defaults.ContainsKey(key);
    }

    /// <inheritdoc/>
    public IReadOnlyList<string> Keys
    {
        get { lock (_gate) return Merged().Keys.OrderBy(k => k, StringComparer.Ordinal).ToArray(); }
    }

    /// <inheritdoc/>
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
