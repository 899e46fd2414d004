/*
 * Checks LevelServices, the relay through which a fight reports its start, win or loss, and what
 * it sets off in return: banner, interstitial, continue ad, rating panel and analytics rows. Most
 * tests put a simulated ad network into the hub with InstantAds, build the relay with Level, then
 * call FightStarted and LevelWon or LevelLost in the order a run would. InstantAds has to come
 * before Level, because Level already runs the loop in which the first ads load. Results are read
 * from the network's overlay and from the recorder's lines. The last test goes through the real
 * local backends instead and reads the stored rows back.
 */
using Knockabout.Game;
using Knockabout.Platform;

namespace Knockabout.Tests.Services;

[Collection("services")]
public class LevelServicesTests
{
    /// <summary>
    /// With no delays and a fill rate of 1, a load succeeds at once unless a test sets a script
    /// that says otherwise. The fixed seed keeps runs repeatable.
    /// </summary>
    private static SimulatedAdNetwork InstantAds(ServicesScene s)
    {
        var net = new SimulatedAdNetwork(new SimulatedAdNetwork.Options { LoadDelayMin = 0, LoadDelayMax = 0, FillRate = 1, InitializeDelay = 0 }, seed: 5);
        s.Hub.Ads = net;
        return net;
    }

    /// <summary>
    /// Four ticks of 0.05 s follow the build. Without them no ad would be loaded yet, and LevelLost
    /// would have no continue to offer.
    /// </summary>
    private static LevelServices Level(ServicesScene s)
    {
        var relay = ServicePrefabs.Build(s.Scene);
        s.Loop.RunFor(0.2f, 0.05f); // ad service up, first ads loaded
        return relay;
    }

    [Fact]
    public void InterstitialAfterEverySecondFinishedLevelAndTheRatingPanelAfterTheThirdWin()
    {
        using var s = new ServicesScene();
        var net = InstantAds(s);
        var relay = Level(s);
        var panel = s.Scene.FindObjectOfType<RateUsPanel>();
        Assert.Null(panel); // hidden until shown

        relay.FightStarted(1, "One");
        Assert.True(relay.ads!.IsBannerShowing);
        relay.LevelWon(100);
        Assert.False(relay.ads.IsBannerShowing);
        Assert.Null(net.Overlay.FullScreen);            // first finished level: no interstitial

        relay.FightStarted(2, "Two");
        relay.LevelWon(100);
        Assert.NotNull(net.Overlay.FullScreen);         // second: interstitial
        // The ad stays up for 5.2 s of loop time before it is closed, and the rows below expect
        // the result "watched" for it.
        s.Loop.RunFor(5.2f, 0.05f);
        net.CloseFullScreen();
        s.Loop.RunFor(0.2f, 0.05f);

        relay.FightStarted(3, "Three");
        relay.LevelWon(100);                            // third win: the rating panel instead
        panel = s.Scene.FindObjectOfType<RateUsPanel>();
        Assert.NotNull(panel);
        // The rating goes through the panel's own button, so this also covers its wiring: one
        // press hides the panel and opens exactly one link.
        panel!.FillStar(5);
        panel.button!.Press();
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.Single(s.Rec.OpenedLinks);

        // Ad impressions and the video_ads rows are taken out so that the list shows only the
        // order of the level, interstitial and rating events. The video_ads rows are checked by
        // prefix below.
        var names = s.Rec.Events.Select(e => e.Name).Where(n => n != "ad_impression").ToList();
        Assert.Equal(new[]
        {
            "level_start", "level_complete",
            "level_start", "level_complete", "interstitial_ad_watched",
            "level_start", "level_complete", "rate_us",
        }, names.Where(n => n is not ("video_ads_available" or "video_ads_started" or "video_ads_watch")));
        Assert.Contains(s.Rec.Lines, l => l.StartsWith("analytics: video_ads_started ad_type=\"interstitial\" placement=\"level_end\" result=\"start\""));
        Assert.Contains(s.Rec.Lines, l => l.StartsWith("analytics: video_ads_watch ad_type=\"interstitial\" placement=\"level_end\" result=\"watched\""));
        // The panel reports the name given to the latest FightStarted, here "Three".
        Assert.Equal("analytics: rate_us show_level=\"Three\"", s.Rec.Lines.Last(l => l.Contains("rate_us")));
    }

    [Fact]
    public void ContinueAdRevivesThroughTheAdManagersMachine()
    {
        using var s = new ServicesScene();
        var net = InstantAds(s);
        var relay = Level(s);
        // Seen is static and outlives a test, so labels left by an earlier one have to go before
        // the exact comparison below.
        RecordLabel.Seen.Clear();
        var flow = new GameObject("Level Flow").AddComponent<StateMachine>();
        flow.Graph = FsmGraph.Parse("""
            { "events": ["PLAYER REVIVED"], "globalTransitions": { "PLAYER REVIVED": "Revived" },
              "states": [ { "name": "Lose Screen" }, { "name": "Revived", "actions": [ { "type": "RecordLabel", "label": "revived" } ] } ] }
            """, "flow.json");
        s.Loop.Tick(0.05f);

        relay.FightStarted(4, "Four");
        // True means that a continue is on offer, which needs a loaded rewarded ad.
        Assert.True(relay.LevelLost(40));
        Assert.Contains("analytics: video_ads_available ad_type=\"rewarded\" placement=\"continue\" result=\"success\" connection=1",
            Settle(s, () => s.Rec.Lines));
        relay.WatchContinueAd();
        // The reward comes while the ad is still on screen: the label is expected before
        // CloseFullScreen is called.
        s.Loop.RunFor(15.3f, 0.05f);
        Assert.Equal(new[] { "revived" }, RecordLabel.Seen);
        net.CloseFullScreen();
        s.Loop.RunFor(0.2f, 0.05f);
        Assert.Null(net.Overlay.FullScreen);
        // The filter matches the rewarded and the interstitial "_ad_watched" events but not
        // video_ads_watch, so a second outcome reported on closing would show up here.
        var watched = s.Rec.Lines.Where(l => l.Contains("_ad_watched")).ToList();
        Assert.Equal(new[] { "analytics: rewarded_ad_watched placement=\"continue\" result=\"watched\"" }, watched); // no "canceled" after the reward
        Assert.Equal("", relay.CurrentAdType);
    }

    [Fact]
    public void ALossWithoutAContinueAdTakesTheInterstitialSlot()
    {
        using var s = new ServicesScene();
        var net = InstantAds(s);
        // The script must be in place before Level runs, since that is when the first rewarded ad
        // is requested. Only rewarded loads fail; interstitials still fill.
        var script = new AdScript().Load(AdFormat.Rewarded, AdLoadPlan.Fail(AdErrorCode.NoFill, delay: 0f));
        net.Script = script;
        var relay = Level(s);
        // The win is the first finished level and the loss the second, so the loss falls on the
        // interstitial's turn.
        relay.FightStarted(1, "One");
        relay.LevelWon(100);
        relay.FightStarted(1, "One");
        Assert.False(relay.LevelLost(10));     // no continue to offer: the due interstitial shows
        Assert.NotNull(net.Overlay.FullScreen);
    }

    [Fact]
    public void ALossWithAContinueOfferShowsNoInterstitial()
    {
        using var s = new ServicesScene();
        var net = InstantAds(s);
        var relay = Level(s);
        // The same count as in the test above, one win and then a loss, but here the rewarded ad
        // has loaded. The offer takes precedence over the interstitial that is due.
        relay.FightStarted(1, "One");
        relay.LevelWon(100);
        relay.FightStarted(1, "One");
        Assert.True(relay.LevelLost(10));
        Assert.Null(net.Overlay.FullScreen);
    }

    /// <summary>
    /// The availability line may not be there right after the loss, so the loop runs until it
    /// appears. The delegate is read again on each check.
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
        // Disposal runs in reverse order of declaration: the services close first, then the
        // settings store is put back, and the directory they wrote to goes last.
        using var dir = new TempDir();
        using var settings = Settings.UseStore(new SettingsStore(Path.Combine(dir.Path, "settings.json")));
        var rc = Path.Combine(dir.Path, "rc.json");
        // A frequency of 5 keeps the interstitial out of this two-level run, and the expected rows
        // hold none.
        File.WriteAllText(rc, """{ "ab_group_name": "alpha", "interstitial_level_frequency": "5" }""");
        using var services = LocalServices.Create(dir.Path, BuildSettings.Load(BuildSettings.DefaultPath));
        var web = new RecordingServices();
        var remote = new RemoteConfigService(rc); // one service for the run, as the desktop has

        void PlayLevel(int level, string name, bool win)
        {
            var scene = new Scene(level) { ThrowOnCallbackException = true };
            var loop = new GameLoop(scene);
            var hub = scene.GetSystem<ServiceHub>();
            services.Install(hub);
            // Set after Install so that these replace whatever it put there. Both levels share the
            // remote config and the web recorder, while each gets an ad network of its own.
            hub.RemoteConfig = remote;
            hub.Web = web;
            hub.Crash = DiscardingServices.Instance; // never hook the test host's unhandled exceptions
            hub.Ads = new SimulatedAdNetwork(new SimulatedAdNetwork.Options { LoadDelayMin = 0, LoadDelayMax = 0, FillRate = 1, InitializeDelay = 0 }, seed: level);
            var relay = ServicePrefabs.Build(scene);
            var deadline = DateTime.UtcNow.AddSeconds(10);
            // Waits for the group to be stored as well as for the rewarded ad; a level started
            // earlier could log rows without the group. In the second level the key already
            // exists, so only the ad is waited for. The deadline is wall-clock time, as the work
            // does not depend on game time alone.
            while (!Settings.HasKey("lastAddedAbGroupName") || !relay.ads!.isRewardedAdLoaded)
            {
                Assert.True(DateTime.UtcNow < deadline);
                loop.Tick(0.05f);
            }
            relay.LevelLoaded(level);
            relay.FightStarted(level, name);
            loop.RunFor(1f, 0.05f);
            if (win) relay.LevelWon(100);
            else relay.LevelLost(50);
            loop.RunFor(0.5f, 0.05f);
        }
        PlayLevel(1, "First Bout", win: true);
        PlayLevel(2, "Second Bout", win: false);
        // Flushes what is still queued, so that the read below finds all rows.
        Assert.True(services.Store.Flush());

        var rows = EventStore.ReadLast(dir.Path, 1000);
        var analytics = rows.Where(r => r.Service == EventService.Analytics && r.Name != "ad_impression").ToList();
        // The group is logged once, in the first level. The loss adds video_ads_available because
        // a continue could be offered.
        Assert.Equal(new[] { "ab_group", "level_start", "level_complete", "level_start", "level_fail", "video_ads_available" },
            analytics.Select(r => r.Name));
        Assert.Equal("add", analytics[0].Parameters[0].Text);
        // The first row announces the group itself; each later one carries it as its last
        // parameter.
        Assert.All(analytics.Skip(1), r => Assert.Equal(EventParameter.Of("ab_group", "alpha"), r.Parameters[^1]));
        // Index 3 is the second level_start and index 4 the level_fail, counted in the list above.
        Assert.Equal(new[] { "level_number", "level_name", "level_count", "level_loop", "level_random", "ab_group" }, analytics[3].Parameters.Select(p => p.Name));
        Assert.Equal(2, analytics[3].Parameters[2].Integer); // the second start of the install
        Assert.Equal(new[] { "level_number", "level_name", "level_count", "level_loop", "level_random", "time", "progress", "ab_group" }, analytics[4].Parameters.Select(p => p.Name));
        Assert.Contains(rows, r => r.Service == EventService.Attribution && r.Name == "tutorial_completed");
        var progression = rows.Where(r => r.Service == EventService.Progression).Select(r => r.Name + ":" + EventStore.FormatParameters(r.Parameters)).ToList();
        Assert.Contains("progression:status=\"start\" progression_1=\"1\" progression_2=\"alpha\"", progression);
        // Only the start of the row is compared, up to the score.
        Assert.Contains(progression, p => p.StartsWith("progression:status=\"fail\" progression_1=\"2\" progression_2=\"alpha\" score="));
        Assert.Equal("session_start", rows.First(r => r.Service == EventService.Progression).Name);

        var dump = new StringWriter();
        EventStore.Dump(dir.Path, 5, dump);
        Assert.Contains("ab_group=\"alpha\"", dump.ToString());
    }
}
