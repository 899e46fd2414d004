using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// Joins the level flow to the game services: level reports, the banner during fights, an
/// interstitial after every few finished levels, a rewarded "continue" on the lose screen and the
/// rating panel after the third win. The level flow calls the level operations; the ad manager's
/// state machine calls the Ad… operations when its ad events arrive.
/// </summary>
public sealed class LevelServices : Behaviour
{
    public const string Interstitial = "interstitial";
    public const string Rewarded = "rewarded";
    public const string ContinuePlacement = "continue";
    public const string LevelEndPlacement = "level_end";
    /// <summary>Asks the ad manager's machine to read its remote values into its variables.</summary>
    public const string ReadConfigEvent = "READ CONFIG";

    // Levels are fresh scenes; the run's counts live in the services the host shares between them.
    private const string FinishedKey = "finished_levels";
    private const string WinsKey = "wins";

    public AnalyticsEvents? analytics;
    public AppLovinMaxScript? ads;
    public InAppReviewController? review;
    public LevelManager? levelManager;

    private int _level;
    private string _levelName = "";
    private string _adType = "";
    private string _placement = "";
    private bool _rewardGranted;

    private Dictionary<string, int> Run => GameObject.Scene.GetSystem<ServiceHub>().RunCounters;

    private int Count(string key, int add)
    {
        var run = Run;
        run.TryGetValue(key, out var n);
        run[key] = n += add;
        return n;
    }

    public string CurrentAdType => _adType;
    public string CurrentPlacement => _placement;

    // ---- the level flow --------------------------------------------------------------------------

    public void LevelLoaded(int level)
    {
        _level = level;
        if (analytics != null) analytics.LevelLoaded();
        if (levelManager != null) levelManager.OnLevelLoaded(level);
    }

    public void FightStarted(int level, string levelName)
    {
        _level = level;
        _levelName = levelName ?? "";
        if (analytics != null) analytics.LevelStart(level, _levelName, false);
        if (levelManager != null) levelManager.OnLevelStarted(level);
        if (ads != null && ReadBool("bannerEnabled", true)) ads.ShowBanner();
    }

    public void LevelWon(int progress)
    {
        if (ads != null) ads.HideBanner();
        if (analytics != null) analytics.LevelCompleted(_levelName, progress, false);
        if (levelManager != null) levelManager.OnLevelCompleted(_level);
        Count(FinishedKey, 1);
        int wins = Count(WinsKey, 1);
        if (wins == ReadInt("rateAfterWins", 3) && review != null) review.ShowRateUs();
        else MaybeShowInterstitial();
    }

    /// <summary>
    /// The lose screen: reports the loss and tells whether a "continue" ad can be offered. When it
    /// cannot, an interstitial that is due shows now (the next scene would cut it short later).
    /// </summary>
    public bool LevelLost(int progress)
    {
        if (ads != null) ads.HideBanner();
        if (analytics != null) analytics.LevelFailed(_levelName, progress, false);
        if (levelManager != null) levelManager.OnLevelFailed(_level);
        Count(FinishedKey, 1);
        bool ready = ads != null && ads.isRewardedAdLoaded;
        if (analytics != null) analytics.VideoAdsAvailable(Rewarded, ContinuePlacement, ready);
        if (!ready) MaybeShowInterstitial();
        return ready;
    }

    /// <summary>The player chose to watch the "continue" ad.</summary>
    public void WatchContinueAd()
    {
        if (ads == null) return;
        _adType = Rewarded;
        _placement = ContinuePlacement;
        _rewardGranted = false;
        if (!ads.isRewardedAdLoaded && analytics != null) analytics.VideoAdsStarted(Rewarded, ContinuePlacement, "not_ready");
        ads.ShowRewardedAd();
    }

    public void LevelQuit(int progress)
    {
        if (ads != null) ads.HideBanner();
        if (analytics != null) analytics.LevelQuit(_levelName, progress, false);
    }

    /// <summary>The rating panel's submit: its answer for the analytics ("rate" for four stars or more).</summary>
    public void RatingSubmitted(int stars)
    {
        if (analytics != null) analytics.RateUs(stars > 3 ? "rate" : "later", _levelName);
    }

    private void MaybeShowInterstitial()
    {
        int every = ReadInt("interstitialEvery", 2);
        if (every <= 0 || Count(FinishedKey, 0) % every != 0 || ads == null) return;
        bool ready = ads.isInterstitialLoaded;
        if (analytics != null) analytics.VideoAdsAvailable(Interstitial, LevelEndPlacement, ready);
        if (!ready) return;
        _adType = Interstitial;
        _placement = LevelEndPlacement;
        ads.ShowInterstitial();
    }

    /// <summary>A variable of the ad manager's machine, refreshed from the remote configuration first.</summary>
    private int ReadInt(string variable, int fallback)
    {
        var machine = ConfigMachine(variable);
        return machine == null ? fallback : machine.GetInt(variable);
    }

    private bool ReadBool(string variable, bool fallback)
    {
        var machine = ConfigMachine(variable);
        return machine == null ? fallback : machine.GetBool(variable);
    }

    private StateMachine? ConfigMachine(string variable)
    {
        var machine = ads != null ? ads.GetComponent<StateMachine>() : null;
        if (machine == null || !machine.HasVariable(variable)) return null;
        machine.SendEvent(ReadConfigEvent);
        return machine;
    }

    // ---- the ad manager's machine ------------------------------------------------------------------

    public void AdStarted()
    {
        if (_adType.Length > 0 && analytics != null) analytics.VideoAdsStarted(_adType, _placement, "start");
    }

    /// <summary>True when the player is to be revived (the reward of the "continue" ad).</summary>
    public bool AdCompleted()
    {
        if (_adType.Length == 0) return false;
        if (analytics != null) analytics.VideoAdsWatch(_adType, _placement, "watched");
        bool revive = _adType == Rewarded && _placement == ContinuePlacement;
        if (_adType == Rewarded) _rewardGranted = true;
        else Clear();
        return revive;
    }

    public void AdCanceled()
    {
        if (_adType.Length == 0) return;
        if (!_rewardGranted && analytics != null) analytics.VideoAdsWatch(_adType, _placement, "canceled");
        Clear();
    }

    public void AdFailed()
    {
        if (_adType.Length == 0) return;
        if (analytics != null) analytics.VideoAdsStarted(_adType, _placement, "fail");
        Clear();
    }

    public void AdClicked() { }

    private void Clear()
    {
        _adType = "";
        _placement = "";
        _rewardGranted = false;
    }
}
