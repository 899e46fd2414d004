/*
 * Builds the canvas and the fighters' health bars in code and offers them two ways: by resource
 * path through EnsureRegistered, or handed straight to a HealthbarsController through Assign. The
 * bar templates come from one builder and differ in name, colour and width. A bar leaves the
 * builder without a fighter; AttachBar makes that link for a fighter who joins late, so the bar
 * and the fighter refer to each other.
 */
using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>Marks the canvas the health bars hang on.</summary>
public sealed class HealthBarsCanvas : Component { }

/// <summary>
/// The health bar templates: one canvas for all bars and a bar per kind of fighter (player,
/// enemy, boss) with its health in the "Health Bar" state machine (content/fsm/healthbar.json).
/// </summary>
public static class HealthBarPrefabs
{
    public const string Graph = "content/fsm/healthbar.json";
    public const string CanvasPath = "UI/HealthbarsCanvas";
    public const string PlayerPath = "UI/PlayerHealthbar";
    public const string EnemyPath = "UI/EnemyHealthbar";
    public const string BossPath = "UI/BossHealthbar";

    public static readonly Prefab Canvas = new("HealthbarsCanvas", scene =>
    {
        var go = new GameObject(scene, "Healthbars Canvas");
        var c = go.AddComponent<Canvas>();
        c.SortingOrder = 5;
        go.AddComponent<HealthBarsCanvas>();
        return go;
    });

    public static readonly Prefab Player = Bar("PlayerHealthbar", new Color(0.3f, 0.85f, 0.35f), 170f);
    public static readonly Prefab Enemy = Bar("EnemyHealthbar", new Color(0.95f, 0.3f, 0.25f), 150f);
    public static readonly Prefab Boss = Bar("BossHealthbar", new Color(0.75f, 0.35f, 0.95f), 210f);

    /// <summary>
    /// A path that already resolves keeps its template, so a repeated call changes nothing and a
    /// template registered earlier wins.
    /// </summary>
    public static void EnsureRegistered()
    {
        if (Resources.Load(CanvasPath) == null) Resources.Register(CanvasPath, Canvas);
        if (Resources.Load(PlayerPath) == null) Resources.Register(PlayerPath, Player);
        if (Resources.Load(EnemyPath) == null) Resources.Register(EnemyPath, Enemy);
        if (Resources.Load(BossPath) == null) Resources.Register(BossPath, Boss);
    }

    public static void Assign(HealthbarsController c)
    {
        c.prefabHealthbarsCanvas = Canvas;
        c.prefabPlayerHealtbar = Player;
        c.prefabEnemyHealtbar = Enemy;
        c.prefabBossHealtbar = Boss;
    }

    /// <summary>A bar for a fighter that enters after the start (the same linking the controller does at the start).</summary>
    public static void AttachBar(HitController fighter, GameObject canvas)
    {
        // Only the "Boss" tag is tested; a fighter with any other tag gets the enemy bar.
        var template = fighter.CompareTag("Boss") ? Boss : Enemy;
        var bar = EngineObject.Instantiate(template, canvas.Transform);
        var target = bar.GetComponent<HealthTarget>();
        if (target != null) target.targetCharacter = fighter.GameObject;
        // The second half of the link: the target above leads from bar to fighter, this leads from
        // fighter to the bar object that carries the state machine.
        fighter.healthBarFSM = bar;
    }

    /// <summary>
    /// Returns a template, not a bar: the lambda keeps name, colour and width and creates objects
    /// only when it is run with a scene, so each run yields its own set.
    /// </summary>
    private static Prefab Bar(string name, Color color, float width) => new(name, scene =>
    {
        var go = new GameObject(scene, name) { Tag = "Healthbar" };
        go.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(width, 16f));
        var back = Child(go, "Back").AddComponent<Image>();
        back.Color = new Color(0.08f, 0.08f, 0.1f, 0.85f);
        back.RaycastTarget = false;
        // Negative insets push the backing 3 units past the bar on each side, which leaves a dark
        // rim around the fill.
        back.RectTransform.Stretch(-3f, -3f, -3f, -3f);
        var lag = Child(go, "Lag").AddComponent<Image>();
        lag.Color = new Color(1f, 0.95f, 0.8f, 0.8f);
        lag.Type = ImageType.Filled;
        lag.RaycastTarget = false;
        lag.RectTransform.Stretch();
        var fill = Child(go, "Fill").AddComponent<Image>();
        fill.Color = color;
        fill.Type = ImageType.Filled;
        fill.RaycastTarget = false;
        fill.RectTransform.Stretch();
        var label = Child(go, "Name").AddComponent<Text>();
        label.FontSize = 18f;
        label.Outline = true;
        // Anchored to the bar's top edge with its own pivot at the bottom: on a 16-unit bar the
        // name starts at 19. It is 60 wider than the bar, so 230 over the 170 player bar.
        label.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 0f), new Vector2(0f, 3f), new Vector2(width + 60f, 22f));
        // Three texts share the bar's centre, and the array index matches the name's suffix:
        // numbers[0] is "Damage0".
        var numbers = new Text[3];
        for (int i = 0; i < numbers.Length; i++)
        {
            var n = Child(go, "Damage" + i).AddComponent<Text>();
            n.FontSize = 24f;
            n.Outline = true;
            n.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80f, 28f));
            numbers[i] = n;
        }
        // targetCharacter stays unset here, because the template cannot know its fighter; whoever
        // instantiates the bar must set it.
        var target = go.AddComponent<HealthTarget>();
        target.damageTextIsActive = true;
        var fsm = go.AddComponent<StateMachine>();
        fsm.LoadGraph(Graph);
        var view = go.AddComponent<HealthBarView>();
        view.fill = fill;
        view.lag = lag;
        view.label = label;
        view.damageNumbers = numbers;
        return go;
    });

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(parent.Scene, name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }
}
