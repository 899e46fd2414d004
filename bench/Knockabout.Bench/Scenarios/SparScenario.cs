using System.Globalization;
using System.Numerics;
using System.Text;
using Knockabout.Game;
using Knockabout.Platform;

namespace Knockabout.Bench.Scenarios;

/// <summary>
/// A full fight: player and enemy 3 m apart with health bars, hit sounds and a framing camera;
/// each side's strikes ordered every 0.6–1.2 s by a state machine while within 2.5 m, until one
/// is knocked out or 120 s pass. Checks that every landed hit lowers the bar by its damage, that
/// the loser goes limp and dead, that nobody fights on afterwards, and that the bars sit above
/// their fighters on screen.
/// </summary>
internal sealed class SparScenario : IScenario
{
    public string Name => "spar";
    public string Description => "player vs enemy 3 m apart, strikes ordered by state machines, to a knockout or 120 s";

    private const float Limit = 120f;
    private const float AfterKnockout = 3f;
    private const string OrdersGraph = "content/fsm/level_strikes.json";

    private sealed class Side
    {
        public RagdollCharacter Fighter = null!;
        public HitController Hit = null!;
        public StateMachine Bar = null!;
        public int Damage;
        public float LastHealth = 100f;
        public int HitsTaken;
        public int BadDrops;
        public float DownFor, LongestDown;
    }

    public ScenarioResult Run(int seed)
    {
        // Hits read "hapticToggle": keep the player's real settings out of a bench run.
        var dataDir = Directory.CreateTempSubdirectory("knockabout-spar-");
        try
        {
            using (Settings.UseStore(new SettingsStore(Path.Combine(dataDir.FullName, "settings.json"))))
                return Fight(seed);
        }
        finally { dataDir.Delete(true); }
    }

    private ScenarioResult Fight(int seed)
    {
        var arena = new FighterArena(seed);
        var scene = arena.Scene;
        CombatResources.EnsureRegistered();

        var player = SideOf(arena.SpawnPlayer(0f));
        var enemy = SideOf(arena.SpawnEnemy(3f));

        var sounds = EngineObject.Instantiate(CombatResources.HitSounds).GetComponent<HitSoundPlayer>()!;
        var bars = new GameObject(scene, "Healthbars").AddComponent<HealthbarsController>();
        bars.prefabHealthbarsCanvas = HealthbarPrefabs.Canvas;
        bars.prefabPlayerHealtbar = HealthbarPrefabs.PlayerBar;
        bars.prefabEnemyHealtbar = HealthbarPrefabs.EnemyBar;

        var camGo = new GameObject(scene, "Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        var framing = camGo.AddComponent<FramingCamera>();
        framing.Pitch = 12f;
        framing.Yaw = 90f;
        var todo = new GameObject(scene, "CameraTargets").AddComponent<CameraTargetsTodo>();
        todo.cameraMultiTarget = framing;
        todo.healthBarOffset = new Vector2(0f, 1.1f);

        foreach (var f in new[] { player.Fighter, enemy.Fighter })
        {
            var orders = f.GameObject.AddComponent<StateMachine>();
            orders.FsmName = "Strike Orders";
            orders.LoadGraph(OrdersGraph);
            // Strikes every 0.6–1.2 s while within 2.5 m.
            orders.SetFloat("intervalMin", 0.6f);
            orders.SetFloat("intervalMax", 1.2f);
            orders.SetFloat("reach", 2.5f);
        }

        arena.Run(0.1f);
        player.Bar = player.Hit.healthBarFSM!.GetComponent<StateMachine>()!;
        enemy.Bar = enemy.Hit.healthBarFSM!.GetComponent<StateMachine>()!;
        player.Damage = player.Hit.healthBarFSM.GetComponent<HealthTarget>()!.playerDamage;
        enemy.Damage = enemy.Hit.healthBarFSM.GetComponent<HealthTarget>()!.enemyDamage;
        player.Fighter.StartFight();
        enemy.Fighter.StartFight();

        var timeline = new StringBuilder();
        float knockout = float.NaN;
        int barsAbove = 0, barChecks = 0;
        float nextSample = 1f;
        float standPlayer = BodyHeight(player.Fighter), standEnemy = BodyHeight(enemy.Fighter);
        Side? loser = null;
        void Frame()
        {
            Watch(player);
            Watch(enemy);
            if (arena.Time >= nextSample)
            {
                timeline.Append(CultureInfo.InvariantCulture, $"{arena.Time:0}s {player.LastHealth:0}/{enemy.LastHealth:0}; ");
                nextSample += 10f;
                if (BarAbove(cam, player) && BarAbove(cam, enemy)) barsAbove++;
                barChecks++;
            }
            if (float.IsNaN(knockout) && (player.Hit.dead || enemy.Hit.dead))
            {
                knockout = arena.Time;
                loser = player.Hit.dead ? player : enemy;
            }
        }
        // Allocation is measured over the fight after the first seconds (first contacts set up pooled data).
        Action frame = Frame;
        long allocStart = 0;
        int allocFrames = 0;
        bool measuring = false;
        while (float.IsNaN(knockout) && arena.Time < Limit)
        {
            if (!measuring && arena.Time >= 5f)
            {
                measuring = true;
                allocStart = GC.GetTotalAllocatedBytes(true);
            }
            arena.Run(FighterArena.Frame, frame);
            if (measuring) allocFrames++;
        }
        double allocPerFrame = allocFrames > 0 ? (GC.GetTotalAllocatedBytes(true) - allocStart) / (double)allocFrames : double.NaN;

        bool koLimp = false, koDead = false, stillAfter = true;
        int hitsBeforeEnd = player.HitsTaken + enemy.HitsTaken;
        if (loser != null)
        {
            koDead = loser.Hit.dead;
            float standing = loser == player ? standPlayer : standEnemy;
            float timerP = player.Fighter.autoAttackTimer, timerE = enemy.Fighter.autoAttackTimer;
            arena.Run(AfterKnockout, () =>
            {
                Watch(player);
                Watch(enemy);
                // A fight step would count an ordered strike's delay down or draw a new one; the orders
                // themselves (still coming) only ever reset it to 0.
                if (Stepped(player.Fighter.autoAttackTimer, timerP) || Stepped(enemy.Fighter.autoAttackTimer, timerE)) stillAfter = false;
                // Collapsed: a limp body slumps well below its standing height (lying, or sitting against the other).
                if (BodyHeight(loser.Fighter) < 0.7f * standing) koLimp = true;
            });
            // And still without muscle: the body joint keeps the weak drive the knockout gave it.
            koLimp &= loser.Fighter.JointParts[0].AngularXDrive.PositionSpring == loser.Fighter.DriveOff.PositionSpring;
            koDead &= loser.Hit.dead;
        }
        int hitsAfter = player.HitsTaken + enemy.HitsTaken - hitsBeforeEnd;
        int soundsExpected = player.HitsTaken + enemy.HitsTaken;

        var result = new ScenarioResult()
            .Add("hits_player", enemy.HitsTaken)
            .Add("hits_enemy", player.HitsTaken)
            .Add("knockout_time_s", float.IsNaN(knockout) ? double.NaN : Math.Round(knockout, 2))
            .Add("knocked_out", loser == null ? "none" : loser == player ? "player" : "enemy")
            .Add("ko_limp", koLimp)
            .Add("ko_dead", koDead)
            .Add("health_player", player.LastHealth)
            .Add("health_enemy", enemy.LastHealth)
            .Add("health_timeline", timeline.ToString().TrimEnd(' ', ';'))
            .Add("hit_sounds", sounds.played)
            .Add("hits_after_knockout", hitsAfter)
            .Add("bars_above_fighters", $"{barsAbove}/{barChecks}")
            .Add("alloc_bytes_per_frame", Math.Round(allocPerFrame, 1))
            .Add("longest_down_s", Math.Round(MathF.Max(player.LongestDown, enemy.LongestDown), 2))
            .Add("nan_count", arena.NanFrames);
        return result
            .Check("knockout within 90 s", !float.IsNaN(knockout) && knockout <= 90f, float.IsNaN(knockout) ? "none" : $"{knockout:0.#} s")
            .Check("every hit lowers the bar by its damage", player.BadDrops == 0 && enemy.BadDrops == 0 && sounds.played == soundsExpected,
                $"{player.BadDrops + enemy.BadDrops} odd drops, {sounds.played} sounds for {soundsExpected} hits")
            .Check("knocked-out fighter limp and dead", koLimp && koDead, $"collapsed and without drive within {AfterKnockout:0} s: {koLimp}, dead {koDead}")
            .Check("no fight steps after the knockout", loser != null && stillAfter && hitsAfter == 0, $"{hitsAfter} hits after")
            .Check("bars above their fighters", barChecks > 0 && barsAbove == barChecks, $"{barsAbove}/{barChecks}")
            .Check("no NaN", arena.NanFrames == 0, $"{arena.NanFrames} frames");
    }

    private static Side SideOf(RagdollCharacter f) => new() { Fighter = f, Hit = f.GetComponent<HitController>()! };

    // Each landed hit takes exactly the damage off the bar; only the last one may stop short at 0.
    private static void Watch(Side s)
    {
        // A living fighter that is down and stays down: the fight stalls.
        s.DownFor = s.Fighter.Fall && !s.Hit.dead ? s.DownFor + FighterArena.Frame : 0f;
        s.LongestDown = MathF.Max(s.LongestDown, s.DownFor);
        float h = s.Bar.GetFloat("tempValue");
        if (h == s.LastHealth) return;
        float drop = s.LastHealth - h;
        int n = h > 0f ? (int)MathF.Round(drop / s.Damage) : (int)MathF.Ceiling(drop / s.Damage - 1e-3f);
        bool fits = h > 0f ? MathF.Abs(drop - n * s.Damage) < 1e-3f : drop > (n - 1) * s.Damage;
        if (n < 1 || !fits) s.BadDrops++;
        s.HitsTaken += Math.Max(1, n);
        s.LastHealth = h;
    }

    private static bool BarAbove(Camera cam, Side s)
    {
        var marker = s.Fighter.PlayerParts[RagdollCharacter.ComMarkerPart];
        var bar = s.Hit.healthBarFSM;
        if (marker == null || bar == null) return false;
        var m = cam.WorldToScreenPoint(marker.Transform.Position);
        var b = bar.Transform.Position;
        // Over the fighter: its middle within the bar's span (the bar follows the head, which leans).
        var rect = bar.GetComponent<RectTransform>();
        float half = rect != null ? MathF.Max(40f, rect.ScreenRect.Width * 0.5f) : 40f;
        return m.Z > 0f && b.Y > m.Y && MathF.Abs(b.X - m.X) < half;
    }

    private static bool Stepped(float timer, float atKnockout) => timer > 0f && timer != atKnockout;

    private static float BodyHeight(RagdollCharacter f) => f.PlayerParts[RagdollCharacter.BodyPart].Transform.Position.Y;
}
