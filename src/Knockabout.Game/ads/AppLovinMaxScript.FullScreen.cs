/*
 * Runs the load, show and reload cycle of the three full-screen ad formats. Each initialise method
 * subscribes its handlers and then asks for the first ad; after that the ad service's callbacks
 * drive the cycle. A loaded ad resets that format's retry count, a failed load books a delayed
 * retry, and an ad that closes or fails to display triggers the next load at once. Interstitial
 * and rewarded handlers also pass events to the state machine through Report. The initialise
 * methods need _ads, which Awake sets, and start-up calls the interstitial and rewarded ones only
 * after the SDK reports itself initialised.
 */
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
        // Comes after the subscriptions, so the result of this first load finds its handlers in
        // place. Calling the method again would register them a second time.
        LoadInterstitial();
    }

    public void LoadInterstitial()
    {
        Debug.Log("Interstitial Loading...");
        // Cleared at each request and set by the loaded handler, so it stays true while an ad is
        // on screen and drops once that ad closes or fails to display. ShowInterstitial does not
        // read it; it asks the ad service instead.
        isInterstitialLoaded = false;
        _ads.LoadAd(AdFormat.Interstitial, InterstitialAdUnitId);
    }

    private void OnInterstitialLoadedEvent(string adUnitId, AdInfo adInfo)
    {
        isInterstitialLoaded = true;
        Loaded(ref interstitialRetryAttempt, "Interstitial loaded");
    }

    /// <summary>
    /// LoadInterstitial has already cleared the loaded flag, so only the retry is left to arrange.
    /// Using nameof keeps the name given to Invoke in step with a rename.
    /// </summary>
    private void OnInterstitialFailedEvent(string adUnitId, AdErrorInfo errorInfo) =>
        LoadFailed(ref interstitialRetryAttempt, "Interstitial failed to load with error code: ", errorInfo, nameof(LoadInterstitial));

    /// <summary>
    /// A display failure leaves the retry count alone and requests a new ad at once, without the
    /// delay that a failed load gets.
    /// </summary>
    private void InterstitialFailedToDisplayEvent(string adUnitId, AdErrorInfo errorInfo, AdInfo adInfo)
    {
        Report("AD FAILED", "Interstitial failed to display with error code: " + CodeName(errorInfo));
        LoadInterstitial();
    }

    private void OnInterstitialDisplayedEvent(string adUnitId, AdInfo adInfo) => Report("AD STARTED", " ----> Interstitial ad displayed");

    private void OnInterstitialClickedEvent(string adUnitId, AdInfo adInfo) => Report("AD CLICKED", " ----> Interstitial ad clicked");

    private void OnInterstitialDismissedEvent(string adUnitId, AdInfo adInfo)
    {
        // Sent before the reload, so SendEvent is called while isInterstitialLoaded is still true.
        // This format has no reward callback, so closing the ad is what counts as completion.
        Report("AD COMPLETED", "Interstitial dismissed");
        LoadInterstitial();
    }

    private void OnInterstitialRevenuePaidEvent(string adUnitId, AdInfo adInfo) => Paid("Interstitial revenue paid", adInfo, AdTypeEnum.Interstitial);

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
        Loaded(ref rewardedRetryAttempt, "Rewarded ad loaded");
    }

    private void OnRewardedAdFailedEvent(string adUnitId, AdErrorInfo errorInfo) =>
        LoadFailed(ref rewardedRetryAttempt, "Rewarded ad failed to load with error code: ", errorInfo, nameof(LoadRewardedAd));

    private void OnRewardedAdFailedToDisplayEvent(string adUnitId, AdErrorInfo errorInfo, AdInfo adInfo)
    {
        Report("AD FAILED", "Rewarded ad failed to display with error code: " + CodeName(errorInfo));
        LoadRewardedAd();
    }

    private void OnRewardedAdDisplayedEvent(string adUnitId, AdInfo adInfo) => Report("AD STARTED", "Rewarded ad displayed");

    private void OnRewardedAdClickedEvent(string adUnitId, AdInfo adInfo) => Report("AD CLICKED", "Rewarded ad clicked");

    /// <summary>
    /// Hiding sends AD CANCELED whether or not a reward came, since no record of the reward is kept
    /// here. An ad that earned its reward therefore yields AD COMPLETED as well.
    /// </summary>
    private void OnRewardedAdDismissedEvent(string adUnitId, AdInfo adInfo)
    {
        Report("AD CANCELED", "Rewarded ad dismissed");
        LoadRewardedAd();
    }

    /// <summary>
    /// The contents of reward are not read; the state machine learns only that the ad was
    /// completed, not an amount.
    /// </summary>
    private void OnRewardedAdReceivedRewardEvent(string adUnitId, AdReward reward, AdInfo adInfo) => Report("AD COMPLETED", "Rewarded ad received reward");

    private void OnRewardedAdRevenuePaidEvent(string adUnitId, AdInfo adInfo) => Paid("Rewarded ad revenue paid", adInfo, AdTypeEnum.Rewarded);

    // ---- rewarded interstitial (not part of start-up; it sends the flow no events) -------------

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
        // This format keeps no loaded flag; IsRewardedInterstitialReady asks the service instead.
        // When no unit id is configured, the property supplies its placeholder text here.
        _ads.LoadAd(AdFormat.RewardedInterstitial, RewardedInterstitialAdUnitId);
    }

    private void OnRewardedInterstitialAdLoadedEvent(string adUnitId, AdInfo adInfo) =>
        Loaded(ref rewardedInterstitialRetryAttempt, "Rewarded interstitial ad loaded");

    private void OnRewardedInterstitialAdFailedEvent(string adUnitId, AdErrorInfo errorInfo) =>
        LoadFailed(ref rewardedInterstitialRetryAttempt, "Rewarded interstitial ad failed to load with error code: ", errorInfo, nameof(LoadRewardedInterstitialAd));

    private void OnRewardedInterstitialAdFailedToDisplayEvent(string adUnitId, AdErrorInfo errorInfo, AdInfo adInfo)
    {
        Report(null, "Rewarded interstitial ad failed to display with error code: " + CodeName(errorInfo));
        LoadRewardedInterstitialAd();
    }

    private void OnRewardedInterstitialAdDisplayedEvent(string adUnitId, AdInfo adInfo) => Report(null, "Rewarded interstitial ad displayed");

    private void OnRewardedInterstitialAdClickedEvent(string adUnitId, AdInfo adInfo) => Report(null, "Rewarded interstitial ad clicked");

    private void OnRewardedInterstitialAdDismissedEvent(string adUnitId, AdInfo adInfo)
    {
        Report(null, "Rewarded interstitial ad dismissed");
        LoadRewardedInterstitialAd();
    }

    private void OnRewardedInterstitialAdReceivedRewardEvent(string adUnitId, AdReward reward, AdInfo adInfo) =>
        Report(null, "Rewarded interstitial ad received reward");

    private void OnRewardedInterstitialAdRevenuePaidEvent(string adUnitId, AdInfo adInfo) =>
        Paid("Rewarded interstitial ad revenue paid", adInfo, AdTypeEnum.Other);

    // ---- the steps every full-screen format shares; each handler above names only its own texts ----

    private static void Loaded(ref int retries, string line)
    {
        Debug.Log(line);
        // A success ends the run of failures: after waits of 2, 4 and 8 s, the next failed load
        // waits 2 s again, not 16.
        retries = 0;
    }

    // Retry with a doubling delay (2 s up to 64 s), by name, so the retry is a delayed call on this component.
    private void LoadFailed(ref int retries, string line, AdErrorInfo error, string load)
    {
        // Counted before the delay is worked out, so the first failure is attempt 1 and waits 2^1
        // = 2 s. RetryDelay caps the exponent at 6, so the seventh failure waits 64 s like the
        // sixth, though the count goes on rising.
        retries++;
        float delay = RetryDelay(retries);
        Debug.Log(line + CodeName(error));
        // Each format passes its own counter and load method, so repeated failures of one do not
        // lengthen the waits of another.
        Invoke(load, delay);
    }

    // The flow's event first (none for a format the flow does not use), then the log line.
    private void Report(string? flowEvent, string line)
    {
        // Send does nothing when the object has no state machine, and the log line is still
        // written.
        if (flowEvent != null) Send(flowEvent);
        Debug.Log(line);
    }
}
