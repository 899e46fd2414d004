/*
 * Reports level milestones to attribution and analytics, with a flag saved per level to hold back
 * repeats; the tutorial event and push token are passed on without such a check.
 */
using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>The attribution events: level milestones (once per installation) and the tutorial completion.</summary>
public static class AdjustEvents
{
    private const string FlagKeyPrefix = "adjustEventFlagLevel";

    private static ServiceHub Hub => ServiceHub.Current;

    public static void SendTutorialCompletedEvent() => Hub.Attribution.TrackEvent(Hub.Build.TokenTutorialCompleted);

    public static void SendLevelStartedEvent(int level)
    {
        var build = Hub.Build;
        string? token = level switch
        {
            10 => build.TokenLevel10Start,
            20 => build.TokenLevel20Start,
            30 => build.TokenLevel30Start,
            40 => build.TokenLevel40Start,
            50 => build.TokenLevel50Start,
            _ => null,
        };
        // Level 20 goes on only while "adjustEventFlagLevel20" is missing or 0; level 21 has no
        // token and returns before its flag is read.
        if (token == null || !getAdjustEventFlag(level)) return;
        Hub.Attribution.TrackEvent(token);
        // Set after TrackEvent returns, so if that throws, the flag stays clear and the level's
        // next start tries again.
        setAdjustEventFlag(level);
        FirebaseChecker.GetInstance().ReportEvent("level_" + level + "_start");
    }

    /// <summary>True while the milestone event of this level has not been sent yet.</summary>
    public static bool getAdjustEventFlag(int level) => Settings.GetInt(FlagKeyPrefix + level, 0) == 0;

    public static void setAdjustEventFlag(int level)
    {
        Settings.SetInt(FlagKeyPrefix + level, 1);
        Settings.Save();
    }

    public static void setPushToken(string pushToken) => Hub.Attribution.SetPushToken(pushToken);
}
