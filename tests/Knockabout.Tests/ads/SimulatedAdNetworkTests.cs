/*
 * Checks the simulated ad network: load delays and fill rate, the order of callbacks, the times at
 * which a full-screen ad can be closed or pays its reward, and how ads look on screen. Initialised
 * returns a network that is ready to load. The tests without a scene move its time by hand with
 * Advance, while the others hand it to the services hub and let the game loop drive it. Callbacks
 * are delivered while time advances, so a test has to advance or tick after an action before it
 * looks for the result.
 */
using System.Numerics;
using Knockabout.Platform;
using Knockabout.Tests.Services;

namespace Knockabout.Tests.Ads;

[Collection("services")]
public class SimulatedAdNetworkTests
{
    /// <summary>
    /// Sets the key, starts the SDK and advances one second, which must cover the initialise delay
    /// in the options. The assertion makes a longer delay fail here and not as a puzzling missing
    /// load later.
    /// </summary>
    private static SimulatedAdNetwork Initialised(SimulatedAdNetwork.Options o, int seed = 1)
    {
        var net = new SimulatedAdNetwork(o, seed);
        net.SetSdkKey("k");
        net.InitializeSdk();
        net.Advance(1f);
        Assert.True(net.IsInitialized);
        return net;
    }

    /// <summary>
    /// The seed is fixed, so the 400 draws are the same in each run. About 360 fills are expected,
    /// and the accepted range is 340 to 380.
    /// </summary>
    [Fact]
    public void DefaultLoadsFillNinetyPercentWithinHalfToTwoSeconds()
    {
        var net = Initialised(new SimulatedAdNetwork.Options());
        int filled = 0, failed = 0;
        net.Interstitial.OnAdLoadedEvent += (_, _) => filled++;
        net.Interstitial.OnAdLoadFailedEvent += (_, e) => { Assert.Equal(AdErrorCode.NoFill, e.Code); failed++; };
        for (int i = 0; i < 400; i++)
        {
            net.LoadAd(AdFormat.Interstitial, "0123456789abcdef");
            net.Advance(0.49f);
            Assert.Equal(i, filled + failed); // nothing before half a second
            // 0.49 + 1.52 = 2.01 s, just past the longest delay, so each load is settled before
            // the next begins.
            net.Advance(1.52f);
            Assert.Equal(i + 1, filled + failed);
        }
        Assert.InRange(filled / 400.0, 0.85, 0.95);
    }

    [Fact]
    public void CallbacksNeverArriveInsideTheCallThatCausedThem()
    {
        var net = Initialised(new SimulatedAdNetwork.Options { LoadDelayMin = 0, LoadDelayMax = 0, FillRate = 1 });
        var seen = new List<string>();
        net.Rewarded.OnAdLoadedEvent += (_, _) => seen.Add("loaded");
        net.Rewarded.OnAdDisplayedEvent += (_, _) => seen.Add("displayed");
        net.Rewarded.OnAdRevenuePaidEvent += (_, i) => seen.Add("paid " + (i.Revenue > 0 && i.Revenue < 0.05));
        net.Rewarded.OnAdReceivedRewardEvent += (_, _, _) => seen.Add("reward");
        net.Rewarded.OnAdHiddenEvent += (_, _) => seen.Add("hidden");
        net.LoadAd(AdFormat.Rewarded, "u");
        // Even with a load delay of zero, the result waits for the next Advance.
        Assert.Empty(seen);
        // Advancing by zero moves no time but still delivers what is due.
        net.Advance(0f);
        net.Advance(0f);
        Assert.True(net.IsAdReady(AdFormat.Rewarded, "u"));
        net.ShowAd(AdFormat.Rewarded, "u", "continue");
        // Showing uses up the loaded ad at once, before the displayed callback has been delivered.
        Assert.False(net.IsAdReady(AdFormat.Rewarded, "u"));
        Assert.Equal(new[] { "loaded" }, seen);
        var view = net.Overlay.FullScreen!;
        Assert.Equal("continue", view.Info.Placement);
        net.Advance(4.9f);
        Assert.False(view.CanClose);
        Assert.Equal(0.1f, view.SecondsToSkip, 3);
        Assert.False(net.CloseFullScreen());
        // This makes 14.9 s in total, just short of the reward at 15 s; the next 0.2 s crosses it.
        net.Advance(10f);
        Assert.DoesNotContain("reward", seen);
        net.Advance(0.2f);
        net.Advance(0f);
        Assert.True(net.CloseFullScreen());
        // The overlay is cleared inside CloseFullScreen, while the hidden callback needs the
        // Advance that follows.
        Assert.Null(net.Overlay.FullScreen);
        net.Advance(0f);
        Assert.Equal(new[] { "loaded", "displayed", "paid True", "reward", "hidden" }, seen);
    }

    [Fact]
    public void ShowingTwiceOrUnloadedFailsToDisplayWithNamedCodes()
    {
        var net = Initialised(new SimulatedAdNetwork.Options { LoadDelayMin = 0, LoadDelayMax = 0, FillRate = 1 });
        var codes = new List<AdErrorCode>();
        net.Interstitial.OnAdDisplayFailedEvent += (_, e, _) => codes.Add(e.Code);
        // Nothing is loaded yet, so this gives FullscreenAdNotReady. Later "a" is shown, and "b"
        // is refused because "a" is still on screen.
        net.ShowAd(AdFormat.Interstitial, "a");
        net.LoadAd(AdFormat.Interstitial, "a");
        net.LoadAd(AdFormat.Interstitial, "b");
        net.Advance(0f);
        net.ShowAd(AdFormat.Interstitial, "a");
        net.ShowAd(AdFormat.Interstitial, "b");
        net.Advance(0f);
        Assert.Equal(new[] { AdErrorCode.FullscreenAdNotReady, AdErrorCode.FullscreenAdAlreadyShowing }, codes);
        Assert.True(net.IsAdReady(AdFormat.Interstitial, "b")); // still there for when the first one closes
    }

    [Fact]
    public void TheHouseAdIsOnScreenAndClosesOnlyOnceSkippable()
    {
        using var s = new ServicesScene();
        var net = Initialised(new SimulatedAdNetwork.Options { LoadDelayMin = 0, LoadDelayMax = 0, FillRate = 1 });
        s.Hub.Ads = net;
        var device = new ScriptedDevice();
        s.Scene.Input.Device = device;
        int clicks = 0, hidden = 0;
        net.Interstitial.OnAdClickedEvent += (_, _) => clicks++;
        net.Interstitial.OnAdHiddenEvent += (_, _) => hidden++;
        net.LoadAd(AdFormat.Interstitial, "i");
        // This tick delivers the load and brings the overlay view into the scene, so the view can
        // be looked up next.
        s.Loop.Tick(0.1f);
        var view = s.Scene.FindObjectOfType<AdOverlayView>()!;
        net.ShowAd(AdFormat.Interstitial, "i");
        s.Loop.Tick(0.1f);
        Assert.True(view.AdButton.GameObject.ActiveInHierarchy);
        Assert.False(view.CloseButton.GameObject.ActiveInHierarchy);
        var countdown = view.GetComponentsInChildren<Text>().Single(t => t.Name == "Countdown");
        Assert.Equal("You can close this ad in 5 s", countdown.Content);

        // A tap needs one tick with the button held and another with it released, so that the UI
        // sees both the press and the release.
        void Tap(Vector2 p)
        {
            device.Click(p);
            s.Loop.Tick(0.1f);
            device.Release();
            s.Loop.Tick(0.1f);
        }
        Tap(new Vector2(Screen.Width / 2f, Screen.Height / 2f));   // on the ad: a click
        device.Press(KeyCode.Escape);                              // too early: refused
        s.Loop.Tick(0.1f);
        device.Release();
        // Together with the earlier ticks this takes the ad past its 5 s limit, and the close
        // button appears.
        s.Loop.RunFor(5f, 0.1f);
        Assert.NotNull(net.Overlay.FullScreen);
        Assert.True(view.CloseButton.GameObject.ActiveInHierarchy);
        var r = view.CloseButton.TargetGraphic!.RectTransform.ScreenRect;
        Tap(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        // One more tick gives the hidden callback time to arrive.
        s.Loop.Tick(0.1f);
        Assert.Null(net.Overlay.FullScreen);
        Assert.False(view.AdButton.GameObject.ActiveInHierarchy);
        // The one click comes from the tap on the ad; neither the refused Escape nor the tap on
        // the close button counts as a click.
        Assert.Equal((1, 1), (clicks, hidden));
    }

    // Until its ad has loaded the banner is an empty black bar, not a blank creative.
    [Fact]
    public void TheBannerIsABlackBarAlongTheBottom()
    {
        using var s = new ServicesScene();
        s.Scene.GetSystem<Display>().Report(1280, 720, 320f);
        // The 1 s load delay leaves time to see the empty bar at 0.2 s; by 1.4 s the creative has
        // arrived.
        var net = Initialised(new SimulatedAdNetwork.Options { LoadDelayMin = 1, LoadDelayMax = 1, FillRate = 1 });
        s.Hub.Ads = net;
        net.CreateAdView(AdFormat.Banner, "b", AdViewPosition.BottomCenter);
        net.SetAdViewBackgroundColor("b", new Vector4(0, 0, 0, 1));
        net.ShowAdView("b");
        s.Loop.RunFor(0.2f, 0.1f);
        var bar = s.Scene.FindByName("Banner")!.GetComponent<Image>()!;
        Assert.Equal(Color.Black, bar.Color);
        var r = bar.RectTransform.ScreenRect;
        Assert.Equal((0f, 0f, 1280f, 108f), (r.X, r.Y, r.Width, r.Height));
        var creativeObject = bar.Transform.Find("Creative")!.GameObject;
        Assert.False(creativeObject.ActiveInHierarchy);
        s.Loop.RunFor(1.2f, 0.1f);
        Assert.True(creativeObject.ActiveInHierarchy);
        Assert.NotEqual("", creativeObject.GetComponentInChildren<Text>()!.Content);
        // At 320 dpi one dp is 2 pixels, so the creative is 640 wide and starts at (1280 - 640) /
        // 2 = 320.
        var creative = creativeObject.GetComponent<Image>()!.RectTransform.ScreenRect;
        Assert.Equal((320f, 0f, 320f * 2, 108f), (creative.X, creative.Y, creative.Width, creative.Height)); // 320 dp at 320 dpi, centred
    }

    /// <summary>
    /// Input stays held from Click or Press until Release, over as many polls as happen in between.
    /// </summary>
    private sealed class ScriptedDevice : IInputDevice
    {
        private Vector2? _click;
        private KeyCode? _key;
        public void Click(Vector2 p) => _click = p;
        public void Press(KeyCode k) => _key = k;
        public void Release() { _click = null; _key = null; }
        public void Poll(InputFrame frame)
        {
            // Clears the previous poll's buttons and keys first, so that after Release nothing is
            // left held.
            frame.ReleaseAll();
            if (_click is { } p) { frame.PointerPosition = p; frame.MouseButtons[0] = true; }
            if (_key is { } k) frame.SetKey(k, true);
        }
    }
}
