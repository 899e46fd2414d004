/*
 * Drives AppLovinMaxScript frame by frame against a SimulatedAdNetwork and checks its log lines,
 * the ad events its state machine receives and the analytics it reports. AdRig builds the scene,
 * puts the network and analytics in place, and only then adds the manager, so they are there when
 * its first frame runs. A test usually queues load or display outcomes in rig.Script, moves time
 * with Frames or Seconds, and then reads rig.Events, rig.Log and rig.S.Rec. Outcomes meant for the
 * start-up loads must be queued before the first frame, which is what start: false is for. The
 * last tests check BannerResizer without the rig.
 */
using System.Numerics;
using Knockabout.Game;
using Knockabout.Platform;
using Knockabout.Tests.Services;

namespace Knockabout.Tests.Ads;

internal sealed class AdRig : IDisposable
{
    /// <summary>
    /// Each ad event is a global transition, so it is taken from whatever state the machine is in.
    /// The state it enters records the event's name, and FINISHED leads back to Idle, which has no
    /// actions. The recorded labels are therefore the ad events in the order they were sent, with
    /// nothing added by the return to Idle.
    /// </summary>
    private const string Graph = """
    { "events": ["AD STARTED", "AD COMPLETED", "AD CANCELED", "AD CLICKED", "AD FAILED"],
      "globalTransitions": { "AD STARTED": "Started", "AD COMPLETED": "Completed", "AD CANCELED": "Canceled", "AD CLICKED": "Clicked", "AD FAILED": "Failed" },
      "states": [
        { "name": "Idle" },
        { "name": "Started", "actions": [ { "type": "RecordLabel", "label": "AD STARTED" } ], "transitions": { "FINISHED": "Idle" } },
        { "name": "Completed", "actions": [ { "type": "RecordLabel", "label": "AD COMPLETED" } ], "transitions": { "FINISHED": "Idle" } },
        { "name": "Canceled", "actions": [ { "type": "RecordLabel", "label": "AD CANCELED" } ], "transitions": { "FINISHED": "Idle" } },
        { "name": "Clicked", "actions": [ { "type": "RecordLabel", "label": "AD CLICKED" } ], "transitions": { "FINISHED": "Idle" } },
        { "name": "Failed", "actions": [ { "type": "RecordLabel", "label": "AD FAILED" } ], "transitions": { "FINISHED": "Idle" } }
      ] }
    """;

    /// <summary>
    /// Field initialisers run before the constructor body, so the scene already exists when the
    /// body creates its GameObject.
    /// </summary>
    public readonly ServicesScene S = new();
    public readonly SimulatedAdNetwork Net;
    public readonly AdScript Script = new();
    public readonly AppLovinMaxScript Ads;
    /// <summary>
    /// Capturing begins before the manager is created, so start-up lines are included. Tests that
    /// compare the whole log call Clear first.
    /// </summary>
    public readonly LogCapture Log = new();

    /// <summary>
    /// With start: true the three frames are enough for initialisation and the zero-delay loads to
    /// finish. With start: false no frame has run yet, so a test can still attach handlers or queue
    /// load outcomes.
    /// </summary>
    public AdRig(bool debug = false, bool start = true)
    {
        // The list is static and would otherwise still hold the labels of the previous test.
        RecordLabel.Seen.Clear();
        // No delays and a fill rate of 1 make a load without a scripted outcome succeed as soon as
        // the network advances. The fixed seed keeps its random draws the same from run to run.
        Net = new SimulatedAdNetwork(new SimulatedAdNetwork.Options { LoadDelayMin = 0, LoadDelayMax = 0, FillRate = 1, InitializeDelay = 0 }, seed: 3) { Script = Script };
        S.Hub.Ads = Net;
        S.Analytics();
        var go = new GameObject("Ad Manager");
        go.AddComponent<StateMachine>().Graph = FsmGraph.Parse(Graph, "ads.json");
        Ads = go.AddComponent<AppLovinMaxScript>();
        Ads.isDebug = debug;
        if (start) Frames(3);
    }

    public List<string> Events => RecordLabel.Seen;

    /// <summary>
    /// A frame is 0.05 s of simulated time, so Frames(3) is 0.15 s and Seconds(1f) is about 20
    /// frames.
    /// </summary>
    public void Frames(int n) { for (int i = 0; i < n; i++) S.Loop.Tick(0.05f); }

    public void Seconds(float s) => S.Loop.RunFor(s, 0.05f);

    /// <summary>
    /// Compares whole lines, so a message that carries an error code needs its full text here or a
    /// prefix search as in Watch.
    /// </summary>
    public int Count(string line) => Log.Messages.Count(m => m == line);

    public void Dispose() { Log.Dispose(); S.Dispose(); }
}

/// <summary>
/// xUnit runs the tests of one collection one after another, which they need because they share
/// static state such as RecordLabel.Seen.
/// </summary>
[Collection("services")]
public class AdManagerTests
{
    [Fact]
    public void StartUpInitialisesThenLoadsRewardedInterstitialAndBanner()
    {
        // Started by hand so that the OnCompletion handler is attached before initialisation
        // finishes; otherwise the single completion would be missed.
        using var rig = new AdRig(debug: true, start: false);
        int completions = 0;
        rig.Ads.OnCompletion.Add(() => completions++);
        rig.Frames(3);
        var lines = rig.Log.Messages.ToList();
        int init = lines.IndexOf("MAX SDK Initialized");
        Assert.True(init >= 0);
        // Only the order of these three adjacent lines is fixed. The "loaded" lines are checked
        // further down without regard to order.
        Assert.Equal(new[] { "MAX SDK Initialized", "RewardedAd Loading...", "Interstitial Loading..." }, lines.Skip(init).Take(3));
        Assert.Equal(1, completions);
        Assert.True(rig.S.Rec.Initialized);   // progression analytics started through AnalyticsEvents
        Assert.True(rig.Net.Overlay.DiagnosticsVisible);
        Assert.Contains("Interstitial loaded", lines);
        Assert.Contains("Rewarded ad loaded", lines);
        Assert.Contains("Banner ad loaded", lines);
        Assert.True(rig.Ads.isInterstitialLoaded && rig.Ads.isRewardedAdLoaded && rig.Ads.isBannerAdLoaded);
        var banner = Assert.Single(rig.Net.Overlay.Views);
        Assert.Equal(AdViewPosition.BottomCenter, banner.Position);
        Assert.Equal(new Vector4(0, 0, 0, 1), banner.Background);
        Assert.False(banner.Visible); // set-up does not show it
        Assert.Empty(rig.Events);
    }

    /// <summary>
    /// The wait after the nth failure in a row is 2 to the power n seconds, held at 64: the sixth
    /// failure gives 64, and the seventh would give 128 but also waits 64.
    /// </summary>
    [Fact]
    public void FailedLoadsWaitTwoFourEightUpToSixtyFourAndResetAfterASuccess()
    {
        using var rig = new AdRig(start: false);
        // Plans are used up one per load: loads one to seven fail, the eighth fills, and the
        // ninth, made after the ad is closed, times out.
        for (int i = 0; i < 7; i++) rig.Script.Load(AdFormat.Interstitial, AdLoadPlan.Fail(AdErrorCode.NoFill));
        rig.Script.Load(AdFormat.Interstitial, AdLoadPlan.Fill(), AdLoadPlan.Fail(AdErrorCode.NetworkTimeout));

        var failTimes = new List<double>();
        var loadTimes = new List<double>();
        int seenFails = 0, seenLoads = 0;
        // Stamps each new log line with the clock's current time by comparing the count in the log
        // with the count already seen. It has to run after each frame, or lines from several
        // frames would share one time.
        void Watch()
        {
            int f = rig.Log.Messages.Count(m => m.StartsWith("Interstitial failed to load with error code: "));
            int l = rig.Count("Interstitial Loading...");
            for (; seenFails < f; seenFails++) failTimes.Add(rig.S.Scene.Clock.Time);
            for (; seenLoads < l; seenLoads++) loadTimes.Add(rig.S.Scene.Clock.Time);
        }
        // The waits add up to 190 s. The limit of 4000 frames at 0.05 s is 200 s, so a missing
        // retry ends the loop and fails the test instead of hanging it.
        for (int i = 0; i < 200 * 20 && rig.Count("Interstitial loaded") == 0; i++) { rig.Frames(1); Watch(); }
        Assert.Equal(7, failTimes.Count);
        // loadTimes[0] is the start-up load, so the retry that answers failure i is at i + 1.
        var waits = failTimes.Select((t, i) => loadTimes[i + 1] - t).ToArray();
        // Retries happen on frame boundaries, so a wait can be a little off its nominal length;
        // rounding to whole seconds absorbs that.
        Assert.Equal(new[] { 2.0, 4, 8, 16, 32, 64, 64 }, waits.Select(w => Math.Round(w)));
        Assert.Contains("Interstitial failed to load with error code: NoFill", rig.Log.Messages);
        Assert.Equal(0, rig.Ads.InterstitialRetryAttempt);

        // Shown and closed: the next load fails and waits 2 s again.
        rig.Ads.ShowInterstitial();
        // A full-screen ad refuses to close during its first 5 s, so the test waits just past
        // that.
        rig.Seconds(5.1f);
        Assert.True(rig.Net.CloseFullScreen());
        for (int i = 0; i < 40 && failTimes.Count < 8; i++) { rig.Frames(1); Watch(); }
        Assert.Equal(8, failTimes.Count);
        Assert.Contains("Interstitial failed to load with error code: NetworkTimeout", rig.Log.Messages);
        Assert.Equal(1, rig.Ads.InterstitialRetryAttempt);
        Assert.True(rig.Ads.IsInvoking("LoadInterstitial"));
        // 1.8 s is short of the 2 s retry and the next 0.4 s goes past it. Catching up with Watch
        // in between means the one extra load must have started in that last stretch.
        rig.Seconds(1.8f);
        Watch();
        int loadsBefore = loadTimes.Count;
        rig.Seconds(0.4f);
        Watch();
        Assert.Equal(loadsBefore + 1, loadTimes.Count);
    }

    [Fact]
    public void RetryCountersAreIndependent()
    {
        using var rig = new AdRig(start: false);
        rig.Script.Load(AdFormat.Rewarded, AdLoadPlan.Fail(AdErrorCode.NoFill), AdLoadPlan.Fail(AdErrorCode.NoFill), AdLoadPlan.Fail(AdErrorCode.NoFill));
        rig.Script.Load(AdFormat.Interstitial, AdLoadPlan.Fail(AdErrorCode.NoFill));
        // Rewarded loads fail at about 0, 2 and 6 s, so at 6.8 s the count is 3 and the fourth
        // try, 8 s after the third failure, is still pending.
        rig.Seconds(2.5f + 4f + 0.3f);
        Assert.Equal(3, rig.Ads.RewardedRetryAttempt);
        Assert.Equal(0, rig.Ads.InterstitialRetryAttempt); // failed once, then loaded after 2 s
        Assert.Equal(1, rig.Count("Interstitial loaded"));
        Assert.True(rig.Ads.IsInvoking("LoadRewardedAd"));
        Assert.Equal(0, rig.Ads.RewardedInterstitialRetryAttempt);
    }

    [Fact]
    public void DisplayFailureReloadsAtOnceAndKeepsTheCounter()
    {
        using var rig = new AdRig(start: false);
        // One failure and a retry after 2 s take the counter to 1 and back to 0 before the display
        // failure is tried.
        rig.Script.Load(AdFormat.Interstitial, AdLoadPlan.Fail(AdErrorCode.NoFill));
        rig.Seconds(3f);
        Assert.Equal(1, rig.Count("Interstitial loaded"));
        rig.Script.Display(AdFormat.Interstitial, AdErrorCode.AdDisplayFailed);
        // The 10 s delay keeps the reload unanswered while the assertions run. A quick failure
        // would raise the counter and add a log line.
        rig.Script.Load(AdFormat.Interstitial, AdLoadPlan.Fail(AdErrorCode.NoFill, delay: 10f));
        rig.Log.Clear();
        rig.Ads.ShowInterstitial();
        rig.Frames(1);
        Assert.Equal(new[] { "AD FAILED" }, rig.Events);
        Assert.Equal(new[] { "Interstitial Ad Showing", "Interstitial failed to display with error code: AdDisplayFailed", "Interstitial Loading..." }, rig.Log.Messages);
        Assert.Equal(0, rig.Ads.InterstitialRetryAttempt);
        Assert.False(rig.Ads.isInterstitialLoaded);
    }

    /// <summary>
    /// The reward sends AD COMPLETED and closing sends AD CANCELED, even when the reward was
    /// earned. Listeners therefore cannot read AD CANCELED as "no reward".
    /// </summary>
    [Fact]
    public void RewardedAdWatchedToTheEndCompletesThenCancels()
    {
        using var rig = new AdRig();
        rig.Ads.ShowRewardedAd();
        rig.Frames(1);
        Assert.Equal(new[] { "AD STARTED" }, rig.Events);
        Assert.False(rig.Net.CloseFullScreen()); // not skippable before 5 s
        // The reward falls due 15 s into the ad; with the frame before it this makes 15.25 s.
        rig.Seconds(15.2f);
        Assert.Equal(new[] { "AD STARTED", "AD COMPLETED" }, rig.Events);
        Assert.True(rig.Net.CloseFullScreen());
        // Closing takes effect at once, but its callback is delivered on a later advance, so a
        // frame has to pass before the event shows up.
        rig.Frames(1);
        Assert.Equal(new[] { "AD STARTED", "AD COMPLETED", "AD CANCELED" }, rig.Events);
        Assert.Contains("Rewarded ad received reward", rig.Log.Messages);
        Assert.Equal(2, rig.Count("RewardedAd Loading...")); // reloaded after closing
    }

    [Fact]
    public void RewardedAdClosedEarlyOnlyCancels()
    {
        using var rig = new AdRig();
        rig.Ads.ShowRewardedAd();
        // 6 s is past the 5 s close limit but well short of the 15 s reward. The 20 s after
        // closing show that the reward does not arrive late.
        rig.Seconds(6f);
        rig.Net.ClickFullScreen();
        rig.Frames(1);
        Assert.True(rig.Net.CloseFullScreen());
        rig.Seconds(20f);
        Assert.Equal(new[] { "AD STARTED", "AD CLICKED", "AD CANCELED" }, rig.Events);
    }

    /// <summary>
    /// For an interstitial, closing is what sends AD COMPLETED, whereas closing a rewarded ad sends
    /// AD CANCELED.
    /// </summary>
    [Fact]
    public void ClosedInterstitialCompletesAndLoadsTheNext()
    {
        using var rig = new AdRig();
        rig.S.Rec.Lines.Clear();
        rig.Ads.ShowInterstitial();
        rig.Seconds(5.5f);
        rig.Net.CloseFullScreen();
        rig.Frames(2);
        Assert.Equal(new[] { "AD STARTED", "AD COMPLETED" }, rig.Events);
        Assert.Equal(2, rig.Count("Interstitial Loading..."));
        Assert.True(rig.Ads.isInterstitialLoaded);
        Assert.Equal(1, rig.Count("Interstitial revenue paid"));
        // The banner has loaded but was not shown, so the interstitial's payment is the only
        // revenue recorded.
        var revenue = Assert.Single(rig.S.Rec.Revenue);
        Assert.Equal("applovin_max_sdk", revenue.Source);
        Assert.Equal("USD", revenue.Currency);
        Assert.InRange(revenue.Revenue, 0.0001, 0.05);
    }

    [Fact]
    public void ShowWithNothingLoadedOnlyLogs()
    {
        // No frame has run, so nothing is initialised or loaded when the three calls are made.
        using var rig = new AdRig(start: false);
        rig.Ads.ShowInterstitial();
        rig.Ads.ShowRewardedAd();
        rig.Ads.ShowRewardedInterstitialAd();
        rig.Frames(1);
        // The frame above also starts the manager, which may log more, so only the first three
        // lines are compared.
        Assert.Equal(new[] { "Interstitial Ad not ready", "RewardedAd Ad not ready", "Rewarded interstitial ad not ready" }, rig.Log.Messages.Take(3));
        Assert.Empty(rig.Events);
    }

    [Fact]
    public void BannerAndMRecToggles()
    {
        using var rig = new AdRig();
        rig.Log.Clear();
        rig.Ads.ToggleBannerVisibility();
        Assert.True(rig.Ads.IsBannerShowing);
        Assert.True(rig.Net.Overlay.Views[0].Visible);
        rig.Ads.ToggleBannerVisibility();
        rig.Ads.ShowBanner();
        rig.Ads.HideBanner();
        Assert.False(rig.Net.Overlay.Views[0].Visible);
        // A build that leaves the MREC's unit unconfigured keeps the placeholder.
        var shipped = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(BuildSettings.DefaultPath))!.AsObject();
        shipped.Remove("mrec_ad_unit_id");
        // The build has to be replaced before InitializeMRecAds, so that the MREC is set up
        // without a configured unit.
        rig.S.Hub.Build = BuildSettings.Parse(shipped.ToJsonString());
        rig.Ads.InitializeMRecAds();
        rig.Ads.ToggleMRecVisibility();
        rig.Ads.ToggleMRecVisibility();
        Assert.Equal(new[] { "Show Banner", "Hide Banner", "Show Banner", "Hide Banner", "Hide MREC", "Show MREC" }, rig.Log.Messages.Take(6));
        rig.Frames(2);
        Assert.Contains("MRec ad failed to load with error code: InvalidAdUnitId", rig.Log.Messages); // placeholder unit
        // The banner was shown twice, yet its one loaded ad pays once.
        Assert.Equal(1, rig.Count("Banner ad revenue paid"));
    }

    // The shipped build configures the MREC's unit: shown, it loads and reports its revenue like the banner.
    [Fact]
    public void TheShippedMRecLoadsShowsAndReportsItsRevenue()
    {
        using var rig = new AdRig();
        rig.Ads.InitializeMRecAds();
        rig.Ads.ToggleMRecVisibility();
        rig.Frames(3);
        Assert.True(rig.Ads.IsMRecShowing);
        Assert.Contains("MRec ad loaded", rig.Log.Messages);
        Assert.Equal(1, rig.Count("MRec ad revenue paid"));
        var impression = rig.S.Rec.Events.Last(e => e.Name == "ad_impression");
        // Index 2 is the place of ad_unit_name in the parameter order that
        // AdImpressionAlwaysHasSixParametersInOrder checks.
        Assert.Equal(EventParameter.Of("ad_unit_name", rig.S.Build.MRecAdUnitId), impression.Parameters[2]);
        Assert.Contains(rig.S.Rec.Revenue, r => r.AdRevenueUnit == rig.S.Build.MRecAdUnitId);
    }

    [Fact]
    public void ABannerShownBeforeTheServiceIsUpAppearsOnceCreated()
    {
        using var rig = new AdRig(start: false);
        // Called before any frame has run, so the request is remembered in IsBannerShowing and
        // applied when start-up creates the view.
        rig.Ads.ShowBanner();
        Assert.True(rig.Ads.IsBannerShowing);
        rig.Frames(3);
        Assert.True(Assert.Single(rig.Net.Overlay.Views).Visible);
        Assert.Equal(1, rig.Count("Banner ad revenue paid"));
    }

    /// <summary>
    /// The second row shows that an empty network or format is still sent as an empty parameter and
    /// not left out, so the positions stay the same.
    /// </summary>
    [Theory]
    [InlineData("house_ads", "BANNER")]
    [InlineData("", "")]
    public void AdImpressionAlwaysHasSixParametersInOrder(string network, string format)
    {
        using var rig = new AdRig();
        rig.S.Rec.Events.Clear();
        // Raising the event directly skips loading and showing, so the reported values are exactly
        // the ones given here.
        rig.Net.Banner.RaiseRevenuePaid("u1", new AdInfo("u1", format, network, "", 0.0042));
        var e = Assert.Single(rig.S.Rec.Events);
        Assert.Equal("ad_impression", e.Name);
        Assert.Equal(new[]
        {
            EventParameter.Of("ad_platform", "AppLovin"), EventParameter.Of("ad_source", network), EventParameter.Of("ad_unit_name", "u1"),
            EventParameter.Of("ad_format", format), EventParameter.Of("value", 0.0042), EventParameter.Of("currency", "USD"),
        }, e.Parameters);
        var r = Assert.Single(rig.S.Rec.Revenue);
        Assert.Equal((network, "u1", ""), (r.AdRevenueNetwork, r.AdRevenueUnit, r.AdRevenuePlacement));
    }

    [Fact]
    public void DestroyedManagerGetsNoMoreCallbacks()
    {
        using var rig = new AdRig();
        EngineObject.Destroy(rig.Ads.GameObject);
        // Lets the destruction take effect before the event is raised. A handler still attached
        // after that would log a failed load.
        rig.Frames(1);
        rig.Log.Clear();
        rig.Net.Interstitial.RaiseLoadFailed("x", new AdErrorInfo(AdErrorCode.NoFill, ""));
        Assert.Empty(rig.Log.Messages);
    }

    /// <summary>
    /// The expected heights match dpi x 0.3375 rounded to the nearest whole number: 420 gives
    /// 141.75 and so 142, while 120 gives 40.5 and goes to the even 40. A dpi of 0 gives height 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)] [InlineData(120f, 40)] [InlineData(160f, 54)] [InlineData(320f, 108)] [InlineData(420f, 142)]
    public void BannerHeight(float dpi, int expected) => Assert.Equal(expected, BannerResizer.CalculateBannerHeight(dpi));

    [Fact]
    public void BannerResizerSetsItsHeightAndKeepsItsWidth()
    {
        using var s = new ServicesScene();
        s.Scene.GetSystem<Display>().Report(1080, 1920, 320f);
        var go = new GameObject("bar");
        var rect = go.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(500, 10);
        // No frame runs after this, so the height has to be set while the component is being
        // added. That is why the display is reported and the width set first.
        go.AddComponent<BannerResizer>();
        Assert.Equal(new Vector2(500, 108), rect.SizeDelta);
    }
}
