using System.Numerics;
using Knockabout.Game;
using Knockabout.Platform;

namespace Knockabout.Tests.Services;

/// <summary>The services inside a built level: reports from the flow, the banner, and the continue ad that revives.</summary>
[Collection("services")]
public class LevelFlowServicesTests
{
    private static readonly Prefab Player = new("ServicesFlowPlayer", s => new GameObject(s, "Player") { Tag = "Player" }.AddComponent<HitController>().GameObject);
    private static readonly Prefab Enemy = new("ServicesFlowEnemy", s => new GameObject(s, "Enemy") { Tag = "Enemy" }.AddComponent<HitController>().GameObject);

    static LevelFlowServicesTests()
    {
        Resources.Register("ServicesFlow/Player", Player);
        Resources.Register("ServicesFlow/Enemy", Enemy);
    }

    private sealed class Host : ILevelHost
    {
        public RunStats Stats { get; } = new();
        public bool Autoplay => false;
        public int? Requested;
        public void RequestLevel(int level) => Requested = level;
        public void ReportOutcome(string outcome) { }
    }

    private static LevelDefinition TestBout(int level) => new()
    {
        Level = level, Name = "Test Bout", Source = "levels/test.json",
        Objects = new List<LevelObject>
        {
            new() { Prefab = "ServicesFlow/Player", Position = new Vector3(0, 0, -2) },
            new() { Prefab = "ServicesFlow/Enemy", Position = new Vector3(0, 0, 2), Index = 1 },
        },
    };

    // The bot reads the result screen while an ad covers it too: once it has closed the ad it goes
    // on, instead of waiting again (game time stands still under an ad, so a timed run kept ending
    // on the win screen).
    [Fact]
    public void TheBotGoesOnAsSoonAsItClosesAnAdOverTheResultScreen()
    {
        using var s = new ServicesScene();
        var net = new SimulatedAdNetwork(new SimulatedAdNetwork.Options { LoadDelayMin = 0, LoadDelayMax = 0, FillRate = 1, InitializeDelay = 0 }, seed: 2);
        s.Hub.Ads = net;
        var def = TestBout(1);
        var host = new Host();
        var director = new LevelBuilder().Build(s.Scene, def, null, 1, host);
        director.GameObject.AddComponent<AutoPlayer>();
        var ads = s.Scene.FindObjectOfType<AppLovinMaxScript>()!;
        s.Loop.RunFor(0.5f);
        Assert.True(director.FightStarted);                // the bot's first move starts it
        director.Opponents[0].Die();
        s.RunUntil(() => director.screens!.Showing == GameScreens.Win);
        Assert.True(ads.isInterstitialLoaded);
        ads.ShowInterstitial();
        s.RunUntil(() => net.Overlay.FullScreen == null);  // the bot closes it once it may
        Assert.Null(host.Requested);
        s.Loop.Tick(1f / 60f);
        Assert.Equal(2, host.Requested);
    }

    // One Esc, one meaning: over a full-screen ad it belongs to the ad (closing it once it may be
    // closed, doing nothing before), never also to the pause menu underneath.
    [Fact]
    public void EscOverAFullScreenAdOnlyAnswersTheAd()
    {
        using var s = new ServicesScene();
        var net = new SimulatedAdNetwork(new SimulatedAdNetwork.Options { LoadDelayMin = 0, LoadDelayMax = 0, FillRate = 1, InitializeDelay = 0 }, seed: 2);
        s.Hub.Ads = net;
        var input = new ScriptedInput().AttachTo(s.Scene);
        var def = TestBout(1);
        var director = new LevelBuilder().Build(s.Scene, def, null, 1, new Host());
        var ads = s.Scene.FindObjectOfType<AppLovinMaxScript>()!;
        s.Loop.RunFor(0.5f);
        input.Tap(KeyCode.Space);
        s.Loop.RunFor(0.2f);
        Assert.True(ads.isInterstitialLoaded);
        ads.ShowInterstitial();
        s.Loop.RunFor(0.5f);
        Assert.NotNull(net.Overlay.FullScreen);

        input.Tap(KeyCode.Escape);                         // not closable yet
        s.Loop.RunFor(0.1f);
        Assert.NotNull(net.Overlay.FullScreen);
        Assert.False(director.IsPaused);

        s.RunUntil(() => net.Overlay.FullScreen!.CanClose);
        input.Tap(KeyCode.Escape);
        s.Loop.RunFor(0.1f);
        Assert.Null(net.Overlay.FullScreen);
        Assert.False(director.IsPaused);
        Assert.Equal(1f, s.Scene.Clock.TimeScale);

        input.Tap(KeyCode.Escape);                         // with the ad gone Esc pauses again
        s.Loop.RunFor(0.1f);
        Assert.True(director.IsPaused);
    }

    [Fact]
    public void AKnockoutOffersTheContinueAdWhoseRewardRevivesThePlayer()
    {
        using var s = new ServicesScene();
        var net = new SimulatedAdNetwork(new SimulatedAdNetwork.Options { LoadDelayMin = 0, LoadDelayMax = 0, FillRate = 1, InitializeDelay = 0 }, seed: 2);
        s.Hub.Ads = net;
        var input = new ScriptedInput().AttachTo(s.Scene);
        var def = TestBout(3);
        var director = new LevelBuilder().Build(s.Scene, def, null, 3, new Host());
        var flow = director.GetComponent<StateMachine>()!;
        var ads = s.Scene.FindObjectOfType<AppLovinMaxScript>()!;
        s.Loop.RunFor(0.5f);
        Assert.True(ads.isRewardedAdLoaded);

        input.Tap(KeyCode.Space);
        s.Loop.RunFor(0.2f);
        Assert.True(ads.IsBannerShowing);
        Assert.Contains(s.Rec.Lines, l => l.StartsWith("analytics: level_start level_number=3 level_name=\"Test Bout\""));

        director.Player!.Die();
        s.Loop.RunFor(2f);
        Assert.Equal(GameScreens.Lose, director.screens!.Showing);
        Assert.False(ads.IsBannerShowing);
        Assert.Contains(s.Rec.Lines, l => l.StartsWith("analytics: level_fail level_number=3"));
        var continueButton = director.screens.ContinueButton;
        Assert.True(continueButton.GameObject.ActiveInHierarchy);

        continueButton.Press();
        s.Loop.RunFor(0.2f);
        Assert.NotNull(net.Overlay.FullScreen);
        Assert.Equal(0f, s.Scene.Clock.TimeScale);       // the game waits under the ad
        Assert.False(continueButton.GameObject.ActiveInHierarchy);
        s.Loop.RunFor(15.2f);
        Assert.False(director.Player.dead);               // revived on the reward
        Assert.Equal("Fight", flow.ActiveStateName);
        Assert.True(s.Scene.FindObjectOfType<HealthbarsController>()!.BarsCanvas!.Enabled); // the bars are back
        net.CloseFullScreen();
        s.Loop.RunFor(0.2f);
        Assert.Equal(1f, s.Scene.Clock.TimeScale);
        Assert.Contains("analytics: rewarded_ad_watched placement=\"continue\" result=\"watched\"", s.Rec.Lines);
        s.RunUntil(() => s.Rec.Lines.Any(l => l.StartsWith("analytics: video_ads_watch ad_type=\"rewarded\" placement=\"continue\" result=\"watched\"")));
        Assert.Contains(s.Rec.Lines, l => l.StartsWith("analytics: video_ads_started ad_type=\"rewarded\" placement=\"continue\" result=\"start\""));
        Assert.Equal(1, s.Rec.Lines.Count(l => l.StartsWith("analytics: level_start"))); // a continue is not a new start

        director.RestartLevel(); // leaving the fight it went back to
        Assert.Contains(s.Rec.Lines, l => l.StartsWith("analytics: level_quit level_number=3 level_name=\"Test Bout\""));
        director.RestartLevel();
        Assert.Single(s.Rec.Lines, l => l.StartsWith("analytics: level_quit"));
    }
}
