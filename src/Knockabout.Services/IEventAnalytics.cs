namespace Knockabout.Services;

/// <summary>The event analytics service: named events with ordered, typed parameters.</summary>
public interface IEventAnalytics
{
    /// <summary>Whether events are recorded at all (the player's consent).</summary>
    void SetCollectionEnabled(bool enabled);
    /// <summary>An event without parameters.</summary>
    void LogEvent(string name);
    /// <summary>An event with its parameters, in order.</summary>
    void LogEvent(string name, params EventParameter[] parameters);
}

/// <summary>What happened to a level.</summary>
public enum ProgressionStatus
{
    /// <summary>It started.</summary>
    Start,
    /// <summary>It was won.</summary>
    Complete,
    /// <summary>It was lost.</summary>
    Fail,
}

/// <summary>What happened to an ad.</summary>
public enum AdEventAction
{
    /// <summary>It was shown.</summary>
    Show,
    /// <summary>It could not be shown.</summary>
    FailedShow,
}

/// <summary>The kind of ad a progression ad event is about.</summary>
public enum AdEventType
{
    /// <summary>An interstitial.</summary>
    Interstitial,
    /// <summary>A rewarded video.</summary>
    RewardedVideo,
}

/// <summary>The progression analytics service: level progression, design and ad events.</summary>
public interface IProgressionAnalytics
{
    /// <summary>Starts the service; events before it are kept until then.</summary>
    void Initialize();
    /// <summary>A level started, completed or failed: up to two progression names and an optional score.</summary>
    void AddProgressionEvent(ProgressionStatus status, string progression1, string? progression2 = null, int? score = null);
    /// <summary>An event identified by colon-separated parts, e.g. "skin_unlock:hat:red:coins".</summary>
    void AddDesignEvent(string eventId);
    /// <summary>An ad was shown or failed to show.</summary>
    void AddAdEvent(AdEventAction action, AdEventType adType, string adNetwork, string placement);
}

/// <summary>A paid ad impression as the attribution service records it.</summary>
public sealed class AdRevenueRecord
{
    /// <summary>A record from <paramref name="source"/> (the mediation SDK's name).</summary>
    public AdRevenueRecord(string source) => Source = source;

    /// <summary>Where the revenue was reported from.</summary>
    public string Source { get; }
    /// <summary>What the impression paid.</summary>
    public double Revenue { get; private set; }
    /// <summary>The revenue's currency code.</summary>
    public string Currency { get; private set; } = "";
    /// <summary>The network that filled the ad.</summary>
    public string? AdRevenueNetwork { get; set; }
    /// <summary>The ad unit.</summary>
    public string? AdRevenueUnit { get; set; }
    /// <summary>The placement it was shown at.</summary>
    public string? AdRevenuePlacement { get; set; }

    /// <summary>Sets the amount and its currency together.</summary>
    public void SetRevenue(double amount, string currency)
    {
        Revenue = amount;
        Currency = currency;
    }
}

/// <summary>The attribution service: install-attribution events identified by short tokens, and ad revenue.</summary>
public interface IAttribution
{
    /// <summary>An attribution event, by its token.</summary>
    void TrackEvent(string eventToken);
    /// <summary>The device's push token.</summary>
    void SetPushToken(string pushToken);
    /// <summary>One paid ad impression.</summary>
    void TrackAdRevenue(AdRevenueRecord record);
}
