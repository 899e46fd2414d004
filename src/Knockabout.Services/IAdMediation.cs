using System.Numerics;

namespace Knockabout.Services;

public enum AdFormat { Interstitial, Rewarded, RewardedInterstitial, Banner, MRec }

public enum AdViewPosition { BottomCenter, TopCenter, Centered }

/// <summary>Why an ad did not load or show.</summary>
public enum AdErrorCode
{
    Unspecified = -1,
    NoFill = 204,
    AdLoadFailed = -5001,
    AdDisplayFailed = -4205,
    NetworkError = -1000,
    NetworkTimeout = -1001,
    NoNetwork = -1009,
    FullscreenAdAlreadyShowing = -23,
    FullscreenAdNotReady = -24,
    InvalidAdUnitId = -5603,
    SdkNotInitialized = -5604,
}

public sealed record AdInfo(string AdUnitIdentifier, string AdFormat, string NetworkName, string Placement, double Revenue);

public sealed record AdErrorInfo(AdErrorCode Code, string Message);

public readonly record struct AdReward(string Label, int Amount);

public sealed record AdSdkConfiguration(bool IsSuccessfullyInitialized, string CountryCode);

/// <summary>The callbacks of one ad format. The service raises them on the main thread.</summary>
public sealed class AdCallbacks
{
    public event Action<string, AdInfo>? OnAdLoadedEvent;
    public event Action<string, AdErrorInfo>? OnAdLoadFailedEvent;
    public event Action<string, AdErrorInfo, AdInfo>? OnAdDisplayFailedEvent;
    public event Action<string, AdInfo>? OnAdDisplayedEvent;
    public event Action<string, AdInfo>? OnAdClickedEvent;
    public event Action<string, AdInfo>? OnAdHiddenEvent;
    public event Action<string, AdReward, AdInfo>? OnAdReceivedRewardEvent;
    public event Action<string, AdInfo>? OnAdRevenuePaidEvent;

    /// <summary>Drops every handler that belongs to <paramref name="owner"/> (a destroyed component must get no more callbacks).</summary>
    public void RemoveHandlersOf(object owner)
    {
        OnAdLoadedEvent = Without(OnAdLoadedEvent, owner);
        OnAdLoadFailedEvent = Without(OnAdLoadFailedEvent, owner);
        OnAdDisplayFailedEvent = Without(OnAdDisplayFailedEvent, owner);
        OnAdDisplayedEvent = Without(OnAdDisplayedEvent, owner);
        OnAdClickedEvent = Without(OnAdClickedEvent, owner);
        OnAdHiddenEvent = Without(OnAdHiddenEvent, owner);
        OnAdReceivedRewardEvent = Without(OnAdReceivedRewardEvent, owner);
        OnAdRevenuePaidEvent = Without(OnAdRevenuePaidEvent, owner);
    }

    private static T? Without<T>(T? handlers, object owner) where T : Delegate
    {
        if (handlers == null) return null;
        Delegate? kept = null;
        foreach (var d in handlers.GetInvocationList())
            if (!ReferenceEquals(d.Target, owner)) kept = Delegate.Combine(kept, d);
        return (T?)kept;
    }

    public void RaiseLoaded(string unit, AdInfo info) => OnAdLoadedEvent?.Invoke(unit, info);
    public void RaiseLoadFailed(string unit, AdErrorInfo error) => OnAdLoadFailedEvent?.Invoke(unit, error);
    public void RaiseDisplayFailed(string unit, AdErrorInfo error, AdInfo info) => OnAdDisplayFailedEvent?.Invoke(unit, error, info);
    public void RaiseDisplayed(string unit, AdInfo info) => OnAdDisplayedEvent?.Invoke(unit, info);
    public void RaiseClicked(string unit, AdInfo info) => OnAdClickedEvent?.Invoke(unit, info);
    public void RaiseHidden(string unit, AdInfo info) => OnAdHiddenEvent?.Invoke(unit, info);
    public void RaiseReceivedReward(string unit, AdReward reward, AdInfo info) => OnAdReceivedRewardEvent?.Invoke(unit, reward, info);
    public void RaiseRevenuePaid(string unit, AdInfo info) => OnAdRevenuePaidEvent?.Invoke(unit, info);
}

/// <summary>The ad-mediation service: full-screen formats loaded in advance, and ad views (banner, MREC).</summary>
public interface IAdMediation
{
    event Action<AdSdkConfiguration>? SdkInitialized;
    bool IsInitialized { get; }
    void SetSdkKey(string sdkKey);
    void InitializeSdk();
    void ShowMediationDebugger();

    AdCallbacks Interstitial { get; }
    AdCallbacks Rewarded { get; }
    AdCallbacks RewardedInterstitial { get; }
    AdCallbacks Banner { get; }
    AdCallbacks MRec { get; }

    void LoadAd(AdFormat format, string adUnitId);
    bool IsAdReady(AdFormat format, string adUnitId);
    void ShowAd(AdFormat format, string adUnitId, string? placement = null, string? customData = null);

    void CreateAdView(AdFormat format, string adUnitId, AdViewPosition position);
    /// <summary>RGBA, each 0..1.</summary>
    void SetAdViewBackgroundColor(string adUnitId, Vector4 color);
    void ShowAdView(string adUnitId);
    void HideAdView(string adUnitId);
}
