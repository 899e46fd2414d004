using System.Security.Cryptography;
using System.Text;

namespace Knockabout.Services;

/// <summary>Local event analytics service: validates like the real service, then records into the event store.</summary>
public sealed class StoredEventAnalytics : IEventAnalytics
{
    private readonly EventStore _store;
    private readonly EventRedactor _redactor;
    private bool _enabled = true;

    /// <summary>Records into <paramref name="store"/>, with <paramref name="redactor"/> (none when null) keeping build secrets out.</summary>
    public StoredEventAnalytics(EventStore store, EventRedactor? redactor = null)
    {
        _store = store;
        _redactor = redactor ?? EventRedactor.None;
    }

    /// <summary>Whether events are recorded (on until switched off).</summary>
    public bool CollectionEnabled => _enabled;

    /// <inheritdoc/>
    public void SetCollectionEnabled(bool enabled) => _enabled = enabled;

    /// <inheritdoc/>
    public void LogEvent(string name) => LogEvent(name, Array.Empty<EventParameter>());

    /// <inheritdoc/>
    public void LogEvent(string name, params EventParameter[] parameters)
    {
        if (!_enabled) return;
        var (n, ps) = EventValidator.Apply(name, parameters);
        _store.Append(EventService.Analytics, n, _redactor.Redact(ps));
    }
}

/// <summary>
/// Local progression analytics service. Like the real one it only records once initialised;
/// events reported before that are held and recorded, in order, when it initialises.
/// </summary>
public sealed class StoredProgressionAnalytics : IProgressionAnalytics
{
    private readonly EventStore _store;
    private readonly EventRedactor _redactor;
    private readonly List<(string, EventParameter[])> _early = new();
    private bool _initialized;

    /// <summary>Records into <paramref name="store"/>, with <paramref name="redactor"/> (none when null) keeping build secrets out.</summary>
    public StoredProgressionAnalytics(EventStore store, EventRedactor? redactor = null)
    {
        _store = store;
        _redactor = redactor ?? EventRedactor.None;
    }

    /// <summary>Whether <see cref="Initialize"/> has run.</summary>
    public bool IsInitialized => _initialized;

    /// <inheritdoc/>
    public void Initialize()
    {
        if (_initialized) return;
        _initialized = true;
        _store.Append(EventService.Progression, "session_start", Array.Empty<EventParameter>());
        foreach (var (n, ps) in _early) _store.Append(EventService.Progression, n, ps);
        _early.Clear();
    }

    /// <inheritdoc/>
    public void AddProgressionEvent(ProgressionStatus status, string progression1, string? progression2 = null, int? score = null)
    {
        var ps = new List<EventParameter>(4)
        {
            EventParameter.Of("status", status.ToString().ToLowerInvariant()),
            EventParameter.Of("progression_1", progression1),
        };
        if (!string.IsNullOrEmpty(progression2)) ps.Add(EventParameter.Of("progression_2", progression2));
        if (score.HasValue) ps.Add(EventParameter.Of("score", (long)score.Value));
        Record("progression", ps.ToArray());
    }

    /// <inheritdoc/>
    public void AddDesignEvent(string eventId) => Record("design", new[] { EventParameter.Of("event_id", eventId) });

    /// <inheritdoc/>
    public void AddAdEvent(AdEventAction action, AdEventType adType, string adNetwork, string placement) => Record("ad", new[]
    {
        EventParameter.Of("action", action == AdEventAction.Show ? "show" : "failed_show"),
        EventParameter.Of("ad_type", adType == AdEventType.Interstitial ? "interstitial" : "rewarded_video"),
        EventParameter.Of("ad_network", adNetwork),
        EventParameter.Of("placement", placement),
    });

    private void Record(string name, EventParameter[] ps)
    {
        ps = _redactor.Redact(ps);
        if (_initialized) _store.Append(EventService.Progression, name, ps);
        else _early.Add((name, ps));
    }
}

/// <summary>Local attribution service: tracked events by token, push token, ad revenue records.</summary>
public sealed class StoredAttribution : IAttribution
{
    private readonly EventStore _store;
    private readonly Func<string, string?> _tokenName;
    private readonly EventRedactor _redactor;

    /// <param name="store">Where the attribution rows go.</param>
    /// <param name="tokenName">Maps a token to a readable event name for the record (for example from the build settings).</param>
    /// <param name="redactor">Keeps build secrets out of what is stored; nothing is redacted when null.</param>
    public StoredAttribution(EventStore store, Func<string, string?>? tokenName = null, EventRedactor? redactor = null)
    {
        _store = store;
        _tokenName = tokenName ?? (_ => null);
        _redactor = redactor ?? EventRedactor.None;
    }

    /// <summary>Six lower-case letters or digits, as attribution tokens are.</summary>
    public static bool IsValidToken(string? token) =>
        token is { Length: 6 } && token.All(c => c is >= 'a' and <= 'z' or >= '0' and <= '9');

    /// <inheritdoc/>
    public void TrackEvent(string eventToken)
    {
        if (!IsValidToken(eventToken))
        {
            // The real service refuses such an event too; the token itself stays out of the log.
            Debug.LogWarning("Attribution event not tracked: its token is not 6 lower-case letters or digits.");
            return;
        }
        _store.Append(EventService.Attribution, _tokenName(eventToken) ?? "event", _redactor.Redact(new[] { EventParameter.Of("token", eventToken) }));
    }

    /// <inheritdoc/>
    public void SetPushToken(string pushToken)
    {
        // A device credential: only its fingerprint is kept.
        var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(pushToken ?? "")))[..16];
        _store.Append(EventService.Attribution, "push_token", new[] { EventParameter.Of("fingerprint", hash) });
    }

    /// <inheritdoc/>
    public void TrackAdRevenue(AdRevenueRecord r) => _store.Append(EventService.Attribution, "ad_revenue", _redactor.Redact(new[]
    {
        EventParameter.Of("source", r.Source),
        EventParameter.Of("revenue", r.Revenue),
        EventParameter.Of("currency", r.Currency),
        EventParameter.Of("network", r.AdRevenueNetwork ?? ""),
        EventParameter.Of("unit", r.AdRevenueUnit ?? ""),
        EventParameter.Of("placement", r.AdRevenuePlacement ?? ""),
    }));
}
