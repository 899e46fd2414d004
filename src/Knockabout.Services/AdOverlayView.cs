/*
 * Builds the ad overlay's objects and then copies the network's state onto them frame by frame.
 * Create makes the canvas object and hands it the network; Awake builds the full-screen card and
 * the diagnostics panel, both hidden. LateUpdate reads the network's overlay state and runs
 * SyncFullScreen, SyncViews and SyncDiagnostics, which compare it with what was last written so
 * that unchanged parts are mostly left alone. Clicks go the other way: a button only calls the
 * network, and the screen follows once the network's state has changed. Banner and MREC views are
 * built when their state is first met, then kept and reused.
 */
using System.Globalization;
using System.Numerics;
using AdViewParts = (Knockabout.Services.AdViewState state, Knockabout.Platform.GameObject bar, Knockabout.Platform.RectTransform barRect,
    Knockabout.Platform.Image barImage, Knockabout.Platform.RectTransform creative, Knockabout.Platform.Text label);

namespace Knockabout.Services;

/// <summary>
/// Puts the local ad network's overlay on screen with the UI components: the full-screen house
/// ad (countdown, close button once skippable), banner and MREC views at the bottom centre, and
/// the mediation-diagnostics panel. Built once; each frame it only switches and relabels what
/// changed.
/// </summary>
public sealed class AdOverlayView : Behaviour
{
    private static readonly Color Dim = new(0.02f, 0.02f, 0.05f, 0.94f);
    private static readonly Color Card = new(0.95f, 0.55f, 0.12f);
    private static readonly Color CloseColor = new(0.15f, 0.15f, 0.18f, 0.95f);
    private static readonly Color Creative = new(0.2f, 0.45f, 0.85f);

    // One or two views: a list walked by reference is cheaper each frame than a table.
    private readonly List<AdViewParts> _views = new(4);
    /// <summary>
    /// Null until Create sets it, which is after AddComponent has returned, so LateUpdate and the
    /// click listeners allow for null.
    /// </summary>
    private SimulatedAdNetwork? _network;
    private GameObject _fullScreen = null!;
    private Text _headline = null!, _body = null!, _countdown = null!;
    private GameObject _closeObject = null!;
    private GameObject _diagnostics = null!;
    private Text _diagnosticsText = null!;
    private RectTransform _diagnosticsRect = null!;
    /// <summary>
    /// This and the next two fields hold what was last written to the screen, for the sync methods
    /// to compare with. Seconds of -1 mean that the current ad has no countdown text yet.
    /// </summary>
    private FullScreenAdView? _shown;
    private int _shownSeconds = -1;
    private IReadOnlyList<string>? _shownLines;

    /// <summary>The full-screen card's own button (the ad's click).</summary>
    public Button AdButton { get; private set; } = null!;
    /// <summary>Closes the full-screen ad once it may be closed.</summary>
    public Button CloseButton { get; private set; } = null!;

    /// <summary>Creates the overlay for a network (one per scene).</summary>
    public static AdOverlayView Create(Scene scene, SimulatedAdNetwork network)
    {
        var go = new GameObject(scene, "Ad Overlay");
        // Keeps the overlay through a scene load, so an ad on show is not destroyed along with the
        // scene's objects.
        EngineObject.DontDestroyOnLoad(go);
        go.AddComponent<Canvas>().SortingOrder = 1000;
        var view = go.AddComponent<AdOverlayView>();
        view._network = network;
        return view;
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        var root = Transform;
        _fullScreen = Element("Full-screen ad", root, out var fsRect);
        fsRect.Stretch();
        var dim = _fullScreen.AddComponent<Image>();
        dim.Color = Dim; // also keeps clicks off the game below

        // Card, countdown and close button are all children of the full-screen element, so
        // switching that one object shows or hides the whole ad.
        var card = Element("Card", _fullScreen.Transform, out var cardRect);
        cardRect.Stretch(80, 120, 80, 120);
        var cardImage = card.AddComponent<Image>();
        cardImage.Color = Card;
        cardImage.Shape = ImageShape.RoundedRectangle;
        AdButton = card.AddComponent<Button>();
        AdButton.HoverTint = 1.05f;
        // The field is read at the click, not when the listener is added, so the listener can be
        // set up before Create assigns the network.
        AdButton.OnClick.AddListener(() => _network?.ClickFullScreen());
        _headline = Label(card.Transform, "Headline", 44f, new Vector2(0.5f, 0.62f), new Vector2(900, 80));
        _body = Label(card.Transform, "Body", 26f, new Vector2(0.5f, 0.45f), new Vector2(900, 50));
        Label(card.Transform, "Tag", 18f, new Vector2(0.06f, 0.92f), new Vector2(80, 30)).Content = "AD";
        // Anchor and pivot are both at the bottom, so the text's lower edge stays 40 units above
        // the parent's.
        _countdown = Label(_fullScreen.Transform, "Countdown", 24f, new Vector2(0.5f, 0f), new Vector2(600, 60), pivotY: 0f, y: 40f);

        _closeObject = Element("Close", _fullScreen.Transform, out var closeRect);
        // Hung from the top right corner, the button spans 24 to 76 units below the top edge. The
        // card starts at 120, so a click to close does not land on the ad's own button.
        closeRect.Place(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-24f, -24f), new Vector2(140f, 52f));
        var closeImage = _closeObject.AddComponent<Image>();
        closeImage.Color = CloseColor;
        closeImage.Shape = ImageShape.RoundedRectangle;
        CloseButton = _closeObject.AddComponent<Button>();
        CloseButton.OnClick.AddListener(() => _network?.CloseFullScreen());
        Label(_closeObject.Transform, "Label", 24f, new Vector2(0.5f, 0.5f), new Vector2(140f, 52f)).Content = "Close  X";

        _diagnostics = Element("Diagnostics", root, out _diagnosticsRect);
        var panel = _diagnostics.AddComponent<Image>();
        panel.Color = new Color(0f, 0f, 0f, 0.85f);
        _diagnosticsText = Label(_diagnostics.Transform, "Lines", 18f, new Vector2(0f, 1f), new Vector2(700, 400), pivotY: 1f);
        _diagnosticsText.Alignment = TextAnchor.UpperLeft;
        // Label centres its pivot horizontally, so the text is placed again with the pivot at its
        // top left corner, to grow right and down from there.
        _diagnosticsText.RectTransform.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(14f, -10f), new Vector2(700f, 400f));

        // The hiding has to happen here: _shown starts as null, so SyncFullScreen sees no change
        // while there is no ad and would leave the card visible.
        _fullScreen.SetActive(false);
        _diagnostics.SetActive(false);
    }

    /// <inheritdoc/>
    protected override void LateUpdate()
    {
        var net = _network;
        if (net == null) return;
        var overlay = net.Overlay;
        SyncFullScreen(overlay.FullScreen);
        SyncViews(overlay);
        SyncDiagnostics(overlay);
    }

    private void SyncFullScreen(FullScreenAdView? ad)
    {
        // Runs once per change of ad, including the change to none. Resetting the seconds makes
        // the countdown get written even if the new ad starts on the number the last one ended on.
        if (ad != _shown)
        {
            _shown = ad;
            _shownSeconds = -1;
            _fullScreen.SetActive(ad != null);
            if (ad != null)
            {
                _headline.Content = ad.Headline;
                _body.Content = ad.Body;
            }
        }
        if (ad == null) return;
        // A rewarded ad counts down to its reward first, and after that to the moment it may be
        // skipped. Rounding up means 4.2 s left reads 5, and 0 appears only when the time has run
        // out.
        int seconds = (int)MathF.Ceiling(ad.IsRewarded && !ad.RewardGranted ? ad.SecondsToReward : ad.SecondsToSkip);
        if (seconds != _shownSeconds)
        {
            _shownSeconds = seconds;
            // With the reward settled or not on offer, an ad that cannot be closed yet shows the
            // wait. One that can be closed shows "Reward granted" if it gave one and nothing
            // otherwise.
            _countdown.Content = ad.IsRewarded && !ad.RewardGranted
                ? string.Create(CultureInfo.InvariantCulture, $"Reward in {seconds} s")
                : ad.CanClose ? (ad.RewardGranted ? "Reward granted" : "") : string.Create(CultureInfo.InvariantCulture, $"You can close this ad in {seconds} s");
        }
        // Checked on each frame with an ad, outside the test on seconds, so the button follows
        // CanClose even when the countdown's number stands still.
        if (_closeObject.ActiveSelf != ad.CanClose) _closeObject.SetActive(ad.CanClose);
    }

    private void SyncViews(AdOverlay overlay)
    {
        var list = overlay._views;
        for (int i = 0; i < list.Count; i++)
        {
            var v = list[i];
            var ui = ViewOf(v);
            bool show = v.Visible;
            if (ui.bar.ActiveSelf != show) ui.bar.SetActive(show);
            // A hidden view skips the layout below. Its size is compared again in the frame it is
            // shown, so a change of DPI meanwhile is still picked up.
            if (!show) continue;
            // A dp is one pixel at 160 DPI, so at 320 DPI the scale is 2 and a view 50 dp high
            // becomes 100 pixels.
            float scale = Screen.Dpi / 160f;
            float height = MathF.Round(v.SizeDp.Y * scale, MidpointRounding.ToEven);
            var bg = new Color(v.Background.X, v.Background.Y, v.Background.Z, v.Background.W);
            if (ui.barImage.Color != bg) ui.barImage.Color = bg;
            // A banner's bar is anchored across the full width, so its size delta adds no width of
            // its own; an MREC needs its real width.
            var size = new Vector2(v.Format == AdFormat.MRec ? v.SizeDp.X * scale : 0f, height);
            if (ui.barRect.SizeDelta != size)
            {
                ui.barRect.SizeDelta = size;
                // Children are placed against their parent's size, so place them again.
                ui.creative.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(v.SizeDp.X * scale, height));
                // Room round the headline inside its creative; an MREC's is a tenth of its width, as print ads keep.
                float side = v.Format == AdFormat.MRec ? MathF.Max(8f, 0.1f * size.X) : 8f;
                // An MREC 300 pixels wide gets 30 on each side, which leaves 240 for the text;
                // below 80 pixels the floor of 8 takes over.
                ui.label.RectTransform.Stretch(side, 3f, side, 3f);
            }
            // An empty slot (still loading, or no ad to fill it) is only the bar's background.
            var creative = ui.creative.GameObject;
            if (creative.ActiveSelf != v.Loaded) creative.SetActive(v.Loaded);
            // Compared by reference, which avoids comparing the text itself on each frame.
            if (!ReferenceEquals(ui.label.Content, v.Headline)) ui.label.Content = v.Loaded ? v.Headline : "";
            // A banner's one line fills its height; an MREC's headline is sized by its width, so a long
            // one wraps into a few roomy lines instead of a block filling the card edge to edge.
            ui.label.FontSize = MathF.Max(8f, v.Format == AdFormat.MRec ? size.X * 0.09f : height * 0.4f);
        }
    }

    /// <summary>
    /// Finds the objects built for this state by identity, or builds them on the first meeting. The
    /// tuple is returned by value, but it holds references, so changes made through it reach the
    /// same components.
    /// </summary>
    private AdViewParts ViewOf(AdViewState v)
    {
        for (int i = 0; i < _views.Count; i++)
            if (ReferenceEquals(_views[i].state, v)) return _views[i];
        var ui = BuildView(v);
        _views.Add(ui);
        return ui;
    }

    private AdViewParts BuildView(AdViewState v)
    {
        var bar = Element(v.Format == AdFormat.MRec ? "MREC" : "Banner", Transform, out var rect);
        if (v.Format == AdFormat.MRec) rect.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 60f), Vector2.Zero);
        else
        {
            // Full width along the bottom; the background colour fills around the creative.
            rect.SetLayout(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f));
            rect.AnchoredPosition = Vector2.Zero;
        }
        var image = bar.AddComponent<Image>();
        var creative = Element("Creative", bar.Transform, out var cRect);
        // The size stays zero until SyncViews knows the scale and lays the creative out.
        cRect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var cImage = creative.AddComponent<Image>();
        cImage.Color = Creative;
        var button = creative.AddComponent<Button>();
        // The listener keeps the unit id read here, so a click reports the unit the view was built
        // for.
        var unit = v.AdUnitId;
        button.OnClick.AddListener(() => _network?.ClickAdView(unit));
        var label = Label(creative.Transform, "Label", 14f, new Vector2(0.5f, 0.5f), Vector2.Zero);
        label.RectTransform.Stretch(8f, 3f, 8f, 3f);
        label.WordWrap = label.BestFit = true; // a long headline keeps inside its creative
        // Starts hidden; SyncViews compares ActiveSelf right after building and shows the bar in
        // the same pass if its state is visible.
        bar.SetActive(false);
        return (v, bar, rect, image, cRect, label);
    }

    private void SyncDiagnostics(AdOverlay overlay)
    {
        if (_diagnostics.ActiveSelf != overlay.DiagnosticsVisible) _diagnostics.SetActive(overlay.DiagnosticsVisible);
        // The lines are compared by reference, so the network has to supply a new list for new
        // text to appear; lines added to the same list would go unseen. A list replaced while the
        // panel is hidden is picked up when it is next shown.
        if (!overlay.DiagnosticsVisible || ReferenceEquals(_shownLines, overlay.DiagnosticsLines)) return;
        _shownLines = overlay.DiagnosticsLines;
        _diagnosticsText.Content = string.Join("\n", overlay.DiagnosticsLines);
        // Ten lines give a panel 244 high. The text box is 20 less, 224, and starts 10 below the
        // top, which leaves 10 free at the bottom too.
        float h = 24f + 22f * overlay.DiagnosticsLines.Count;
        _diagnosticsRect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(16f, -16f), new Vector2(720f, h));
        _diagnosticsText.RectTransform.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(14f, -10f), new Vector2(700f, h - 20f));
    }

    /// <summary>
    /// Creates a child in the parent's own scene and hands out its rect, which the caller still has
    /// to place.
    /// </summary>
    private static GameObject Element(string name, Transform parent, out RectTransform rect)
    {
        var go = new GameObject(parent.GameObject.Scene, name);
        go.Transform.SetParent(parent, false);
        rect = go.AddComponent<RectTransform>();
        return go;
    }

    /// <summary>
    /// The anchor is a fraction of the parent's size, and the box is centred on it horizontally.
    /// Callers that stretch or place the text afterwards override the box given here.
    /// </summary>
    private static Text Label(Transform parent, string name, float size, Vector2 anchor, Vector2 box, float pivotY = 0.5f, float y = 0f)
    {
        var go = Element(name, parent, out var rect);
        rect.Place(anchor, new Vector2(0.5f, pivotY), new Vector2(0f, y), box);
        var t = go.AddComponent<Text>();
        t.FontSize = size;
        t.Color = Color.White;
        t.Outline = true;
        return t;
    }
}
