using Knockabout.Platform;

namespace Knockabout.Game;

public sealed partial class AppLovinMaxScript
{
    // ---- interstitial ------------------------------------------------------------------------

    public void InitializeInterstitialAds()
    {
        var cb = _ads.Interstitial;
        cb.OnAdLoadedEvent += OnInterstitialLoadedEvent;
        cb.OnAdLoadFailedEvent += OnInterstitialFailedEvent;
        cb.OnAdDisplayFailedEvent += InterstitialFailedToDisplayEvent;
        cb.OnAdDisplayedEvent += OnInterstitialDisplayedEvent;
        cb.OnAdClickedEvent += OnInterstitialClickedEvent;
        cb.OnAdHiddenEvent += OnInterstitialDismissedEvent;
        cb.OnAdRevenuePaidEvent += OnInterstitialRevenuePaidEvent;
        LoadInterstitial();
    }

    public void LoadInterstitial()
    {
        Debug.Log("Interstitial Loading...");
        isInterstitialLoaded = false;
        _ads.LoadAd(AdFormat.Interstitial, InterstitialAdUnitId);
    }

    private void OnInterstitialLoadedEvent(string adUnitId, AdInfo adInfo)
    {
        isInterstitialLoaded = true;
        Debug.Log("Interstitial loaded");
        interstitialRetryAttempt = 0;
    }

    private void OnInterstitialFailedEvent(string adUnitId, AdErrorInfo errorInfo)
    {
        interstitialRetryAttempt++;
        float delay = RetryDelay(interstitialRetryAttempt);
        Debug.Log("Interstitial failed to load with error code: " + CodeName(errorInfo));
        Invoke(nameof(LoadInterstitial), delay);
    }

    private void InterstitialFailedToDisplayEvent(string adUnitId, AdErrorInfo errorInfo, AdInfo adInfo)
    {
        Send("AD FAILED");
        Debug.Log("Interstitial failed to display with error code: " + CodeName(errorInfo));
        LoadInterstitial();
    }

    private void OnInterstitialDisplayedEvent(string adUnitId, AdInfo adInfo)
    {
        Send("AD STARTED");
        Debug.Log(" ----> Interstitial ad displayed");
    }

    private void OnInterstitialClickedEvent(string adUnitId, AdInfo adInfo)
    {
        Send("AD CLICKED");
        Debug.Log(" ----> Interstitial ad clicked");
    }

    private void OnInterstitialDismissedEvent(string adUnitId, AdInfo adInfo)
    {
        Send("AD COMPLETED");
        Debug.Log("Interstitial dismissed");
        LoadInterstitial();
    }

    private void OnInterstitialRevenuePaidEvent(string adUnitId, AdInfo adInfo)
    {
        Debug.Log("Interstitial revenue paid");
        TrackAdRevenue(adInfo, AdTypeEnum.Interstitial);
    }

    // ---- rewarded ----------------------------------------------------------------------------

    public void InitializeRewardedAds()
    {
        var cb = _ads.Rewarded;
        cb.OnAdLoadedEvent += OnRewardedAdLoadedEvent;
        cb.OnAdLoadFailedEvent += OnRewardedAdFailedEvent;
        cb.OnAdDisplayFailedEvent += OnRewardedAdFailedToDisplayEvent;
        cb.OnAdDisplayedEvent += OnRewardedAdDisplayedEvent;
        cb.OnAdClickedEvent += OnRewardedAdClickedEvent;
        cb.OnAdHiddenEvent += OnRewardedAdDismissedEvent;
        cb.OnAdReceivedRewardEvent += OnRewardedAdReceivedRewardEvent;
        cb.OnAdRevenuePaidEvent += OnRewardedAdRevenuePaidEvent;
        LoadRewardedAd();
    }

    public void LoadRewardedAd()
    {
        Debug.Log("RewardedAd Loading...");
        isRewardedAdLoaded = false;
        _ads.LoadAd(AdFormat.Rewarded, RewardedAdUnitId);
    }

    private void OnRewardedAdLoadedEvent(string adUnitId, AdInfo adInfo)
    {
        isRewardedAdLoaded = true;
        Debug.Log("Rewarded ad loaded");
        rewardedRetryAttempt = 0;
    }

    private void OnRewardedAdFailedEvent(string adUnitId, AdErrorInfo errorInfo)
    {
        rewardedRetryAttempt++;
        float delay = RetryDelay(rewardedRetryAttempt);
        Debug.Log("Rewarded ad failed to load with error code: " + CodeName(errorInfo));
        Invoke(nameof(LoadRewardedAd), delay);
    }

    private void OnRewardedAdFailedToDisplayEvent(string adUnitId, AdErrorInfo errorInfo, AdInfo adInfo)
    {
        Send("AD FAILED");
        Debug.Log("Rewarded ad failed to display with error code: " + CodeName(errorInfo));
        LoadRewardedAd();
    }

    private void OnRewardedAdDisplayedEvent(string adUnitId, AdInfo adInfo)
    {
        Send("AD STARTED");
        Debug.Log("Rewarded ad displayed");
    }

    private void OnRewardedAdClickedEvent(string adUnitId, AdInfo adInfo)
    {
        Send("AD CLICKED");
        Debug.Log("Rewarded ad clicked");
    }

    private void OnRewardedAdDismissedEvent(string adUnitId, AdInfo adInfo)
    {
        Send("AD CANCELED");
        Debug.Log("Rewarded ad dismissed");
        LoadRewardedAd();
    }

    private void OnRewardedAdReceivedRewardEvent(string adUnitId, AdReward reward, AdInfo adInfo)
    {
        Send("AD COMPLETED");
        Debug.Log("Rewarded ad received reward");
    }

    private void OnRewardedAdRevenuePaidEvent(string adUnitId, AdInfo adInfo)
    {
        Debug.Log("Rewarded ad revenue paid");
        TrackAdRevenue(adInfo, AdTypeEnum.Rewarded);
    }

    // ---- rewarded interstitial (not part of start-up) -----------------------------------------

    public void InitializeRewardedInterstitialAds()
    {
        var cb = _ads.RewardedInterstitial;
        cb.OnAdLoadedEvent += OnRewardedInterstitialAdLoadedEvent;
        cb.OnAdLoadFailedEvent += OnRewardedInterstitialAdFailedEvent;
        cb.OnAdDisplayFailedEvent += OnRewardedInterstitialAdFailedToDisplayEvent;
        cb.OnAdDisplayedEvent += OnRewardedInterstitialAdDisplayedEvent;
        cb.OnAdClickedEvent += OnRewardedInterstitialAdClickedEvent;
        cb.OnAdHiddenEvent += OnRewardedInterstitialAdDismissedEvent;
        cb.OnAdReceivedRewardEvent += OnRewardedInterstitialAdReceivedRewardEvent;
        cb.OnAdRevenuePaidEvent += OnRewardedInterstitialAdRevenuePaidEvent;
        LoadRewardedInterstitialAd();
    }

    public void LoadRewardedInterstitialAd()
    {
        Debug.Log("Rewarded interstitial Ad Loading...");
        _ads.LoadAd(AdFormat.RewardedInterstitial, RewardedInterstitialAdUnitId);
    }

    private void OnRewardedInterstitialAdLoadedEvent(string adUnitId, AdInfo adInfo)
    {
        Debug.Log("Rewarded interstitial ad loaded");
        rewardedInterstitialRetryAttempt = 0;
    }

    private void OnRewardedInterstitialAdFailedEvent(string adUnitId, AdErrorInfo errorInfo)
    {
        rewardedInterstitialRetryAttempt++;
        float delay = RetryDelay(rewardedInterstitialRetryAttempt);
        Debug.Log("Rewarded interstitial ad failed to load with error code: " + CodeName(errorInfo));
        Invoke(nameof(LoadRewardedInterstitialAd), delay);
    }

    private void OnRewardedInterstitialAdFailedToDisplayEvent(string adUnitId, AdErrorInfo errorInfo, AdInfo adInfo)
    {
        Debug.Log("Rewarded interstitial ad failed to display with error code: " + CodeName(errorInfo));
        LoadRewardedInterstitialAd();
    }

    private void OnRewardedInterstitialAdDisplayedEvent(string adUnitId, AdInfo adInfo) => Debug.Log("Rewarded interstitial ad displayed");

    private void OnRewardedInterstitialAdClickedEvent(string adUnitId, AdInfo adInfo) => Debug.Log("Rewarded interstitial ad clicked");

    private void OnRewardedInterstitialAdDismissedEvent(string adUnitId, AdInfo adInfo)
    {
        Debug.Log("Rewarded interstitial ad dismissed");
        LoadRewardedInterstitialAd();
    }

    private void OnRewardedInterstitialAdReceivedRewardEvent(string adUnitId, AdReward reward, AdInfo adInfo) =>
        Debug.Log("Rewarded interstitial ad received reward");

    private void OnRewardedInterstitialAdRevenuePaidEvent(string adUnitId, AdInfo adInfo)
    {
        Debug.Log("Rewarded interstitial ad revenue paid");
        TrackAdRevenue(adInfo, AdTypeEnum.Other);
    }
}
