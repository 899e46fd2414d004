namespace Knockabout.Services;

/// <summary>The event analytics service: named events with ordered, typed parameters.</summary>
public interface IEventAnalytics
{
    void SetCollectionEnabled(bool enabled);
    void LogEvent(string name);
    void LogEvent(string name, params EventParameter[] parameters);
}

public enum ProgressionStatus { Start, Complete, Fail }

public enum AdEventAction { Show, FailedShow }

public enum AdEventType { Interstitial, RewardedVideo }

/// <summary>The progression analytics service: level progression, design and ad events.</summary>
public interface IProgressionAnalytics
{
    void Initialize();
    void AddProgressionEvent(ProgressionStatus status, string progression1, string? progression2 = null, int? score = null);
    /// <summary>An event identified by colon-separated parts, e.g. "skin_unlock:hat:red:coins".</summary>
    void AddDesignEvent(string eventId);
    void AddAdEvent(AdEventAction action, AdEventType adType, string adNetwork, string placement);
}

/// <summary>A paid ad impression as the attribution service records it.</summary>
public sealed class AdRevenueRecord
{
    public AdRevenueRecord(string source) => Source = source;

    public string Source { get; }
    public double Revenue { get; private set; }
    public string Currency { get; private set; } = "";
    public string? AdRevenueNetwork { get; set; }
    public string? AdRevenueUnit { get; set; }
    public string? AdRevenuePlacement { get; set; }

    public void SetRevenue(double amount, string currency)
    {
        Revenue = amount;
        Currency = currency;
    }
}

/// <summary>The attribution service: install-attribution events identified by short tokens, and ad revenue.</summary>
public interface IAttribution
{
    void TrackEvent(string eventToken);
    void SetPushToken(string pushToken);
    void TrackAdRevenue(AdRevenueRecord record);
}
