using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// Placed once in a level: at the start it makes the bars' canvas and one bar per fighter, and
/// links each bar and its fighter's hit controller both ways.
/// </summary>
public sealed class HealthbarsController : Behaviour
{
    public Prefab? prefabHealthbarsCanvas;
    public Prefab? prefabPlayerHealtbar;
    public Prefab? prefabEnemyHealtbar;
    public Prefab? prefabBossHealtbar;

    /// <summary>The canvas the bars hang on, once made.</summary>
    public Canvas? BarsCanvas { get; private set; }

    protected override void Start()
    {
        var player = GameObject.FindWithTag("Player");
        var enemies = GameObject.FindGameObjectsWithTag("Enemy");
        var boss = GameObject.FindWithTag("Boss");

        // Without a canvas template there is nothing to hang bars on.
        if (prefabHealthbarsCanvas == null)
        {
            Debug.LogError("HealthbarsController: prefabHealthbarsCanvas is not set; no health bars are made.", this);
            return;
        }
        var canvas = Instantiate(prefabHealthbarsCanvas);
        BarsCanvas = canvas.GetComponent<Canvas>();

        if (player != null && prefabPlayerHealtbar != null) CreateBar(player, prefabPlayerHealtbar, canvas);
        if (boss != null && prefabBossHealtbar != null) CreateBar(boss, prefabBossHealtbar, canvas);
        if (enemies.Length > 0 && prefabEnemyHealtbar != null)
            foreach (var enemy in enemies) CreateBar(enemy, prefabEnemyHealtbar, canvas);
    }

    private static void CreateBar(GameObject fighter, Prefab template, GameObject canvas)
    {
        var bar = Instantiate(template, canvas.Transform);
        var target = bar.GetComponent<HealthTarget>();
        if (target != null) target.targetCharacter = fighter;
        else Debug.LogError($"Health bar template {template.Name} has no HealthTarget.", bar);
        var hit = fighter.GetComponent<HitController>();
        if (hit != null) hit.healthBarFSM = bar;
        else Debug.LogError($"{fighter.Name} got a health bar but has no HitController.", fighter);
    }
}
