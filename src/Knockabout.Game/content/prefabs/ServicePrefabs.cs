/*
 * Creates the service objects of a level scene and the rating panel that belongs to them. Build
 * makes the objects, loads the ad state machine's graph, and finally gives the review controller
 * the panel made by BuildRatingPanel. That panel is assembled while inactive: its star buttons
 * call back into the RateUsPanel, and Submit broadcasts an event before it calls the panel.
 * Element and Label are the helpers that keep the layout code short.
 */
using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// The service objects every level scene carries: "Services" (analytics, the remote services'
/// start-up, the rating prompt and the level relay), "LevelManager", the "Ad Manager" with its
/// state machine, and the rating panel.
/// </summary>
public static class ServicePrefabs
{
    public const string AdManagerGraphPath = "content/fsm/ad_manager.json";

    private static readonly Color PanelColor = new(0.1f, 0.11f, 0.16f);
    private static readonly Color StarOff = new(0.35f, 0.36f, 0.42f);
    private static readonly Color StarOn = new(1f, 0.8f, 0.15f);
    private static readonly Color SubmitColor = new(0.2f, 0.6f, 0.3f);

    /// <summary>Builds them in the scene; the level flow's graph calls them by name.</summary>
    public static void Build(Scene scene)
    {
        var services = new GameObject(scene, "Services");
        services.AddComponent<AnalyticsEvents>();
        services.AddComponent<FirebaseChecker>();
        var review = services.AddComponent<InAppReviewController>();

        new GameObject(scene, "LevelManager").AddComponent<LevelManager>();

        var adObject = new GameObject(scene, "Ad Manager");
        var machine = adObject.AddComponent<StateMachine>();
        machine.LoadGraph(AdManagerGraphPath);
        var ads = adObject.AddComponent<AppLovinMaxScript>();
        // The scene must already have its ServiceHub with the build settings filled in, since the
        // diagnostics flag is read from it during the build.
        ads.isDebug = scene.GetSystem<ServiceHub>().Build.AdNetwork.Diagnostics;

        // The controller receives the panel's root object, which is still inactive at this point,
        // and not the canvas above it.
        review.RateUsPanel = BuildRatingPanel(scene).GameObject;
    }

    /// <summary>A centred card with five star buttons and a submit button; hidden until shown.</summary>
    public static RateUsPanel BuildRatingPanel(Scene scene)
    {
        var canvasObject = new GameObject(scene, "Rating Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.ReferenceHeight = 720f;
        // Far above the health bar canvases, which sort at 5, so the panel covers them.
        canvas.SortingOrder = 500;

        var root = Element(scene, "RateUsPanel", canvasObject.Transform);
        root.SetActive(false); // fields are wired before its first enable
        root.GetComponent<RectTransform>()!.Stretch();
        root.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.72f);
        var panel = root.AddComponent<RateUsPanel>();

        var card = Element(scene, "Card", root.Transform);
        card.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560f, 320f));
        var cardImage = card.AddComponent<Image>();
        cardImage.Color = PanelColor;
        cardImage.Shape = ImageShape.RoundedRectangle;
        Label(scene, card.Transform, "Title", "Enjoying Knockabout?", 34f, new Vector2(0f, 100f), new Vector2(520f, 50f));
        Label(scene, card.Transform, "Hint", "Rate it with the stars", 22f, new Vector2(0f, 58f), new Vector2(520f, 30f));

        const int starCount = 5;
        // Both arrays use the same index: entry i holds the button and the filled star for a
        // rating of i + 1.
        var stars = new GameObject[starCount];
        var starButtons = new GameObject[starCount];
        for (int i = 0; i < starCount; i++)
        {
            var b = Element(scene, "Star Button " + (i + 1), card.Transform);
            // Centres the row on the middle star: offsets run -168, -84, 0, 84, 168, and 64-unit
            // stars at a pitch of 84 leave gaps of 20. The row is 400 wide on a card of 560.
            b.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2((i - 2) * 84f, -6f), new Vector2(64f, 64f));
            var ring = b.AddComponent<Image>();
            ring.Shape = ImageShape.Star;
            ring.Color = StarOff;
            var button = b.AddComponent<Button>();
            // A fresh copy for each pass. The loop variable is shared by all the lambdas and ends
            // at 5, so capturing i directly would make every star report 6.
            int value = i + 1;
            button.OnClick.AddListener(() => panel.FillStar(value));
            starButtons[i] = b;

            var filled = Element(scene, "Star " + (i + 1), b.Transform);
            // Inset by 5 on each side, the lit star is 54 units across and leaves the grey one
            // showing as a rim.
            filled.GetComponent<RectTransform>()!.Stretch(5f, 5f, 5f, 5f);
            var fill = filled.AddComponent<Image>();
            fill.Shape = ImageShape.Star;
            fill.Color = StarOn;
            // The lit star lies over its button, so it must let clicks through to the button's own
            // image.
            fill.RaycastTarget = false;
            stars[i] = filled;
        }

        var submitObject = Element(scene, "Submit", card.Transform);
        // The button spans -76 to -132 below the card's centre; the card ends at -160, which
        // leaves a margin of 28.
        submitObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -104f), new Vector2(220f, 56f));
        var submitImage = submitObject.AddComponent<Image>();
        submitImage.Shape = ImageShape.RoundedRectangle;
        submitImage.Color = SubmitColor;
        var submit = submitObject.AddComponent<Button>();
        Label(scene, submitObject.Transform, "Label", "Submit", 26f, Vector2.Zero, new Vector2(220f, 56f));
        // The flow reads the answer before the panel closes itself.
        submit.OnClick.AddListener(() => StateMachine.BroadcastEvent(LevelDirector.RatingSubmittedEvent));
        submit.OnClick.AddListener(panel.ButtonClick);

        // The click handlers captured the panel before these fields were set; that works because
        // they read it only when clicked, after the panel has been wired and shown.
        panel.button = submit;
        panel.buttons = starButtons;
        panel.stars = stars;
        return panel;
    }

    /// <summary>
    /// Adds the RectTransform itself, which is why callers can fetch it with "!" and place it
    /// straight away.
    /// </summary>
    private static GameObject Element(Scene scene, string name, Transform parent)
    {
        var go = new GameObject(scene, name);
        go.Transform.SetParent(parent, false);
        go.AddComponent<RectTransform>();
        return go;
    }

    /// <summary>
    /// The offset is measured from the parent's centre to the label's centre, with y upwards: the
    /// title at 100 in a box of 50 covers 75 to 125 on the card, just above the hint, which ends at
    /// 73.
    /// </summary>
    private static void Label(Scene scene, Transform parent, string name, string content, float size, Vector2 offset, Vector2 box)
    {
        var go = Element(scene, name, parent);
        go.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), offset, box);
        var t = go.AddComponent<Text>();
        t.Content = content;
        t.FontSize = size;
        t.Color = Color.White;
    }
}
