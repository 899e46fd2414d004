/*
 * Creates the banner and MRec ad views, reports ad revenue for all formats and removes the ad
 * callbacks. Start-up calls InitializeBannerAds once the SDK is ready, but not InitializeMRecAds.
 * The revenue handlers of all five formats meet in Paid, which passes each impression to
 * attribution and analytics through the service hub. UnregisterAll runs from OnDestroy.
 */
using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Game;

public sealed partial class AppLovinMaxScript
{
    public void InitializeBannerAds()
    {
        var cb = _ads.Banner;
        cb.OnAdLoadedEvent += OnBannerAdLoadedEvent;
        cb.OnAdLoadFailedEvent += OnBannerAdFailedEvent;
        cb.OnAdClickedEvent += OnBannerAdClickedEvent;
        cb.OnAdRevenuePaidEvent += OnBannerAdRevenuePaidEvent;
        // Creating the view does not touch isBannerShowing; that changes only in ShowBanner and
        // HideBanner. The colour call below finds the view by the same unit id.
        _ads.CreateAdView(AdFormat.Banner, BannerAdUnitId, AdViewPosition.BottomCenter);
        _ads.SetAdViewBackgroundColor(BannerAdUnitId, new Vector4(0f, 0f, 0f, 1f));
    }

    public void InitializeMRecAds()
    {
        var cb = _ads.MRec;
        cb.OnAdLoadedEvent += OnMRecAdLoadedEvent;
        cb.OnAdLoadFailedEvent += OnMRecAdFailedEvent;
        cb.OnAdClickedEvent += OnMRecAdClickedEvent;
        cb.OnAdRevenuePaidEvent += OnMRecAdRevenuePaidEvent;
        _ads.CreateAdView(AdFormat.MRec, MRecAdUnitId, AdViewPosition.BottomCenter);
    }

    private void OnBannerAdLoadedEvent(string adUnitId, AdInfo adInfo)
    {
        // No handler here clears this flag, so a later failed load leaves it true.
        isBannerAdLoaded = true;
        Debug.Log("Banner ad loaded");
    }

    /// <summary>
    /// Only logged: unlike the full-screen formats, no retry is booked here.
    /// </summary>
    private void OnBannerAdFailedEvent(string adUnitId, AdErrorInfo errorInfo) =>
        Debug.Log("Banner ad failed to load with error code: " + CodeName(errorInfo));

    private void OnBannerAdClickedEvent(string adUnitId, AdInfo adInfo) => Debug.Log("Banner ad clicked");

    private void OnBannerAdRevenuePaidEvent(string adUnitId, AdInfo adInfo) => Paid("Banner ad revenue paid", adInfo, AdTypeEnum.Banner);

    private void OnMRecAdLoadedEvent(string adUnitId, AdInfo adInfo) => Debug.Log("MRec ad loaded");

    private void OnMRecAdFailedEvent(string adUnitId, AdErrorInfo errorInfo) =>
        Debug.Log("MRec ad failed to load with error code: " + CodeName(errorInfo));

    private void OnMRecAdClickedEvent(string adUnitId, AdInfo adInfo) => Debug.Log("MRec ad clicked");

    private void OnMRecAdRevenuePaidEvent(string adUnitId, AdInfo adInfo) => Paid("MRec ad revenue paid", adInfo, AdTypeEnum.Mrec);

    private void Paid(string line, AdInfo adInfo, AdTypeEnum adType)
    {
        Debug.Log(line);
        TrackAdRevenue(adInfo, adType);
    }

    /// <summary>One paid impression: an ad-revenue record for attribution and an "ad_impression" event.</summary>
    private void TrackAdRevenue(AdInfo adInfo, AdTypeEnum adType)
    {
        // The Hub property looks the system up in the scene on each access, so one lookup serves
        // both reports.
        var hub = Hub;
        var record = new AdRevenueRecord("applovin_max_sdk");
        // The amount is passed on unconverted and labelled USD, here and in the event below, so a
        // revenue of 0.01 reaches both as 0.01.
        record.SetRevenue(adInfo.Revenue, "USD");
        record.AdRevenueNetwork = adInfo.NetworkName;
        record.AdRevenueUnit = adInfo.AdUnitIdentifier;
        record.AdRevenuePlacement = adInfo.Placement;
        hub.Attribution.TrackAdRevenue(record);

        // Missing names become empty strings for the event, while the attribution record above
        // receives them as they are, null included.
        hub.Analytics.LogEvent("ad_impression",
            EventParameter.Of("ad_platform", "AppLovin"),
            EventParameter.Of("ad_source", adInfo.NetworkName ?? ""),
            EventParameter.Of("ad_unit_name", adInfo.AdUnitIdentifier ?? ""),
            EventParameter.Of("ad_format", adInfo.AdFormat ?? ""),
            EventParameter.Of("value", adInfo.Revenue),
            EventParameter.Of("currency", "USD"));
    }

    /// <summary>Drops every handler this component registered, so a destroyed manager gets no callbacks.</summary>
    private void UnregisterAll()
    {
        // Removal goes by owner, not by method, so formats that were never initialised are covered
        // too. A further format would need its own line here.
        _ads.Interstitial.RemoveHandlersOf(this);
        _ads.Rewarded.RemoveHandlersOf(this);
        _ads.RewardedInterstitial.RemoveHandlersOf(this);
        _ads.Banner.RemoveHandlersOf(this);
        _ads.MRec.RemoveHandlersOf(this);
    }
}
