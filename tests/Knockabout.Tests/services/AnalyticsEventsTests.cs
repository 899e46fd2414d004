/*
 * Checks what the analytics object sends for level, skin, rating and ad calls, by comparing the
 * lines and events a recorder collects with exact expected ones. Most tests build a ServicesScene,
 * call the object and read the recorder; level counts, milestone flags and the group name live in
 * Settings, so earlier calls in a test shape later reports. Ad reports also wait for a connection
 * probe, so those tests answer the probe and tick a game loop before they look. The last test
 * swaps the recorder for local services and reads the events back from their store.
 */
using Knockabout.Game;
using Knockabout.Platform;

namespace Knockabout.Tests.Services;

/// <summary>
/// xUnit does not run classes of one collection in parallel, which matters because Settings and
/// LevelManager.Instance are static and shared.
/// </summary>
[Collection("services")]
public class AnalyticsEventsTests
{
    [Fact]
    public void TwoStartsOnAFreshInstallCountOneAndTwoAndLeaveThree()
    {
        using var s = new ServicesScene();
        var a = s.Analytics();
        using var cap = new LogCapture();
        a.LevelStart(4, "Dojo", false);
        a.LevelStart(4, "Dojo", true);

        var starts = s.Rec.Events.Where(e => e.Name == "level_start").ToList();
        Assert.Equal(2, starts.Count);
        Assert.Equal(new[]
        {
            EventParameter.Of("level_number", 4), EventParameter.Of("level_name", "Dojo"), EventParameter.Of("level_count", 1),
            EventParameter.Of("level_loop", 1), EventParameter.Of("level_random", 0L),
        }, starts[0].Parameters);
        // Index 2 is level_count and index 4 is level_random, which is 1 here because the second
        // start passed true.
        Assert.Equal(2, starts[1].Parameters[2].Integer);
        Assert.Equal(1, starts[1].Parameters[4].Integer);
        // The stored number is the one the next start will report, so it runs one ahead: starts
        // reported 1 and 2, and 3 is left.
        Assert.Equal(3, Settings.GetInt("level_count", 1));
        Assert.Equal(3, a.GetLevelCount());
        Assert.Equal("----> level_number : 4 level_name : Dojo level_count : 2 level_loop : 1", cap.Messages.Last());
    }

    /// <summary>
    /// A loop is 52 levels long: 52 still belongs to loop 1, 53 opens loop 2 and 105 opens loop 3.
    /// Level 0 counts as loop 1.
    /// </summary>
    [Theory]
    [InlineData(0, 1)] [InlineData(1, 1)] [InlineData(52, 1)] [InlineData(53, 2)] [InlineData(104, 2)] [InlineData(105, 3)]
    public void LevelLoop(int level, int loop)
    {
        using var s = new ServicesScene();
        Assert.Equal(loop, s.Analytics().GetLevelLoopCount(level));
    }

    [Fact]
    public void MilestonesGoOncePerInstallInTheirOrder()
    {
        using var s = new ServicesScene();
        var a = s.Analytics();
        a.LevelStart(10, "Ten", false);
        // The whole list is compared, so order counts: the milestone goes to attribution and
        // analytics before the ordinary start reports.
        Assert.Equal(new[]
        {
            "attribution: " + s.Build.TokenLevel10Start,
            "analytics: level_10_start",
            "progression: Start 10",
            "analytics: level_start level_number=10 level_name=\"Ten\" level_count=1 level_loop=1 level_random=0",
        }, s.Rec.Lines);
        s.Rec.Lines.Clear();
        a.LevelStart(10, "Ten", false);
        a.LevelStart(62, "Sixty-two", false); // loop 2, tenth level: not a milestone
        Assert.Empty(s.Rec.Of("attribution"));
        // The digits in the pattern matter: a plain level_start is still sent for both calls, and
        // only a numbered milestone would match.
        Assert.DoesNotContain(s.Rec.Lines, l => System.Text.RegularExpressions.Regex.IsMatch(l, @"level_\d+_start"));
        Assert.Equal(1, Settings.GetInt("adjustEventFlagLevel10"));
        // The flag reads as "may still be sent": false for 10 once its stored value is 1, true for
        // 20, which has not been started.
        Assert.False(AdjustEvents.getAdjustEventFlag(10));
        Assert.True(AdjustEvents.getAdjustEventFlag(20));
    }

    [Fact]
    public void TutorialCompletionIsSentOnEveryWinOfLevelOne()
    {
        using var s = new ServicesScene();
        var a = s.Analytics();
        a.LevelStart(1, "Intro", false);
        for (int i = 0; i < 3; i++) a.LevelCompleted("Intro", 100, false);
        Assert.Equal(3, s.Rec.Of("attribution: " + s.Build.TokenTutorialCompleted).Count());
        a.LevelStart(2, "Two", false);
        a.LevelCompleted("Two", 100, false);
        // The total stays at 3, so neither the two level starts nor the win of level 2 added an
        // attribution event.
        Assert.Equal(3, s.Rec.Of("attribution").Count());
    }

    [Fact]
    public void FinishReportsCarryTheStartValuesAndWholeSeconds()
    {
        using var s = new ServicesScene();
        var a = s.Analytics();
        var t0 = new DateTime(2026, 1, 1, 12, 0, 0);
        var clock = t0;
        // The lambda reads the variable, not its value now, so assigning clock later moves the
        // time the reports see.
        a.now = () => clock;
        a.LevelStart(3, "Three", true);
        // The fraction tells truncation from rounding: 41.9 seconds must come out as 41, not 42.
        clock = t0.AddSeconds(41.9);
        s.Rec.Lines.Clear();
        a.LevelCompleted("Three won", 80, true);
        a.LevelFailed("Three lost", 20, false);
        a.LevelQuit("Three left", 5, false);
        a.LevelFinish("draw", "x", 0, false);
        // Number, count and loop come from the start, while name and level_random come from each
        // finishing call. Quitting sends no progression line, and the unknown result "draw" sends
        // nothing.
        Assert.Equal(new[]
        {
            "progression: Complete 3 score=41",
            "analytics: level_complete level_number=3 level_name=\"Three won\" level_count=1 level_loop=1 level_random=1 time=41 progress=80",
            "progression: Fail 3 score=41",
            "analytics: level_fail level_number=3 level_name=\"Three lost\" level_count=1 level_loop=1 level_random=0 time=41 progress=20",
            "analytics: level_quit level_number=3 level_name=\"Three left\" level_count=1 level_loop=1 level_random=0 time=41 progress=5",
        }, s.Rec.Lines);
    }

    [Fact]
    public void StoredGroupIsAppendedEverywhere()
    {
        using var s = new ServicesScene();
        var a = s.Analytics();
        a.SkinUnlock("hat", "red", "coins");
        Assert.Equal(new[] { "analytics: skin_unlock skin_type=\"hat\" skin_name=\"red\" unlock_type=\"coins\"", "design: skin_unlock:hat:red:coins" }, s.Rec.Lines);

        // The group is stored after the object has already sent events, so this also shows that it
        // is looked up anew and not kept from the first report.
        Settings.SetString("lastAddedAbGroupName", "g");
        s.Rec.Lines.Clear();
        a.SkinUnlockCallMethod("hat", "red", "coins");
        a.LevelStart(2, "Two", false);
        a.LevelCompleted("Two", 1, false);
        a.RateUs("rate", "Two");
        Assert.Equal(new[]
        {
            "analytics: skin_unlock skin_type=\"hat\" skin_name=\"red\" unlock_type=\"coins\" ab_group=\"g\"",
            "design: skin_unlock:hat:red:coins:g",
            "progression: Start 2 g",
            "analytics: level_start level_number=2 level_name=\"Two\" level_count=1 level_loop=1 level_random=0 ab_group=\"g\"",
            "progression: Complete 2 g score=0",
            "analytics: level_complete level_number=2 level_name=\"Two\" level_count=1 level_loop=1 level_random=0 time=0 progress=1 ab_group=\"g\"",
            "analytics: rate_us show_level=\"Two\" ab_group=\"g\"",
        }, s.Rec.Lines);
    }

    /// <summary>
    /// The match is exact and case-sensitive: "Rate" sends nothing, while "rate" does in the test
    /// above.
    /// </summary>
    [Theory]
    [InlineData("later")] [InlineData("Rate")] [InlineData("")]
    public void OnlyTheRateAnswerIsReported(string answer)
    {
        using var s = new ServicesScene();
        s.Analytics().RateUs(answer, "L1");
        Assert.Empty(s.Rec.Lines);
    }

    [Fact]
    public void AdReportsWaitForTheProbeAndCarryItsResult()
    {
        using var s = new ServicesScene();
        var a = s.Analytics();
        // These unfinished replies hold each probe open until the test answers it; the queue hands
        // them out in call order, so first belongs to the banner.
        var first = new TaskCompletionSource<WebResult>();
        var second = new TaskCompletionSource<WebResult>();
        s.Rec.WebReplies.Enqueue(first);
        s.Rec.WebReplies.Enqueue(second);
        using var cap = new LogCapture();

        a.VideoAdsStarted("banner", "", "start");   // no progression ad event for this type
        a.VideoAdsWatch("rewarded", "", "watched");
        // The rewarded_ad_watched event does not wait for a probe, so it is there while both
        // replies are pending.
        Assert.Equal(new[] { "analytics: rewarded_ad_watched placement=\"unknown\" result=\"watched\"" }, s.Rec.Lines);
        Assert.Equal(new[] { s.Build.ConnectionProbeUrl, s.Build.ConnectionProbeUrl }, s.Rec.WebRequests);

        // The probes end in any order; each report goes out once with its own result.
        second.SetResult(new WebResult(false, 200, null));
        // A finished reply is not enough: the loop has to tick for the waiting report to go out.
        s.Loop.Tick(1 / 60f);
        first.SetResult(new WebResult(true, 0, "no route"));
        s.Loop.Tick(1 / 60f);
        // The rewarded report precedes the banner one because its probe was answered first, and
        // each keeps its own connection value. An empty placement stays empty in analytics but
        // becomes "unknown" in the design event.
        Assert.Equal(new[]
        {
            "analytics: rewarded_ad_watched placement=\"unknown\" result=\"watched\"",
            "analytics: video_ads_watch ad_type=\"rewarded\" placement=\"\" result=\"watched\" connection=1",
            "design: video_ads_watch:rewarded:unknown:watched",
            "analytics: video_ads_started ad_type=\"banner\" placement=\"\" result=\"start\" connection=0",
            "design: video_ads_started:banner:unknown:start",
        }, s.Rec.Lines);
        Assert.Equal(new[] { "Success", "Internet Available!", "Error", "Internet Not Available" }, cap.Messages);
    }

    [Fact]
    public void TheShippedBuildProbesNothingAndClaimsNoConnection()
    {
        using var s = new ServicesScene();
        s.Hub.Build = BuildSettings.Load(BuildSettings.DefaultPath);
        var a = s.Analytics();
        a.VideoAdsAvailable("rewarded", "p", true);
        s.Loop.Tick(1 / 60f);
        // With no probe the report still goes out, with connection=0 even though the ad was
        // available.
        Assert.Empty(s.Rec.WebRequests);
        Assert.Contains("analytics: video_ads_available ad_type=\"rewarded\" placement=\"p\" result=\"success\" connection=0", s.Rec.Lines);
    }

    [Theory]
    [InlineData("interstitial", "start", "progression ad: Show Interstitial applovin p")]
    [InlineData("rewarded", "fail", "progression ad: FailedShow RewardedVideo applovin p")]
    public void StartedAdsOfTheTwoFullScreenTypesGetAProgressionAdEvent(string type, string result, string expected)
    {
        using var s = new ServicesScene();
        var a = s.Analytics();
        a.VideoAdsStarted(type, "p", result);
        a.VideoAdsAvailable(type, "p", false);
        s.Loop.Tick(1 / 60f);
        // Being first in the list shows that the progression ad event goes out ahead of the probed
        // reports.
        Assert.Equal(expected, s.Rec.Lines[0]);
        Assert.Contains($"analytics: video_ads_available ad_type=\"{type}\" placement=\"p\" result=\"not_available\" connection=1", s.Rec.Lines);
    }

    [Fact]
    public void LevelManagerKeepsTheLevelAndSurvivesASceneChange()
    {
        using var s = new ServicesScene();
        var m = new GameObject("LevelManager").AddComponent<LevelManager>();
        Assert.Same(m, LevelManager.Instance);
        m.OnLevelLoaded(3);
        m.OnLevelStarted(4);
        m.OnLevelCompleted(4);
        Assert.Equal(4, m.Level);
        // This plain object is the control: it must be gone after Clear, or the manager's survival
        // would prove nothing.
        new GameObject("other");
        s.Scene.Clear();
        Assert.True(m != null);
        Assert.Null(s.Scene.FindByName("other"));
    }

    [Fact]
    public void AnAdReportWaitingOnASlowProbeIsStillSentWhenTheNextLevelHasLoaded()
    {
        using var s = new ServicesScene();
        using var services = LocalServices.Create(s.Dir.Path, s.Build);
        services.Install(s.Hub);
        s.Hub.ShowAdOverlay = false;
        // Set after Install so that the probe goes to the recorder, whose queued reply the test
        // controls.
        s.Hub.Web = s.Rec;
        services.Progression.Initialize();
        var probe = new TaskCompletionSource<WebResult>();
        s.Rec.WebReplies.Enqueue(probe);
        s.Analytics().VideoAdsWatch("interstitial", "level_end", "watched");
        // Half a second passes with the probe unanswered, so the report is still waiting when the
        // scene changes.
        s.Loop.RunFor(0.5f);

        // The ad closed at the end of a level: the host drops that scene and builds the next one.
        var next = new Scene(8) { ThrowOnCallbackException = true };
        var loop = new GameLoop(next);
        var hub = next.GetSystem<ServiceHub>();
        services.Install(hub);
        hub.ShowAdOverlay = false;
        // The answer comes after the new scene exists, and from here only the new loop ticks, so
        // the report cannot depend on the old one running.
        probe.SetResult(new WebResult(false, 200, null));
        for (int i = 0; i < 5; i++) { loop.Tick(1 / 60f); Thread.Yield(); }

        // The store must be flushed before its files are read back, or recent events could be
        // missing.
        Assert.True(services.Store.Flush(TimeSpan.FromSeconds(5)));
        var names = EventStore.ReadLast(s.Dir.Path, 10).Select(r => r.Name).ToList();
        Assert.Contains("interstitial_ad_watched", names);
        Assert.Contains("video_ads_watch", names);
        Assert.Contains("design", names);
    }
}
