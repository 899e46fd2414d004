/*
 * Plays levels through the flow's state machines and checks the ads, links and event rows that
 * result. Most tests build a ServicesScene, whose recorder collects events and text lines, and run
 * one or more FlowLevel objects on it so that counts such as finished levels carry over from level
 * to level. Time moves when a test runs or ticks a loop, so a check on something delayed must come
 * after RunFor or RunUntil. The last test uses LocalServices instead and reads the rows back from
 * the database.
 */
using Knockabout.Game;
using Knockabout.Platform;

namespace Knockabout.Tests.Services;

/// <summary>The level flow's graphs make the service calls: reports, the banner, the interstitial cadence, the continue ad and the rating prompt.</summary>
[Collection("services")]
public class FlowGraphServicesTests
{
    [Fact]
    public void InterstitialAfterEverySecondFinishedLevelAndTheRatingPanelAfterTheThirdWin()
    {
        using var s = new ServicesScene();
        var one = new FlowLevel(s, 1, "One", inServicesScene: true);
        var panel = one.Scene.FindObjectOfType<RateUsPanel>();
        Assert.Null(panel); // hidden until shown

        // The steps share one ServicesScene, and their order is the test: win 1 shows no ad, win 2
        // shows the interstitial, win 3 shows the rating panel. Leaving out a level would shift
        // the later results.
        one.Start();
        Assert.True(one.Ads.IsBannerShowing);
        one.Win();
        Assert.False(one.Ads.IsBannerShowing);
        Assert.Null(one.Net.Overlay.FullScreen);            // first finished level: no interstitial

        var two = new FlowLevel(s, 2, "Two").Start();
        two.Win();
        var net = two.Net;
        Assert.NotNull(net.Overlay.FullScreen);         // second: interstitial
        Assert.False(two.Ads.IsMRecShowing);            // in the MREC's place
        two.Loop.RunFor(5.2f, 0.05f);
        // The interstitial has to be closed and the loop run on, so that its watched event is
        // recorded before the third level adds its own.
        net.CloseFullScreen();
        two.Loop.RunFor(0.2f, 0.05f);

        var three = new FlowLevel(s, 3, "Three").Start();
        three.Win();                                    // third win: the rating panel instead
        panel = three.Scene.FindObjectOfType<RateUsPanel>();
        Assert.NotNull(panel);
        panel!.FillStar(5);
        // Pressing the button after filling five stars hides the panel and opens one link.
        panel.button!.Press();
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.Single(s.Rec.OpenedLinks);

        // Impressions and the video_ads events are left out of the order check here; the started
        // and watch lines are looked for on their own below.
        var names = s.Rec.Events.Select(e => e.Name).Where(n => n != "ad_impression").ToList();
        Assert.Equal(new[]
        {
            "level_start", "level_complete",
            "level_start", "level_complete", "interstitial_ad_watched",
            "level_start", "level_complete", "rate_us",
        }, names.Where(n => n is not ("video_ads_available" or "video_ads_started" or "video_ads_watch")));
        three.RunUntil(() => s.Rec.Lines.Any(l => l.StartsWith("analytics: video_ads_watch")));
        Assert.Contains(s.Rec.Lines, l => l.StartsWith("analytics: video_ads_started ad_type=\"interstitial\" placement=\"level_end\" result=\"start\""));
        Assert.Contains(s.Rec.Lines, l => l.StartsWith("analytics: video_ads_watch ad_type=\"interstitial\" placement=\"level_end\" result=\"watched\""));
        Assert.Equal("analytics: rate_us show_level=\"Three\"", s.Rec.Lines.Last(l => l.Contains("rate_us")));
    }

    [Fact]
    public void ContinueAdRevivesThroughTheAdManagersMachine()
    {
        using var s = new ServicesScene();
        var level = new FlowLevel(s, 4, "Four", inServicesScene: true);
        var net = level.Net;
        // Seen is static and may still hold labels from an earlier test, which would spoil the
        // exact comparison below.
        RecordLabel.Seen.Clear();
        // Another machine of the scene hears the revive the ad manager's machine broadcasts.
        var listener = new GameObject("Listener").AddComponent<StateMachine>();
        // The global transition makes PLAYER REVIVED lead to Revived from whatever state the
        // listener is in. Its label is recorded on entering that state, so it shows that the event
        // reached a machine other than the sender.
        listener.Graph = FsmGraph.Parse("""
            { "events": ["PLAYER REVIVED"], "globalTransitions": { "PLAYER REVIVED": "Revived" },
              "states": [ { "name": "Lose Screen" }, { "name": "Revived", "actions": [ { "type": "RecordLabel", "label": "revived" } ] } ] }
            """, "flow.json");
        s.Loop.Tick(0.05f);

        level.Start().Lose();
        Assert.True(level.Director.screens!.ContinueButton.GameObject.ActiveSelf);
        Assert.Contains("analytics: video_ads_available ad_type=\"rewarded\" placement=\"continue\" result=\"success\" connection=1",
            Settle(s, () => s.Rec.Lines));
        level.Director.screens.ContinueButton.Press();
        s.Loop.RunFor(15.3f, 0.05f);
        // The revive must have been heard exactly once, and while the ad is still on screen,
        // because the full-screen view is closed after this check.
        Assert.Equal(new[] { "revived" }, RecordLabel.Seen);
        net.CloseFullScreen();
        s.Loop.RunFor(0.2f, 0.05f);
        Assert.Null(net.Overlay.FullScreen);
        var watched = s.Rec.Lines.Where(l => l.Contains("_ad_watched")).ToList();
        Assert.Equal(new[] { "analytics: rewarded_ad_watched placement=\"continue\" result=\"watched\"" }, watched); // no "canceled" after the reward
        // The ad manager's machine must clear its ad type when the ad is over.
        Assert.Equal("", level.AdMachine.GetString("adType"));
    }

    [Fact]
    public void ALossWithoutAContinueAdTakesTheInterstitialSlot()
    {
        using var s = new ServicesScene();
        // This win is the first finished level, which makes the loss below the second, when an
        // interstitial is due.
        new FlowLevel(s, 1, "One", inServicesScene: true).Start().Win();
        // Failing the first load and its retries for the level's first half minute.
        var fail = AdLoadPlan.Fail(AdErrorCode.NoFill, delay: 0f);
        // Four failures cover the first load and its retries, so no rewarded ad is ready when the
        // level is lost and the continue button stays hidden.
        var script = new AdScript().Load(AdFormat.Rewarded, fail, fail, fail, fail);
        var again = new FlowLevel(s, 1, "One", script: script).Start();
        again.Lose();
        Assert.False(again.Director.screens!.ContinueButton.GameObject.ActiveSelf); // no continue to offer: the due interstitial shows
        Assert.NotNull(again.Net.Overlay.FullScreen);
    }

    /// <summary>
    /// Same count as the test above, a win and then a loss, but here the rewarded ad loads. The
    /// continue offer then takes the place of the due interstitial.
    /// </summary>
    [Fact]
    public void ALossWithAContinueOfferShowsNoInterstitial()
    {
        using var s = new ServicesScene();
        new FlowLevel(s, 1, "One", inServicesScene: true).Start().Win();
        var again = new FlowLevel(s, 1, "One").Start();
        again.Lose();
        Assert.True(again.Director.screens!.ContinueButton.GameObject.ActiveSelf);
        Assert.Null(again.Net.Overlay.FullScreen);
    }

    /// <summary>
    /// A null message stands for no remote configuration at all, while an empty one is a
    /// configuration with no text to show. For strength, "2" is taken as it is, "9" is cut to 4,
    /// and "strong" cannot be read and leaves 1.
    /// </summary>
    [Theory]
    [InlineData(null, null, "", 1f)]                          // no remote configuration: the shipped defaults
    [InlineData("Double damage weekend", "2", "Double damage weekend", 2f)]
    [InlineData("", "9", "", 4f)]                             // kept to the strongest allowed
    [InlineData("", "strong", "", 1f)]                        // not a number: unchanged
    public void TheRemoteConfigurationSetsTheTitlesMessageAndTheOpponentsStrength(string? message, string? strength, string shown, float expected)
    {
        using var s = new ServicesScene();
        // The value of enemy_tuning is itself JSON text with its numbers written as strings, so
        // strength has to be parsed twice, and the speed beside it must not change the result.
        if (message != null)
            s.Hub.RemoteConfig = new FakeRemoteConfig { Values = { ["title_message"] = message, ["enemy_tuning"] = $"{{\"speed\": \"3\", \"strength\": \"{strength}\"}}" } };
        var level = new FlowLevel(s, 1, "One", inServicesScene: true);
        Assert.Equal(shown, level.Director.screens!.TitleMessage.Content);
        level.Start();
        Assert.Equal(expected, level.Director.OpponentStrength);
    }

    [Fact]
    public void ATitleMessageArrivingAfterTheTitleShowsStillShowsAndATapMeanwhileStarts()
    {
        using var s = new ServicesScene();
        var remote = new FakeRemoteConfig(); // fetched, not yet activated: no values
        s.Hub.RemoteConfig = remote;
        var level = new FlowLevel(s, 1, "One", inServicesScene: true);
        Assert.Equal("", level.Director.screens!.TitleMessage.Content);
        // Changes the configuration the hub already holds, after the title was shown empty. The
        // text can appear just because the title state reads it again as the loop runs.
        remote.Values["title_message"] = "Draw strokes";
        level.Loop.RunFor(0.3f, 0.05f);
        Assert.Equal("Draw strokes", level.Director.screens.TitleMessage.Content);

        // With no message ever coming, a tap between the re-reads still starts the fight.
        using var s2 = new ServicesScene();
        s2.Hub.RemoteConfig = new FakeRemoteConfig();
        var waiting = new FlowLevel(s2, 1, "One", inServicesScene: true);
        // After 0.6 seconds with no message the title is still in its waiting state, so the start
        // that follows is taken from that state and not from one that has a message.
        waiting.Loop.RunFor(0.6f, 1 / 60f);
        Assert.Equal("Title Awaiting Message", waiting.Flow.ActiveStateName);
        waiting.Start();
    }

    [Fact]
    public void TheResultScreensShowTheMRecUntilAnotherLevelLoads()
    {
        using var s = new ServicesScene();
        var level = new FlowLevel(s, 1, "One", inServicesScene: true).Start();
        // Looks at the views on the overlay itself, so the test does not rely on the ad manager's
        // own IsMRecShowing flag.
        bool MRecOnScreen() => level.Net.Overlay.Views.Any(v => v.Format == AdFormat.MRec && v.Visible);
        Assert.False(MRecOnScreen());
        level.Win();
        Assert.True(level.Ads.IsMRecShowing);
        Assert.True(MRecOnScreen());
        // The impression comes some time after the view is shown, so the loop is run until it
        // arrives. Parameter 2 names the ad unit, which tells this impression from those of other
        // formats.
        level.RunUntil(() => s.Rec.Events.Any(e => e.Name == "ad_impression" && e.Parameters[2] == EventParameter.Of("ad_unit_name", s.Build.MRecAdUnitId)));
        level.Director.NextLevel();
        Assert.False(level.Ads.IsMRecShowing);
        Assert.False(MRecOnScreen());
    }

    [Fact]
    public void AWinOffersTheBonusAdWhoseShowingStartsTheNextLevelStronger()
    {
        using var s = new ServicesScene();
        s.Hub.RemoteConfig = new FakeRemoteConfig { Values = { ["interstitial_level_frequency"] = "0" } };
        var one = new FlowLevel(s, 1, "One", inServicesScene: true).Start();
        one.Win();
        var offer = one.Director.screens!.BonusButton;
        Assert.True(offer.GameObject.ActiveInHierarchy);
        offer.Press();
        // The offer can be taken once: the press hides the button while the ad plays.
        Assert.False(offer.GameObject.ActiveInHierarchy);
        Assert.NotNull(one.Net.Overlay.FullScreen);                 // the rewarded interstitial
        Assert.False(one.Ads.IsMRecShowing);                         // in the MREC's place
        one.Loop.RunFor(5.2f, 0.05f);
        one.Net.CloseFullScreen();
        one.RunUntil(() => s.Rec.Events.Any(e => e.Name == "ad_impression" && e.Parameters[2] == EventParameter.Of("ad_unit_name", s.Build.RewardedInterstitialAdUnitId)));
        one.RunUntil(() => s.Rec.Lines.Any(l => l.StartsWith("analytics: video_ads_started ad_type=\"rewarded_interstitial\" placement=\"next_level_bonus\" result=\"start\"")));

        Assert.Equal(1, Settings.GetInt("next_level_bonus", 0));     // earned for the next level
        // Loads and starts a fresh level 2 for each call and reads the player's punch force.
        // Starting the level spends a waiting bonus, so a call both measures and changes the saved
        // state.
        float PunchForceInPlay() =>
            FlowLevel.Shipped(s, 2).Start().Scene.FindWithTag("Player")!.GetComponent<RagdollCharacter>()!.punchForce;
        // Must be the first call, as it uses up the bonus. The second call, inside the last
        // assertion, then gives the plain force, and that times BonusPunchFactor has to match this
        // one to three decimals.
        float stronger = PunchForceInPlay();
        Assert.Equal(0, Settings.GetInt("next_level_bonus", 0));     // and spent there
        Assert.Equal(PunchForceInPlay() * LevelDirector.BonusPunchFactor, stronger, 3); // that level's fighter hits harder, the next one's not
    }

    /// <summary>
    /// Runs the scene until an ad availability line turns up, then reads again. It takes a function
    /// and not a list, so that each poll sees the current lines.
    /// </summary>
    private static List<string> Settle(ServicesScene s, Func<List<string>> read)
    {
        s.RunUntil(() => read().Any(l => l.StartsWith("analytics: video_ads_available")));
        return read();
    }

    /// <summary>Two levels, each in its own scene, on the real local backends: the rows a player would see with --dump-events.</summary>
    [Fact]
    public void TwoLevelsLeaveTheirRowsInTheDatabaseWithTheGroup()
    {
        using var dir = new TempDir();
        // Puts a settings file in the test's directory behind the static Settings, so the group
        // name and start count begin empty. Disposal runs in reverse order, so services and
        // settings are released before the directory.
        using var settings = Settings.UseStore(new SettingsStore(Path.Combine(dir.Path, "settings.json")));
        var rc = Path.Combine(dir.Path, "rc.json");
        File.WriteAllText(rc, """{ "ab_group_name": "alpha", "interstitial_level_frequency": "5" }""");
        using var services = LocalServices.Create(dir.Path, BuildSettings.Load(BuildSettings.DefaultPath));
        var web = new RecordingServices();
        var remote = new RemoteConfigService(rc); // one service for the run, as the desktop has

        // Builds a new scene and hub for the level but installs the same services, remote
        // configuration and web recorder, so what the first level stored is there for the second.
        void PlayLevel(int number, string name, bool win)
        {
            var level = new FlowLevel(new Scene(number) { ThrowOnCallbackException = true }, null, scene =>
            {
                var hub = scene.GetSystem<ServiceHub>();
                services.Install(hub);
                hub.RemoteConfig = remote;
                hub.Web = web;
                hub.Crash = DiscardingServices.Instance; // never hook the test host's unhandled exceptions
                return hub;
            }, number, name);
            var deadline = DateTime.UtcNow.AddSeconds(10);
            // Waits for the saved group name and a loaded rewarded ad before starting. Without the
            // first, level_start could be recorded ahead of the ab_group row; without the second,
            // the loss might have no continue ad to report. In the second level the name is
            // already saved, so just the ad is waited for.
            while (!Settings.HasKey("lastAddedAbGroupName") || !level.Ads.isRewardedAdLoaded)
            {
                // Measured on the real clock, so a load that does not finish fails the test after
                // ten seconds and does not hang it.
                Assert.True(DateTime.UtcNow < deadline);
                level.Loop.Tick(0.05f);
            }
            level.Start();
            level.Loop.RunFor(1f, 0.05f);
            if (win) level.Win();
            else level.Lose();
            level.Loop.RunFor(0.5f, 0.05f);
        }
        PlayLevel(1, "First Bout", win: true);
        PlayLevel(2, "Second Bout", win: false);
        // Must come before ReadLast, which reads the database file and would miss events still in
        // the queue.
        Assert.True(services.Store.Flush());

        var rows = EventStore.ReadLast(dir.Path, 1000);
        // Impressions are left out because they come at their own times and would upset the exact
        // order compared below.
        var analytics = rows.Where(r => r.Service == EventService.Analytics && r.Name != "ad_impression").ToList();
        // The win screen offers the bonus ad (a rewarded interstitial), so the win's rows end with its availability.
        Assert.Equal(new[] { "ab_group", "level_start", "level_complete", "video_ads_available", "level_start", "level_fail", "video_ads_available" },
            analytics.Select(r => r.Name));
        Assert.Equal(EventParameter.Of("ad_type", "rewarded_interstitial"), analytics[3].Parameters[0]);
        Assert.Equal("add", analytics[0].Parameters[0].Text);
        // Row 0 is the event that adds the group, so it is skipped; the rows after it must carry
        // the group as their last parameter.
        Assert.All(analytics.Skip(1), r => Assert.Equal(EventParameter.Of("ab_group", "alpha"), r.Parameters[^1]));
        Assert.Equal(new[] { "level_number", "level_name", "level_count", "level_loop", "level_random", "ab_group" }, analytics[4].Parameters.Select(p => p.Name));
        // Index 2 is level_count, which keeps counting across scenes because it comes from the
        // saved settings.
        Assert.Equal(2, analytics[4].Parameters[2].Integer); // the second start of the install
        Assert.Equal(new[] { "level_number", "level_name", "level_count", "level_loop", "level_random", "time", "progress", "ab_group" }, analytics[5].Parameters.Select(p => p.Name));
        Assert.Contains(rows, r => r.Service == EventService.Attribution && r.Name == "tutorial_completed");
        var progression = rows.Where(r => r.Service == EventService.Progression).Select(r => r.Name + ":" + EventStore.FormatParameters(r.Parameters)).ToList();
        Assert.Contains("progression:status=\"start\" progression_1=\"1\" progression_2=\"alpha\"", progression);
        // Compared by its beginning, since the score that follows depends on how the fight went.
        Assert.Contains(progression, p => p.StartsWith("progression:status=\"fail\" progression_1=\"2\" progression_2=\"alpha\" score="));
        // The session row must come ahead of the progression rows of both levels.
        Assert.Equal("session_start", rows.First(r => r.Service == EventService.Progression).Name);

        var dump = new StringWriter();
        EventStore.Dump(dir.Path, 5, dump);
        Assert.Contains("ab_group=\"alpha\"", dump.ToString());
    }
}
