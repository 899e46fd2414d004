using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// The combat templates loaded by path. Registered once, on first need; a path someone already
/// registered (a level's own effect, a test fixture) is left alone.
/// </summary>
public static class CombatResources
{
    public const string HitEffectPath = "Particles/Blood_Impact_Small";
    public const string HealthbarsCanvasPath = "UI/HealthbarsCanvas";
    public const string PlayerHealthbarPath = "UI/PlayerHealthbar";
    public const string EnemyHealthbarPath = "UI/EnemyHealthbar";
    public const string BossHealthbarPath = "UI/BossHealthbar";
    public const string HitSoundsPath = "Audio/HitSounds";
    public const string HealthbarsPath = "Combat/Healthbars";
    public const string HitSoundsGraph = "content/fsm/hit_sounds.json";

    private static readonly OnceOnly Registration = new();

    public static void EnsureRegistered()
    {
        Registration.Run(static () =>
        {
            Resources.RegisterIfAbsent(HitEffectPath, HitEffect);
            Resources.RegisterIfAbsent(HealthbarsCanvasPath, HealthbarPrefabs.Canvas);
            Resources.RegisterIfAbsent(PlayerHealthbarPath, HealthbarPrefabs.PlayerBar);
            Resources.RegisterIfAbsent(EnemyHealthbarPath, HealthbarPrefabs.EnemyBar);
            Resources.RegisterIfAbsent(BossHealthbarPath, HealthbarPrefabs.BossBar);
            Resources.RegisterIfAbsent(WeaponPrefabs.BatPath, WeaponPrefabs.Bat);
            Resources.RegisterIfAbsent(WeaponPrefabs.ClubPath, WeaponPrefabs.Club);
            Resources.RegisterIfAbsent(HitSoundsPath, HitSounds);
            Resources.RegisterIfAbsent(HealthbarsPath, Healthbars);
        });
    }

    /// <summary>A small dark-red spray that is gone after a second; sprays are reused, so hits allocate nothing.</summary>
    // Kept as one delegate: converting the method on every hit would allocate one each time.
    private static readonly Func<Scene, GameObject> HitEffectBuilder = BuildHitEffect;

    public static readonly Prefab HitEffect = new("Blood_Impact_Small", scene => scene.GetSystem<EffectPool>().Take("Blood_Impact_Small", HitEffectBuilder));

    private static GameObject BuildHitEffect(Scene scene)
    {
        var go = new GameObject(scene, "Blood_Impact_Small");
        var burst = go.AddComponent<ParticleBurst>();
        burst.Count = 14;
        burst.Speed = 3.5f;
        burst.SpreadDegrees = 60f;
        burst.Lifetime = 1f;
        burst.Size = 0.03f;
        burst.Colour = new Color(0.55f, 0.02f, 0.03f);
        burst.Recycle = true;
        return go;
    }

    /// <summary>The level's hit sound object: a machine that picks a thump on every hit, and its player.</summary>
    public static readonly Prefab HitSounds = new("HitSounds", scene =>
    {
        var go = new GameObject(scene, "HitSounds");
        go.AddComponent<HitSoundPlayer>();
        var fsm = go.AddComponent<StateMachine>();
        fsm.FsmName = "Hit Sounds";
        fsm.LoadGraph(HitSoundsGraph);
        return go;
    });

    /// <summary>A level's health bar maker with the standard canvas and bars.</summary>
    public static readonly Prefab Healthbars = new("Healthbars", scene =>
    {
        var go = new GameObject(scene, "Healthbars");
        var hb = go.AddComponent<HealthbarsController>();
        hb.prefabHealthbarsCanvas = HealthbarPrefabs.Canvas;
        hb.prefabPlayerHealtbar = HealthbarPrefabs.PlayerBar;
        hb.prefabEnemyHealtbar = HealthbarPrefabs.EnemyBar;
        hb.prefabBossHealtbar = HealthbarPrefabs.BossBar;
        return go;
    });
}
