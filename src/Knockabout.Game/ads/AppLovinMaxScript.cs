using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// The one component through which the game shows ads: starts the ad-mediation service, keeps a
/// rewarded ad and an interstitial loaded (retrying failed loads with a capped exponential delay),
/// shows the banner, reports paid impressions, and tells the state machine on its own object when
/// an ad starts, completes, is cancelled, is clicked or fails. The level flow calls the show, hide
/// and toggle operations by name.
/// </summary>
public sealed partial class AppLovinMaxScript : Behaviour
{
    public enum AdTypeEnum
    {
        Native = 0,
        Banner = 1,
        Rewarded = 2,
        Interstitial = 3,
        Mrec = 4,
        Other = 5,
    }

    /// <summary>The units of the two formats outside the start-up, until a build configures them.</summary>
    public const string RewardedInterstitialPlaceholder = "ENTER_REWARD_INTER_AD_UNIT_ID_HERE";
    public const string MRecPlaceholder = "ENTER_MREC_AD_UNIT_ID_HERE";

    private bool isBannerShowing;
    private bool isMRecShowing;
    private int interstitialRetryAttempt;
    private int rewardedRetryAttempt;
    private int rewardedInterstitialRetryAttempt;
    public bool isDebug;
    public bool isInterstitialLoaded;
    public bool isRewardedAdLoaded;
    public bool isBannerAdLoaded;
    private StateMachine? stateMachine;
    /// <summary>Invoked once the ad service has initialised.</summary>
    public readonly List<Action> OnCompletion = new();

    private IAdMediation _ads = null!;

    public string MaxSdkKey => Hub.Build.AdSdkKey;
    public string BannerAdUnitId => Hub.Build.BannerAdUnitId;
    public string InterstitialAdUnitId => Hub.Build.InterstitialAdUnitId;
    public string RewardedAdUnitId => Hub.Build.RewardedAdUnitId;
    public string RewardedInterstitialAdUnitId => Hub.Build.RewardedInterstitialAdUnitId is { Length: > 0 } id ? id : RewardedInterstitialPlaceholder;
    public string MRecAdUnitId => Hub.Build.MRecAdUnitId is { Length: > 0 } id ? id : MRecPlaceholder;

    public bool IsBannerShowing => isBannerShowing;
    public bool IsMRecShowing => isMRecShowing;
    /// <summary>Whether a rewarded interstitial is ready to show (the format has no loaded flag of its own).</summary>
    public bool IsRewardedInterstitialReady => _ads.IsAdReady(AdFormat.RewardedInterstitial, RewardedInterstitialAdUnitId);
    public int InterstitialRetryAttempt => interstitialRetryAttempt;
    public int RewardedRetryAttempt => rewardedRetryAttempt;
    public int RewardedInterstitialRetryAttempt => rewardedInterstitialRetryAttempt;

    private ServiceHub Hub => GameObject.Scene.GetSystem<ServiceHub>();

    protected override void Awake()
    {
        stateMachine = GetComponent<StateMachine>();
        _ads = Hub.AdNetwork;
    }

    protected override void Start()
    {
        _ads.SdkInitialized += OnSdkInitialized;
        _ads.SetSdkKey(MaxSdkKey);
        _ads.InitializeSdk();
    }

    protected override void OnDestroy()
    {
        _ads.SdkInitialized -= OnSdkInitialized;
        UnregisterAll();
    }

    private void OnSdkInitialized(AdSdkConfiguration configuration)
    {
        _ads.SdkInitialized -= OnSdkInitialized;
        Debug.Log("MAX SDK Initialized");
        if (isDebug) _ads.ShowMediationDebugger();
        foreach (var listener in OnCompletion.ToArray()) listener();
        if (AnalyticsEvents.Instance != null) AnalyticsEvents.Instance.GAInitialize();
        else Debug.LogWarning("No AnalyticsEvents in the scene; progression analytics not started.", this);
        InitializeRewardedAds();
        InitializeInterstitialAds();
        InitializeBannerAds();
    }

    private void Send(string eventName)
    {
        if (stateMachine != null) stateMachine.SendEvent(eventName);
    }

    /// <summary>2, 4, 8, 16, 32, then 64 seconds for every later consecutive failure.</summary>
    internal static float RetryDelay(int attempt) => (float)Math.Pow(2, Math.Min(6, attempt));

    private static string CodeName(AdErrorInfo error) => error.Code.ToString();

    // ---- show, hide and toggle ---------------------------------------------------------------

    public void ShowInterstitial()
    {
        if (_ads.IsAdReady(AdFormat.Interstitial, InterstitialAdUnitId))
        {
            Debug.Log("Interstitial Ad Showing");
            _ads.ShowAd(AdFormat.Interstitial, InterstitialAdUnitId);
        }
        else Debug.Log("Interstitial Ad not ready");
    }

    public void ShowRewardedAd()
    {
        if (_ads.IsAdReady(AdFormat.Rewarded, RewardedAdUnitId))
        {
            Debug.Log("RewardedAd Ad Showing");
            _ads.ShowAd(AdFormat.Rewarded, RewardedAdUnitId);
        }
        else Debug.Log("RewardedAd Ad not ready");
    }

    public void ShowRewardedInterstitialAd()
    {
        if (_ads.IsAdReady(AdFormat.RewardedInterstitial, RewardedInterstitialAdUnitId))
        {
            Debug.Log("Rewarded interstitial Ad Showing");
            _ads.ShowAd(AdFormat.RewardedInterstitial, RewardedInterstitialAdUnitId);
        }
        else Debug.Log("Rewarded interstitial ad not ready");
    }

    public void ShowBanner()
    {
        _ads.ShowAdView(BannerAdUnitId);
        Debug.Log("Show Banner");
        isBannerShowing = true;
    }

    public void HideBanner()
    {
        _ads.HideAdView(BannerAdUnitId);
        Debug.Log("Hide Banner");
        isBannerShowing = false;
    }

    public void ToggleBannerVisibility()
    {
        if (isBannerShowing) HideBanner();
        else ShowBanner();
    }

    /// <summary>The log lines are crossed over ("Show MREC" when hiding) as the level flow's logs expect.</summary>
    public void ToggleMRecVisibility()
    {
        if (isMRecShowing)
        {
            _ads.HideAdView(MRecAdUnitId);
            Debug.Log("Show MREC");
        }
        else
        {
            _ads.ShowAdView(MRecAdUnitId);
            Debug.Log("Hide MREC");
        }
        isMRecShowing = !isMRecShowing;
    }
}
