using Knockabout.Services;

namespace Knockabout.Game;

/// <summary>
/// The remote configuration as a replay sees it: recording, every answer the game reads (how many
/// values, whether a key is there, a value) is noted for the frame; playing, the answers come from
/// the file, so a replay sees the values the recorded run saw whatever the server says today.
/// </summary>
public sealed class ReplayRemoteConfig : IRemoteConfig
{
    private readonly IRemoteConfig? _inner;
    private readonly Action<string>? _note;
    private readonly Func<string?>? _recorded;

    private ReplayRemoteConfig(IRemoteConfig? inner, Action<string>? note, Func<string?>? recorded)
    {
        _inner = inner;
        _note = note;
        _recorded = recorded;
    }

    /// <summary>Notes each answer of <paramref name="inner"/> through <paramref name="note"/>.</summary>
    public static ReplayRemoteConfig Recording(IRemoteConfig? inner, Action<string> note) => new(inner, note, null);

    /// <summary>Answers from <paramref name="recorded"/> (the frame's next answer, null when none is left), else from <paramref name="inner"/>.</summary>
    public static ReplayRemoteConfig Playing(IRemoteConfig? inner, Func<string?> recorded) => new(inner, null, recorded);

    public Task RegisterDefaultsAsync(IReadOnlyDictionary<string, string> defaults) => _inner?.RegisterDefaultsAsync(defaults) ?? Task.CompletedTask;
    public Task FetchAsync(TimeSpan cacheExpiration) => _inner?.FetchAsync(cacheExpiration) ?? Task.CompletedTask;
    public Task<bool> ActivateAsync() => _inner?.ActivateAsync() ?? Task.FromResult(false);
    public RemoteConfigFetchInfo Info => _inner?.Info ?? default;
    public IReadOnlyList<string> Keys => _inner?.Keys ?? [];

    public int ValueCount
    {
        get
        {
            if (Recorded('#') is { } a && int.TryParse(a, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n)) return n;
            int count = _inner?.ValueCount ?? 0;
            _note?.Invoke("#" + count.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return count;
        }
    }

    public bool HasKey(string key)
    {
        if (Recorded('?') is { } a) return a == "1";
        bool has = _inner != null && _inner.HasKey(key);
        _note?.Invoke(has ? "?1" : "?0");
        return has;
    }

    public RemoteConfigValue GetValue(string key)
    {
        if (Recorded('=') is { Length: > 0 } a) return new RemoteConfigValue(a[1..], a[0] == '1');
        var v = _inner?.GetValue(key) ?? default;
        _note?.Invoke((v.Exists ? "=1" : "=0") + (v.StringValue ?? ""));
        return v;
    }

    // The recorded answer of this kind, without its kind mark; null when recording or none is left.
    private string? Recorded(char kind)
    {
        if (_recorded == null) return null;
        var a = _recorded();
        return a != null && a.Length > 0 && a[0] == kind ? a[1..] : null;
    }
}
