using System.Numerics;

namespace Knockabout.Services;

/// <summary>The kinds of ad the mediation service serves.</summary>
public enum AdFormat
{
    /// <summary>A full-screen ad between levels.</summary>
    Interstitial,
    /// <summary>A full-screen ad watched for a reward.</summary>
    Rewarded,
    /// <summary>A full-screen ad between levels that also gives a reward.</summary>
    RewardedInterstitial,
    /// <summary>A strip across the screen's edge.</summary>
    Banner,
    /// <summary>A medium rectangle.</summary>
    MRec,
}

/// <summary>Where an ad view sits on the screen.</summary>
public enum AdViewPosition
{
    /// <summary>Along the bottom edge, centred.</summary>
    BottomCenter,
    /// <summary>Along the top edge, centred.</summary>
    TopCenter,
    /// <summary>In the middle of the screen.</summary>
    Centered,
}

/// <summary>Why an ad did not load or show.</summary>
public enum AdErrorCode
{
    /// <summary>No reason given.</summary>
    Unspecified = -1,
    /// <summary>No network had an ad to give.</summary>
    NoFill = 204,
    /// <summary>The load failed for another reason.</summary>
    AdLoadFailed = -5001,
    /// <summary>A loaded ad could not be shown.</summary>
    AdDisplayFailed = -4205,
    /// <summary>The request failed on the network.</summary>
    NetworkError = -1000,
    /// <summary>The request took too long.</summary>
    NetworkTimeout = -1001,
    /// <summary>The device is offline.</summary>
    NoNetwork = -1009,
    /// <summary>Another full-screen ad is on screen.</summary>
    FullscreenAdAlreadyShowing = -23,
    /// <summary>Shown before it had loaded.</summary>
    FullscreenAdNotReady = -24,
    /// <summary>The ad unit id is not one the service knows.</summary>
    InvalidAdUnitId = -5603,
    /// <summary>Asked before the SDK was initialised.</summary>
    SdkNotInitialized = -5604,
}

/// <summary>What the service says about one ad.</summary>
/// <param name="AdUnitIdentifier">The ad unit it was served for.</param>
/// <param name="AdFormat">The format's name as the service spells it.</param>
/// <param name="NetworkName">The network that filled it.</param>
/// <param name="Placement">The placement named when it was shown, if any.</param>
/// <param name="Revenue">What the impression paid, in US dollars.</param>
public sealed record AdInfo(string AdUnitIdentifier, string AdFormat, string NetworkName, string Placement, double Revenue);

/// <summary>Why a load or a show failed.</summary>
/// <param name="Code">The reason.</param>
/// <param name="Message">The service's own words.</param>
public sealed record AdErrorInfo(AdErrorCode Code, string Message);

/// <summary>What a rewarded ad gives.</summary>
/// <param name="Label">The reward's name.</param>
/// <param name="Amount">How much of it.</param>
public readonly record struct AdReward(string Label, int Amount);

/// <summary>The SDK's answer to initialisation.</summary>
/// <param name="IsSuccessfullyInitialized">Whether it is ready to serve ads.</param>
/// <param name="CountryCode">The country it serves for.</param>
public sealed record AdSdkConfiguration(bool IsSuccessfullyInitialized, string CountryCode);

/// <summary>The callbacks of one ad format. The service raises them on the main thread.</summary>
public sealed class AdCallbacks
{
    /// <summary>An ad loaded: (ad unit, ad).</summary>
    public event Action<string, AdInfo>? OnAdLoadedEvent;
    /// <summary>A load failed: (ad unit, why).</summary>
    public event Action<string, AdErrorInfo>? OnAdLoadFailedEvent;
    /// <summary>A loaded ad could not be shown: (ad unit, why, ad).</summary>
    public event Action<string, AdErrorInfo, AdInfo>? OnAdDisplayFailedEvent;
    /// <summary>An ad is on screen: (ad unit, ad).</summary>
    public event Action<string, AdInfo>? OnAdDisplayedEvent;
    /// <summary>The player clicked the ad: (ad unit, ad).</summary>
    public event Action<string, AdInfo>? OnAdClickedEvent;
    /// <summary>A full-screen ad was closed: (ad unit, ad).</summary>
    public event Action<string, AdInfo>? OnAdHiddenEvent;
    /// <summary>A rewarded ad earned its reward: (ad unit, reward, ad).</summary>
    public event Action<string, AdReward, AdInfo>? OnAdReceivedRewardEvent;
    /// <summary>An impression paid: (ad unit, ad with its revenue).</summary>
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

    /// <summary>Raises <see cref="OnAdLoadedEvent"/>.</summary>
    public void RaiseLoaded(string unit, AdInfo info) => OnAdLoadedEvent?.Invoke(unit, info);
    /// <summary>Raises <see cref="OnAdLoadFailedEvent"/>.</summary>
    public void RaiseLoadFailed(string unit, AdErrorInfo error) => OnAdLoadFailedEvent?.Invoke(unit, error);
    /// <summary>Raises <see cref="OnAdDisplayFailedEvent"/>.</summary>
    public void RaiseDisplayFailed(string unit, AdErrorInfo error, AdInfo info) => OnAdDisplayFailedEvent?.Invoke(unit, error, info);
    /// <summary>Raises <see cref="OnAdDisplayedEvent"/>.</summary>
    public void RaiseDisplayed(string unit, AdInfo info) => OnAdDisplayedEvent?.Invoke(unit, info);
    /// <summary>Raises <see cref="OnAdClickedEvent"/>.</summary>
    public void RaiseClicked(string unit, AdInfo info) => OnAdClickedEvent?.Invoke(unit, info);
    /// <summary>Raises <see cref="OnAdHiddenEvent"/>.</summary>
    public void RaiseHidden(string unit, AdInfo info) => OnAdHiddenEvent?.Invoke(unit, info);
    /// <summary>Raises <see cref="OnAdReceivedRewardEvent"/>.</summary>
    public void RaiseReceivedReward(string unit, AdReward reward, AdInfo info) => OnAdReceivedRewardEvent?.Invoke(unit, reward, info);
    /// <summary>Raises <see cref="OnAdRevenuePaidEvent"/>.</summary>
    public void RaiseRevenuePaid(string unit, AdInfo info) => OnAdRevenuePaidEvent?.Invoke(unit, info);
}

/// <summary>The ad-mediation service: full-screen formats loaded in advance, and ad views (banner, MREC).</summary>
public interface IAdMediation
{
    /// <summary>Raised once the SDK has initialised.</summary>
    event Action<AdSdkConfiguration>? SdkInitialized;
    /// <summary>Whether the SDK has initialised.</summary>
    bool IsInitialized { get; }
    /// <summary>The key the SDK identifies the game with; set before initialising.</summary>
    void SetSdkKey(string sdkKey);
    /// <summary>Starts the SDK; <see cref="SdkInitialized"/> follows.</summary>
    void InitializeSdk();
    /// <summary>Shows the mediation diagnostics panel.</summary>
    void ShowMediationDebugger();

    /// <summary>The interstitial format's callbacks.</summary>
    AdCallbacks Interstitial { get; }
    /// <summary>The rewarded format's callbacks.</summary>
    AdCallbacks Rewarded { get; }
    /// <summary>The rewarded interstitial format's callbacks.</summary>
    AdCallbacks RewardedInterstitial { get; }
    /// <summary>The banner's callbacks.</summary>
    AdCallbacks Banner { get; }
    /// <summary>The MREC's callbacks.</summary>
    AdCallbacks MRec { get; }

    /// <summary>Starts loading one full-screen ad; the format's loaded or load-failed callback answers.</summary>
    void LoadAd(AdFormat format, string adUnitId);
    /// <summary>Whether a full-screen ad of the unit has loaded and not been shown.</summary>
    bool IsAdReady(AdFormat format, string adUnitId);
    /// <summary>Shows the unit's loaded full-screen ad; the displayed or display-failed callback answers.</summary>
    void ShowAd(AdFormat format, string adUnitId, string? placement = null, string? customData = null);

    /// <summary>Makes the unit's banner or MREC view at <paramref name="position"/>, hidden, and starts loading it.</summary>
    void CreateAdView(AdFormat format, string adUnitId, AdViewPosition position);
    /// <summary>RGBA, each 0..1.</summary>
    void SetAdViewBackgroundColor(string adUnitId, Vector4 color);
    /// <summary>Shows the unit's view.</summary>
    void ShowAdView(string adUnitId);
    /// <summary>Hides the unit's view.</summary>
    void HideAdView(string adUnitId);
}
