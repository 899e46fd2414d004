using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// The gesture templates loaded by path: the HUD block (detector, feeder, detected-gesture list,
/// and the state machine that answers gestures with strikes) and one list entry.
/// Instantiate the HUD under a screen canvas.
/// </summary>
public static class GestureResources
{
    public const string HudPath = "Gestures/GestureHud";
    public const string ListEntryPath = "Gestures/DetectedGestureListEntry";
    /// <summary>The level's answer to "Gesture Detected": plain strikes of the player's fighter.</summary>
    public const string StrikesGraphPath = "content/fsm/gesture_strikes.json";

    // Header plus twelve rows fit between the HUD's top line and the stick at 720 px.
    private const float RowHeight = 24f;
    private const float RowSpacing = 2f;

    private static readonly OnceOnly Registration = new();

    public static void EnsureRegistered()
    {
        Registration.Run(static () =>
        {
            Resources.RegisterIfAbsent(HudPath, Hud);
            Resources.RegisterIfAbsent(ListEntryPath, ListEntry);
        });
    }

    /// <summary>A row: the gesture's icon and its name.</summary>
    public static readonly Prefab ListEntry = new("DetectedGestureListEntry", scene =>
    {
        var go = new GameObject(scene, "Detected Gesture");
        go.AddComponent<RectTransform>().Place(new Vector2(0f, 1f), new Vector2(0f, 1f), Vector2.Zero, new Vector2(200f, RowHeight));
        var iconGo = new GameObject(scene, "Icon");
        iconGo.Transform.SetParent(go.Transform, false);
        var icon = iconGo.AddComponent<Image>();
        icon.RaycastTarget = false;
        icon.PreserveAspect = true;
        icon.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(2f, 0f), new Vector2(RowHeight - 2f, RowHeight - 2f));
        var labelGo = new GameObject(scene, "Name");
        labelGo.Transform.SetParent(go.Transform, false);
        var label = labelGo.AddComponent<Text>();
        label.FontSize = 16f;
        label.Outline = true;
        label.Alignment = TextAnchor.MiddleLeft;
        label.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(RowHeight + 6f, 0f), new Vector2(160f, RowHeight));
        var entry = go.AddComponent<DetectedGestureListEntry>();
        entry.detectedGestureIcon = icon;
        entry.detectedGestureLabel = label;
        return go;
    });

    // The pad's lattice spans this many pixels from its centre to the rim nodes.
    private const float PadReach = 44f;

    /// <summary>
    /// A small pad beside the list with the stick's lattice of nodes drawn on it; the visualizer moves
    /// its knob with the stick, so a stroke can be followed node by node as it is drawn.
    /// </summary>
    private static void StrokePad(Scene scene, Transform parent)
    {
        var pad = new GameObject(scene, "Stroke Pad");
        pad.Transform.SetParent(parent, false);
        var padImage = pad.AddComponent<Image>();
        padImage.Shape = ImageShape.Circle;
        padImage.RaycastTarget = false;
        padImage.Color = new Color(0f, 0f, 0f, 0.3f);
        padImage.RectTransform.Place(new Vector2(1f, 1f), new Vector2(0f, 1f), new Vector2(20f, 0f), new Vector2(2f * PadReach + 24f, 2f * PadReach + 24f));
        foreach (var node in TracepadInput.AllNodes)
        {
            var dot = new GameObject(scene, "Node");
            dot.Transform.SetParent(pad.Transform, false);
            var img = dot.AddComponent<Image>();
            img.Shape = ImageShape.Circle;
            img.RaycastTarget = false;
            img.Color = new Color(1f, 1f, 1f, 0.45f);
            img.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), node * PadReach, new Vector2(7f, 7f));
        }
        // The visualizer places the knob at the centre plus the stick times the centre's scale times
        // (the knob's scale + 1): an empty centre scaled to half the reach, a knob of scale 1.
        var centre = new GameObject(scene, "Pad Centre");
        centre.Transform.SetParent(pad.Transform, false);
        centre.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        centre.Transform.LocalScale = new Vector3(PadReach / 2f, PadReach / 2f, 1f);
        var knob = new GameObject(scene, "Pad Knob");
        knob.Transform.SetParent(pad.Transform, false);
        var knobImage = knob.AddComponent<Image>();
        knobImage.Shape = ImageShape.Circle;
        knobImage.RaycastTarget = false;
        knobImage.Color = new Color(1f, 0.8f, 0.2f, 0.95f);
        knobImage.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(18f, 18f));
        var visualizer = pad.AddComponent<JoystickVisualizer>();
        visualizer.stickPositionOrigin = centre;
        visualizer.stickPositionKnob = knob;
    }

    /// <summary>Detector and feeder on the block, the list below a header at the screen's left.</summary>
    public static readonly Prefab Hud = new("GestureHud", scene =>
    {
        var go = new GameObject(scene, "Gesture HUD");
        go.AddComponent<RectTransform>().Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(16f, -80f), new Vector2(200f, 13 * (RowHeight + RowSpacing)));

        // A plate under the header, so it reads over whatever floats behind it (a crate, the stands).
        var plate = new GameObject(scene, "Header Plate");
        plate.Transform.SetParent(go.Transform, false);
        var plateImage = plate.AddComponent<Image>();
        plateImage.Color = new Color(0.06f, 0.07f, 0.1f, 0.8f);
        plateImage.Shape = ImageShape.RoundedRectangle;
        plateImage.RaycastTarget = false;
        plateImage.RectTransform.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(-8f, 2f), new Vector2(118f, RowHeight + 4f));

        var content = new GameObject(scene, "Detected Gestures");
        content.Transform.SetParent(go.Transform, false);
        content.AddComponent<RectTransform>().Stretch();
        var layout = content.AddComponent<GestureStackLayout>();
        layout.rowHeight = RowHeight;
        layout.spacing = RowSpacing;

        var header = new GameObject(scene, "Header");
        header.Transform.SetParent(content.Transform, false);
        var title = header.AddComponent<Text>();
        title.Content = "Gestures";
        title.FontSize = 18f;
        title.Outline = true;
        title.Alignment = TextAnchor.MiddleLeft;
        title.RectTransform.SizeDelta = new Vector2(200f, RowHeight);

        var checker = go.AddComponent<ContinuousJoystickGestureChecker>();
        checker.gesturesToDetect.AddRange(GestureLibrary.Default);

        var feeder = go.AddComponent<ReverseDetectionDemo>();
        feeder.checker = checker;
        feeder.gestureStackContentRoot = content;
        feeder.detectedGestureListEntryPrefab = ListEntry;

        StrokePad(scene, go.Transform);

        var strikes = new GameObject(scene, "Gesture Strikes");
        strikes.Transform.SetParent(go.Transform, false);
        strikes.AddComponent<StateMachine>().LoadGraph(StrikesGraphPath);
        return go;
    });
}
