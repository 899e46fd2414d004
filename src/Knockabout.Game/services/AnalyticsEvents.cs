/*
 * Turns level starts, level ends, skin unlocks and rating answers into reports for several
 * analytics services. LevelStart has to run before any finish report, because it captures the
 * start time, run count and level number that LevelFinish and FirebaseAnalyticsProgressionEvent
 * read later. Event-analytics reports go through FirebaseChecker.ReportEvent, which appends the
 * stored A/B group itself, while progression and design events get the group added here. The run
 * count is kept in Settings and so outlives this object.
 */
using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// Every report of level progress, skin unlocks, rating answers and ads goes through here, to
/// the event analytics, progression analytics and attribution services. The level flow's state
/// machines call these operations by name.
/// </summary>
public sealed partial class AnalyticsEvents : Behaviour
{
    /// <summary>The name of the event analytics service's own level-start event.</summary>
    public const string LevelStartEventName = "level_start";

    // One per game thread, as the scene itself (parallel test games never share it).
    [ThreadStatic] public static AnalyticsEvents? Instance;

    /// <summary>
    /// Written by both LevelLoaded and LevelStart; the later write wins, so once a fight has
    /// started its duration leaves out the time between loading and starting.
    /// </summary>
    public DateTime startTime;
    public string levelCountKeyName = "level_count";
    public int levelCount;
    public int currentLevel;

    /// <summary>Local time; tests replace it.</summary>
    internal Func<DateTime> now = () => DateTime.Now;

    private ServiceHub Hub => GameObject.Scene.GetSystem<ServiceHub>();

    protected override void Awake() => Instance = this;

    public void GAInitialize() => Hub.Progression.Initialize();

    public void LevelLoaded() => startTime = now();

    public void LevelStart(int levelNumber, string levelName, bool levelRandom)
    {
        startTime = now();
        // Read before AddLevelCount moves the stored counter on: the first start reports 1 and
        // leaves 2 in Settings. The field keeps the 1, so the finish report of this attempt
        // carries the same count as its start.
        levelCount = GetLevelCount();
        currentLevel = levelNumber;
        AddLevelCount();

        AdjustEvents.SendLevelStartedEvent(currentLevel);

        // An empty string means no group is stored; the progression service is given null in that
        // case rather than an empty name.
        var group = FirebaseChecker.getABGroupPrefsValue();
        Hub.Progression.AddProgressionEvent(ProgressionStatus.Start, currentLevel.ToString(System.Globalization.CultureInfo.InvariantCulture),
            group.Length > 0 ? group : null);

        int loop = GetLevelLoopCount(currentLevel);
        FirebaseChecker.GetInstance().ReportEvent(LevelStartEventName, new[]
        {
            EventParameter.Of("level_number", currentLevel),
            EventParameter.Of("level_name", levelName),
            EventParameter.Of("level_count", levelCount),
            EventParameter.Of("level_loop", loop),
            EventParameter.Of("level_random", levelRandom),
        });

        Debug.Log("----> level_number : " + levelNumber + " level_name : " + levelName + " level_count : " + levelCount + " level_loop : " + loop);
    }

    public void LevelCompleted(string levelName, int levelProgress, bool levelRandom)
    {
        // Tests the number given to LevelStart, not the loop position, so level 53, the first of
        // loop 2, does not send the tutorial event.
        if (currentLevel == 1) AdjustEvents.SendTutorialCompletedEvent();
        LevelFinish("win", levelName, levelProgress, levelRandom);
    }

    public void LevelFailed(string levelName, int levelProgress, bool levelRandom) => LevelFinish("lose", levelName, levelProgress, levelRandom);

    public void LevelQuit(string levelName, int levelProgress, bool levelRandom) => LevelFinish("leave", levelName, levelProgress, levelRandom);

    /// <summary>
    /// Sends nothing at all for a finishType other than "win", "lose" or "leave", since the default
    /// case returns before the shared report.
    /// </summary>
    public void LevelFinish(string finishType, string levelName, int levelProgress, bool levelRandom)
    {
        // Whole seconds, cut toward zero: 59.9 gives 59. The clamp keeps the cast within int when
        // the span is huge, as when startTime was never set and still holds year 1. A clock set
        // back during the level gives a negative time.
        var seconds = Math.Truncate((now() - startTime).TotalSeconds);
        int time = (int)Math.Clamp(seconds, int.MinValue, int.MaxValue);
        var group = FirebaseChecker.getABGroupPrefsValue();
        string level = currentLevel.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string eventName;
        switch (finishType)
        {
            case "win":
                Hub.Progression.AddProgressionEvent(ProgressionStatus.Complete, level, group.Length > 0 ? group : null, time);
                eventName = "level_complete";
                break;
            case "lose":
                Hub.Progression.AddProgressionEvent(ProgressionStatus.Fail, level, group.Length > 0 ? group : null, time);
                eventName = "level_fail";
                break;
            // Quitting is reported to event analytics only; the progression service gets neither a
            // Complete nor a Fail for this attempt.
            case "leave":
                eventName = "level_quit";
                break;
            default:
                return;
        }
        FirebaseAnalyticsProgressionEvent(eventName, levelName, time, levelProgress, levelRandom);
    }

    public void FirebaseAnalyticsProgressionEvent(string eventName, string levelName, int time, int levelProgress, bool levelRandom)
    {
        FirebaseChecker.GetInstance().ReportEvent(eventName, new[]
        {
            EventParameter.Of("level_number", currentLevel),
            EventParameter.Of("level_name", levelName),
            EventParameter.Of("level_count", levelCount),
            EventParameter.Of("level_loop", GetLevelLoopCount(currentLevel)),
            EventParameter.Of("level_random", levelRandom),
            EventParameter.Of("time", time),
            EventParameter.Of("progress", levelProgress),
        });
    }

    /// <summary>
    /// The counter starts at 1 when nothing is stored; AddLevelCount must use the same default, or
    /// the first increment would not lead to 2.
    /// </summary>
    public int GetLevelCount() => Settings.GetInt(levelCountKeyName, 1);

    public void AddLevelCount()
    {
        Settings.SetInt(levelCountKeyName, Settings.GetInt(levelCountKeyName, 1) + 1);
        Settings.Save();
    }

    /// <summary>Levels 1–52 are loop 1, 53–104 loop 2, …; level 0 gives 1.</summary>
    public int GetLevelLoopCount(int currentLevel)
    {
        // Shifts exact multiples of 52 down by one so they stay in the loop they close: 52 gives
        // 51 / 52 + 1 = 1, 53 gives 1 + 1 = 2, 104 gives 103 / 52 + 1 = 2. For 0, -1 / 52
        // truncates to 0, giving 1.
        int d = currentLevel % 52 == 0 ? 1 : 0;
        return (currentLevel - d) / 52 + 1;
    }

    public string GetCurrentSkin() => Settings.GetString("current_player_skin", "default");

    public void SkinUnlock(string skinType, string skinName, string unlockType)
    {
        FirebaseChecker.GetInstance().ReportEvent("skin_unlock", new[]
        {
            EventParameter.Of("skin_type", skinType),
            EventParameter.Of("skin_name", skinName),
            EventParameter.Of("unlock_type", unlockType),
        });
        // The design event packs the same three values into one colon-separated identifier, so
        // their order is part of its meaning.
        Hub.Progression.AddDesignEvent(WithGroup("skin_unlock:" + skinType + ":" + skinName + ":" + unlockType));
    }

    public void SkinUnlockCallMethod(string _skinType, string _skinName, string _unlockType) => SkinUnlock(_skinType, _skinName, _unlockType);

    public void RateUs(string rateResult, string levelName)
    {
        // LevelServices.RatingSubmitted passes "rate" for more than three stars and "later"
        // otherwise, so low ratings leave no event.
        if (rateResult != "rate") return;
        FirebaseChecker.GetInstance().ReportEvent("rate_us", new[] { EventParameter.Of("show_level", levelName) });
    }

    /// <summary>A design-event identifier, with ":" and the stored A/B group appended when there is one.</summary>
    private static string WithGroup(string id)
    {
        var group = FirebaseChecker.getABGroupPrefsValue();
        return group.Length > 0 ? id + ":" + group : id;
    }
}
