/*
 * Builds the health bar canvas and three bar templates, which share one builder and differ in
 * name, fill colour and size. Each bar layers a backing, a trail and a fill, with a name above and
 * a damage text at the side, and hands the moving parts to its HealthBarView. The health itself
 * sits in the state machine loaded from the graph, and the HealthTarget is left for the code that
 * instantiates the bar to point at a fighter.
 */
using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// The health bar templates: one canvas for all bars and a bar per kind of fighter. A bar is tagged
/// "Healthbar", carries a <see cref="HealthTarget"/> and a state machine holding the health
/// (content/fsm/healthbar.json), and shows it with a <see cref="HealthBarView"/>.
/// </summary>
public static class HealthbarPrefabs
{
    public const string GraphPath = "content/fsm/healthbar.json";

    /// <summary>
    /// The fill colours must stay above the bar templates: static fields initialise in textual
    /// order, and Bar captures the colour at once, so a colour declared lower down would be
    /// captured as its default value.
    /// </summary>
    public static readonly Color PlayerFill = new(0.25f, 0.85f, 0.35f);
    public static readonly Color EnemyFill = new(0.92f, 0.26f, 0.2f);
    public static readonly Color BossFill = new(0.62f, 0.3f, 0.95f);

    public static readonly Prefab Canvas = new("HealthbarsCanvas", scene =>
    {
        var go = new GameObject(scene, "HealthbarsCanvas");
        var canvas = go.AddComponent<Canvas>();
        canvas.ReferenceHeight = 720f;
        // Under the level's screens and HUD, over the 3D view.
        canvas.SortingOrder = 5;
        return go;
    });

    public static readonly Prefab PlayerBar = Bar("PlayerHealthbar", PlayerFill, new Vector2(150f, 16f));
    public static readonly Prefab EnemyBar = Bar("EnemyHealthbar", EnemyFill, new Vector2(150f, 16f));
    public static readonly Prefab BossBar = Bar("BossHealthbar", BossFill, new Vector2(210f, 20f));

    /// <summary>
    /// Name, colour and size are captured now, but the objects are made only when the template runs
    /// with a scene.
    /// </summary>
    private static Prefab Bar(string name, Color fillColour, Vector2 size) => new(name, scene =>
    {
        var go = new GameObject(scene, name) { Tag = "Healthbar" };
        // Pivot at the bottom centre: the pinned point is just under the bar.
        go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0f), Vector2.Zero, size);
        var target = go.AddComponent<HealthTarget>();
        target.damageTextIsActive = true;

        var back = Child(go, "Back").AddComponent<Image>();
        back.Color = new Color(0.05f, 0.05f, 0.07f, 0.85f);
        back.Shape = ImageShape.RoundedRectangle;
        back.RectTransform.Stretch(-2f, -2f, -2f, -2f);
        back.RaycastTarget = false;

        // The trail is created before the fill, so the fill lies over it and the trail shows only
        // where it reaches further than the fill.
        var trail = Filled(go, "Trail", new Color(1f, 0.93f, 0.75f, 0.9f));
        var fill = Filled(go, "Fill", fillColour);

        var label = Child(go, "Name").AddComponent<Text>();
        label.FontSize = 14f;
        label.Outline = true;
        label.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 0f), new Vector2(0f, 3f), new Vector2(size.X, 18f));

        var dmg = Child(go, "Damage").AddComponent<Text>();
        dmg.FontSize = 20f;
        dmg.Outline = true;
        dmg.Color = new Color(1f, 0.9f, 0.3f);
        // The text's lower left corner is pinned 6 units right of the bar's top right corner: on
        // the 150 by 16 bar it starts at (156, 16), clear of both the fill and the name.
        dmg.RectTransform.Place(new Vector2(1f, 1f), new Vector2(0f, 0f), new Vector2(6f, 0f), new Vector2(60f, 24f));

        var view = go.AddComponent<HealthBarView>();
        view.fill = fill;
        view.trail = trail;
        view.nameLabel = label;
        view.damageText = dmg;

        var fsm = go.AddComponent<StateMachine>();
        fsm.FsmName = "Health Bar";
        fsm.LoadGraph(GraphPath);
        return go;
    });

    /// <summary>
    /// Takes the scene from the parent, so a child cannot end up in a different scene from its bar.
    /// </summary>
    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(parent.Scene, name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    /// <summary>
    /// The image keeps the full size of the bar and, being filled horizontally, draws only a share
    /// of its width; a change in health therefore needs no change of layout. It ignores raycasts,
    /// so the bar does not catch clicks.
    /// </summary>
    private static Image Filled(GameObject parent, string name, Color colour)
    {
        var img = Child(parent, name).AddComponent<Image>();
        img.Color = colour;
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Horizontal;
        img.RaycastTarget = false;
        img.RectTransform.Stretch();
        return img;
    }
}
