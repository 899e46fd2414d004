using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// The screens of the level flow on one canvas: title, in-fight HUD, win, knocked out, pause,
/// settings and the level error screen. One of the main screens shows at a time; pause and
/// settings lie over it.
/// </summary>
public sealed class GameScreens
{
    public const string Title = "title", Hud = "hud", Win = "win", Lose = "lose", Error = "error", None = "none";

    private readonly Dictionary<string, GameObject> _main = new(StringComparer.Ordinal);
    public GameObject PauseLayer { get; }
    public GameObject SettingsLayer { get; }
    public GameObject KeysLayer { get; }
    /// <summary>The key shown on each action's button, by <see cref="KeyAction"/>.</summary>
    public Text[] KeyValues { get; }
    public Text KeysStatus { get; }
    public Text TitleKeys { get; }
    public Text TitleStrikeKeys { get; }
    public Text LevelLabel { get; }
    public Text TitleLevel { get; }
    public Text TitleName { get; }
    /// <summary>A line the level flow may set from the remote configuration; empty shows nothing.</summary>
    public Text TitleMessage { get; }
    public Text ErrorMessage { get; }
    public Text VolumeValue { get; }
    public Text HapticsValue { get; }
    public Text FullscreenValue { get; }
    public Text KnockoutReplayValue { get; }
    public Text WinDetail { get; }
    public Button PauseButton { get; }
    public Button NextButton { get; }
    public Button RetryButton { get; }
    public Button ContinueButton { get; }
    /// <summary>The win screen's offer: a rewarded interstitial now, a stronger start in the next level.</summary>
    public Button BonusButton { get; }
    public Button PreviousButton { get; }
    /// <summary>The result screens' buttons, kept above the ad banner.</summary>
    public Button[] ResultButtons { get; }
    public string Showing { get; private set; } = None;

    public GameScreens(Canvas canvas, LevelDirector d)
    {
        var root = canvas.Transform;
        var mid = new Vector2(0.5f, 0.5f);

        // Title: the level and a call to start, in a block along the top; the fighters stand below it,
        // between the stick and the strike buttons (HudLayout.TitleTextDepth is how far down it reaches).
        var title = Add(root, Title);
        var top = new Vector2(0.5f, 1f);
        UiKit.Label(title.Transform, "Game", GameInfo.Title, 38f, top, new Vector2(0, -34), new Vector2(600, 50)).Color = new Color(1f, 0.8f, 0.35f);
        TitleLevel = UiKit.Label(title.Transform, "Level", "Level 1", 56f, top, new Vector2(0, -88), new Vector2(800, 66));
        TitleName = UiKit.Label(title.Transform, "Name", "", 30f, top, new Vector2(0, -136), new Vector2(800, 40));
        TitleMessage = UiKit.Label(title.Transform, "Message", "", 22f, top, new Vector2(0, -172), new Vector2(900, 30));
        TitleMessage.Color = new Color(0.75f, 0.9f, 1f);
        var tap = UiKit.Label(title.Transform, "Tap", "tap to fight", 34f, top, new Vector2(0, -214), new Vector2(700, 44));
        tap.Color = new Color(1f, 0.92f, 0.55f);
        TitleKeys = UiKit.Label(title.Transform, "Keys", "", 18f, top, new Vector2(0, -250), new Vector2(640, 24));
        TitleStrikeKeys = UiKit.Label(title.Transform, "Strike Keys", "", 18f, top, new Vector2(0, -274), new Vector2(640, 24));

        // In the fight: the level number and a pause button.
        var hud = Add(root, Hud);
        LevelLabel = UiKit.Label(hud.Transform, "Level", "Level 1", 30f, new Vector2(0f, 1f), new Vector2(110, -34), new Vector2(200, 44), TextAnchor.MiddleLeft);
        PauseButton = UiKit.Button(hud.Transform, "Pause", "II", new Vector2(1f, 1f), new Vector2(-46, -40), new Vector2(60, 56), d.Pause, UiKit.QuietButtonColor);

        // Results keep the middle of the screen for the fighters (the camera circles the winner there):
        // the headline in a band along the top, the buttons along the bottom above the banner, to
        // the sides of the MREC the result screens show in the middle.
        var left = new Vector2(0f, 0f);
        var right = new Vector2(1f, 0f);
        var win = Add(root, Win);
        ResultBand(win.Transform);
        UiKit.Label(win.Transform, "Headline", "You win!", 76f, top, new Vector2(0, -62), new Vector2(900, 96)).Color = new Color(1f, 0.9f, 0.35f);
        WinDetail = UiKit.Label(win.Transform, "Detail", "", 28f, top, new Vector2(0, -128), new Vector2(900, 40));
        NextButton = UiKit.Button(win.Transform, "Next", "Next level", right, new Vector2(-ResultButtonInset - 150f, ResultButtonY), new Vector2(300, 70), d.NextLevel);
        BonusButton = UiKit.Button(win.Transform, "Bonus", "Ad: start stronger", left, new Vector2(ResultButtonInset + 175f, ResultButtonY), new Vector2(350, 70), d.WatchBonusAd);
        BonusButton.GameObject.SetActive(false);

        var lose = Add(root, Lose);
        ResultBand(lose.Transform);
        UiKit.Label(lose.Transform, "Headline", "Knocked out", 76f, top, new Vector2(0, -62), new Vector2(900, 96)).Color = new Color(1f, 0.45f, 0.4f);
        RetryButton = UiKit.Button(lose.Transform, "Retry", "Retry", left, new Vector2(ResultButtonInset + 150f, ResultButtonY), new Vector2(300, 70), d.RetryLevel);
        ContinueButton = UiKit.Button(lose.Transform, "Continue", "Watch an ad to continue", right, new Vector2(-ResultButtonInset - 175f, ResultButtonY), new Vector2(350, 70), d.WatchContinueAd, fontSize: 26f);
        ContinueButton.GameObject.SetActive(false);
        ResultButtons = new[] { NextButton, BonusButton, RetryButton, ContinueButton };
        var clearance = canvas.GameObject.AddComponent<BannerClearance>();
        foreach (var b in ResultButtons) clearance.Add(b.GetComponent<RectTransform>()!);

        var error = Add(root, Error);
        UiKit.Dimmer(error.Transform, 0.8f);
        UiKit.Label(error.Transform, "Headline", "This level cannot be played", 48f, mid, new Vector2(0, 220), new Vector2(1100, 70));
        ErrorMessage = UiKit.Label(error.Transform, "Message", "", 20f, mid, new Vector2(0, 40), new Vector2(1160, 280), TextAnchor.UpperLeft);
        ErrorMessage.WordWrap = true;
        PreviousButton = UiKit.Button(error.Transform, "Previous", "Previous level", mid, new Vector2(-170, -200), new Vector2(300, 70), d.PreviousLevel);
        UiKit.Button(error.Transform, "Quit", "Quit", mid, new Vector2(170, -200), new Vector2(300, 70), d.Quit, UiKit.QuietButtonColor);

        // Pause: over whatever shows.
        PauseLayer = UiKit.Layer(root, "Pause");
        UiKit.Dimmer(PauseLayer.Transform);
        UiKit.Panel(PauseLayer.Transform, "Panel", mid, Vector2.Zero, new Vector2(420, 470), UiKit.PanelColor);
        UiKit.Label(PauseLayer.Transform, "Headline", "Paused", 54f, mid, new Vector2(0, 170), new Vector2(400, 70));
        UiKit.Button(PauseLayer.Transform, "Resume", "Resume", mid, new Vector2(0, 80), new Vector2(300, 64), d.Resume);
        UiKit.Button(PauseLayer.Transform, "Restart", "Restart", mid, new Vector2(0, 0), new Vector2(300, 64), d.RestartLevel, UiKit.QuietButtonColor);
        UiKit.Button(PauseLayer.Transform, "Settings", "Settings", mid, new Vector2(0, -80), new Vector2(300, 64), d.OpenSettings, UiKit.QuietButtonColor);
        UiKit.Button(PauseLayer.Transform, "Quit", "Quit", mid, new Vector2(0, -160), new Vector2(300, 64), d.Quit, UiKit.QuietButtonColor);
        PauseLayer.SetActive(false);

        SettingsLayer = UiKit.Layer(root, "Settings");
        UiKit.Dimmer(SettingsLayer.Transform);
        UiKit.Panel(SettingsLayer.Transform, "Panel", mid, Vector2.Zero, new Vector2(620, 560), UiKit.PanelColor);
        UiKit.Label(SettingsLayer.Transform, "Headline", "Settings", 50f, mid, new Vector2(0, 205), new Vector2(500, 70));
        UiKit.Label(SettingsLayer.Transform, "VolumeLabel", "Volume", 30f, mid, new Vector2(-170, 80), new Vector2(220, 50), TextAnchor.MiddleLeft);
        UiKit.Button(SettingsLayer.Transform, "VolumeDown", "-", mid, new Vector2(40, 80), new Vector2(60, 56), () => d.ChangeVolume(-0.1f), UiKit.QuietButtonColor, 36f);
        VolumeValue = UiKit.Label(SettingsLayer.Transform, "VolumeValue", "100%", 30f, mid, new Vector2(130, 80), new Vector2(110, 50));
        UiKit.Button(SettingsLayer.Transform, "VolumeUp", "+", mid, new Vector2(220, 80), new Vector2(60, 56), () => d.ChangeVolume(0.1f), UiKit.QuietButtonColor, 36f);
        UiKit.Label(SettingsLayer.Transform, "HapticsLabel", "Vibration", 30f, mid, new Vector2(-170, 0), new Vector2(220, 50), TextAnchor.MiddleLeft);
        HapticsValue = UiKit.Button(SettingsLayer.Transform, "Haptics", "On", mid, new Vector2(130, 0), new Vector2(240, 56), d.ToggleHaptics, UiKit.QuietButtonColor).GetComponentInChildren<Text>()!;
        UiKit.Label(SettingsLayer.Transform, "FullscreenLabel", "Fullscreen", 30f, mid, new Vector2(-170, -80), new Vector2(220, 50), TextAnchor.MiddleLeft);
        FullscreenValue = UiKit.Button(SettingsLayer.Transform, "Fullscreen", "Off", mid, new Vector2(130, -80), new Vector2(240, 56), d.ToggleFullscreen, UiKit.QuietButtonColor).GetComponentInChildren<Text>()!;
        UiKit.Label(SettingsLayer.Transform, "KnockoutReplayLabel", "KO replay", 30f, mid, new Vector2(-170, -160), new Vector2(220, 50), TextAnchor.MiddleLeft);
        KnockoutReplayValue = UiKit.Button(SettingsLayer.Transform, "KnockoutReplay", "On", mid, new Vector2(130, -160), new Vector2(240, 56), d.ToggleKnockoutReplay, UiKit.QuietButtonColor).GetComponentInChildren<Text>()!;
        UiKit.Button(SettingsLayer.Transform, "Keys", "Keys", mid, new Vector2(-140, -240), new Vector2(240, 64), d.OpenKeys, UiKit.QuietButtonColor);
        UiKit.Button(SettingsLayer.Transform, "Back", "Back", mid, new Vector2(140, -240), new Vector2(240, 64), d.CloseSettings);
        SettingsLayer.SetActive(false);

        // Keys: one row per action, its button showing the key; a click waits for the new key.
        KeysLayer = UiKit.Layer(root, "Keys");
        UiKit.Dimmer(KeysLayer.Transform);
        UiKit.Panel(KeysLayer.Transform, "Panel", mid, Vector2.Zero, new Vector2(620, 660), UiKit.PanelColor);
        UiKit.Label(KeysLayer.Transform, "Headline", "Keys", 46f, mid, new Vector2(0, 285), new Vector2(500, 60));
        KeyValues = new Text[KeyBindings.All.Length];
        foreach (var a in KeyBindings.All)
        {
            float y = 215 - 56 * (int)a;
            UiKit.Label(KeysLayer.Transform, $"{a}Label", KeyBindings.LabelOf(a), 26f, mid, new Vector2(-140, y), new Vector2(260, 46), TextAnchor.MiddleLeft);
            var action = a;
            KeyValues[(int)a] = UiKit.Button(KeysLayer.Transform, $"{a}", "", mid, new Vector2(150, y), new Vector2(220, 48), () => d.StartRebind(action), UiKit.QuietButtonColor, 24f).GetComponentInChildren<Text>()!;
        }
        KeysStatus = UiKit.Label(KeysLayer.Transform, "Status", "", 22f, mid, new Vector2(0, -240), new Vector2(580, 34));
        UiKit.Button(KeysLayer.Transform, "Reset", "Defaults", mid, new Vector2(-140, -290), new Vector2(240, 60), d.ResetKeys, UiKit.QuietButtonColor);
        UiKit.Button(KeysLayer.Transform, "Back", "Back", mid, new Vector2(140, -290), new Vector2(240, 60), d.CloseKeys);
        KeysLayer.SetActive(false);

        Show(None);
    }

    /// <summary>Height of a result button's centre above the screen's bottom edge, before the banner's room.</summary>
    public const float ResultButtonY = 54f;
    /// <summary>
    /// Gap between a result button and its side of the screen: the buttons keep to the bottom corners,
    /// clear of the 300 dp MREC in the middle, on a screen as narrow as 800x600 (placed from the middle,
    /// the left one was cut off there).
    /// </summary>
    public const float ResultButtonInset = 14f;

    // A shade behind the headline, full width, fading out towards the fighters.
    private static void ResultBand(Transform parent)
    {
        var band = UiKit.Node(parent, "Band").AddComponent<Image>();
        band.Color = new Color(0f, 0f, 0f, 0.35f);
        band.RaycastTarget = false;
        band.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(4000f, 160f));
    }

    private GameObject Add(Transform root, string name)
    {
        var layer = UiKit.Layer(root, name);
        _main[name] = layer;
        return layer;
    }

    public void Show(string name)
    {
        Showing = _main.ContainsKey(name) ? name : None;
        foreach (var (key, go) in _main) go.SetActive(key == name && !_covered);
    }

    private bool _covered;

    /// <summary>A menu (pause, settings) lies over the screen: the screen under it is hidden, not read through.</summary>
    public void Cover(bool covered)
    {
        _covered = covered;
        Show(Showing);
    }

    public bool IsKnown(string name) => name == None || _main.ContainsKey(name);

    /// <summary>Shows or hides the lose screen's "continue" offer.</summary>
    public void ShowContinue(bool show) => ContinueButton.GameObject.SetActive(show);
    public void ShowBonus(bool show) => BonusButton.GameObject.SetActive(show);
}
