/*
 * Plays the paired combos one after another and turns what happens into metrics and pass or fail
 * checks. Run puts a temporary settings store around the whole run, RunAll gathers one Outcome per
 * combo index and sums them up, and One does the simulating. Inside One the order matters: settle,
 * set the enemy's health to one blow, start the combo, sample the follow error, let the clip end,
 * then watch the enemy fall and the player stand.
 */
using System.Numerics;
using Knockabout.Game;
using Knockabout.Platform;

namespace Knockabout.Bench.Scenarios;

/// <summary>
/// Each shipped combo in turn: a player and an enemy with health bars 0.9–1.3 m apart (by the seed), the enemy's health
/// at one blow, the paired combo started as the level's finisher starts it. Measures how closely
/// the bodies follow their bones (from 0.3 s into the clip to its end), the triggers set, the hits
/// landed while it runs, and what the release leaves: the enemy knocked out and limp, the player
/// standing 2 s later.
/// </summary>
internal sealed class ComboScenario : IScenario
{
    public string Name => "combo";
    public string Description => "every combo index on a player and an enemy at one blow: follow error, triggers, knockout, player standing after";

    private const float Settle = 1f, FollowFrom = 0.3f, StandAfter = 2f, LimpWithin = 3f;
    /// <summary>
    /// Compared with whole captured lines, so it must equal the logged text exactly; otherwise the
    /// hit count drops to 0 and no check notices.
    /// </summary>
    private const string FollowingHitLine = "-*-*-* TakeHit *-*-";

    public ScenarioResult Run(int seed)
    {
        var dataDir = Directory.CreateTempSubdirectory("knockabout-combo-");
        try
        {
            // The store is disposed before the finally block deletes the folder its file lives in.
            using (Settings.UseStore(new SettingsStore(Path.Combine(dataDir.FullName, "settings.json"))))
                return RunAll(seed);
        }
        finally { dataDir.Delete(true); }
    }

    /// <summary>
    /// Mean is NaN when no frame was sampled. Hits and ReleaseSpeed are reported but decide no
    /// check.
    /// </summary>
    private sealed record Outcome(int Index, double Mean, double Max, string Triggers, bool Dead, bool Limp, bool Standing, int Hits, int Nan, bool Released, double ReleaseSpeed);

    private static ScenarioResult RunAll(int seed)
    {
        var indices = FighterAnimations.ComboIndices;
        var result = new ScenarioResult();
        // ToList runs the simulations once; a lazy query would play every combo again at each of
        // the passes below.
        var outcomes = indices.Select(i => One(seed, i)).ToList();
        double sum = 0; long count = 0; double max = 0;
        foreach (var o in outcomes)
        {
            result.Add($"f{o.Index}_follow_error_m", Math.Round(o.Mean, 4))
                .Add($"f{o.Index}_max_follow_error_m", Math.Round(o.Max, 4))
                .Add($"f{o.Index}_triggers", o.Triggers)
                .Add($"f{o.Index}_enemy_dead", o.Dead)
                .Add($"f{o.Index}_enemy_limp", o.Limp)
                .Add($"f{o.Index}_player_standing_after_2s", o.Standing)
                .Add($"f{o.Index}_hits_during_combo", o.Hits)
                .Add($"f{o.Index}_nan_count", o.Nan)
                .Add($"f{o.Index}_release_speed_mps", Math.Round(o.ReleaseSpeed, 2));
            max = Math.Max(max, o.Max);
        }
        // A mean of means: each combo counts the same whatever its clip length, so 0.02 and 0.04
        // give 0.03.
        foreach (var o in outcomes) { sum += o.Mean; count++; }
        // NaN fails the "≤ 0.05" comparison, so a run without combos, or with a combo that gave no
        // samples, cannot pass the follow check.
        double mean = count > 0 ? sum / count : double.NaN;
        result.Add("combos", outcomes.Count)
            .Add("follow_error_m", Math.Round(mean, 4))
            .Add("max_follow_error_m", Math.Round(max, 4))
            .Add("triggers", string.Join(",", outcomes.Select(o => o.Triggers)))
            .Add("enemy_dead", outcomes.All(o => o.Dead))
            .Add("enemy_limp", outcomes.All(o => o.Limp))
            .Add("player_standing_after_2s", outcomes.All(o => o.Standing))
            .Add("hits_during_combo", outcomes.Sum(o => o.Hits))
            .Add("nan_count", outcomes.Sum(o => o.Nan));
        // All is true for an empty list, so the checks built on it would pass with no combos; this
        // count is what demands some.
        result.Check("combos shipped", outcomes.Count >= 3, $"{outcomes.Count} paired combos")
            .Check("bodies follow their bones", mean <= 0.05 && max <= 0.15, $"mean {mean:0.000} m (≤ 0.05), max {max:0.000} m (≤ 0.15)")
            .Check("both handed back at the clip's end", outcomes.All(o => o.Released), string.Join(" ", outcomes.Select(o => $"F{o.Index} {o.Released}")))
            .Check("enemy knocked out and limp", outcomes.All(o => o.Dead && o.Limp), string.Join(" ", outcomes.Select(o => $"F{o.Index} dead {o.Dead} limp {o.Limp}")))
            .Check("player stands 2 s after release", outcomes.All(o => o.Standing), string.Join(" ", outcomes.Select(o => $"F{o.Index} {o.Standing}")))
            .Check("no NaN", outcomes.All(o => o.Nan == 0), $"{outcomes.Sum(o => o.Nan)} frames");
        return result;
    }

    /// <summary>
    /// Builds a new arena and new fighters for each index, so a knocked out enemy is not carried
    /// into the next combo.
    /// </summary>
    private static Outcome One(int seed, int index)
    {
        var arena = new FighterArena(seed);
        var scene = arena.Scene;
        CombatResources.EnsureRegistered();
        var player = arena.SpawnPlayer(0f);
        // The seed decides where the enemy stands and how long both settle, so each seed starts the combo from another pose.
        var draw = new Random(seed * 31 + index);
        // NextDouble stays below 1, so the gap starts at 0.9 m and the settling below takes 1 to
        // 1.6 s. The gap uses the first draw and the time the second; swapping them changes the
        // start that a seed stands for.
        var enemy = arena.SpawnEnemy(0.9f + 0.4f * (float)draw.NextDouble());
        var bars = new GameObject(scene, "Healthbars").AddComponent<HealthbarsController>();
        bars.prefabHealthbarsCanvas = HealthbarPrefabs.Canvas;
        bars.prefabPlayerHealtbar = HealthbarPrefabs.PlayerBar;
        bars.prefabEnemyHealtbar = HealthbarPrefabs.EnemyBar;
        arena.Run(Settle + 0.6f * (float)draw.NextDouble());
        var enemyHit = enemy.GetComponent<HitController>()!;
        var bar = enemyHit.healthBarFSM?.GetComponent<StateMachine>();
        int blow = ComboPair.OneBlow(enemyHit);
        bar?.SetFloat("health", blow);
        bar?.SetFloat("tempValue", blow);
        // Upper body height before the combo, the measure for the collapse test further down.
        float standing = enemy.PlayerParts[RagdollCharacter.BodyPart].Transform.Position.Y;

        // The player's clip for this index sets how long both fighters are sampled.
        var clip = FighterAnimations.Controller!.States[FighterAnimations.Controller.FindTrigger(FighterAnimations.PlayerComboTrigger + index)].Clip!;
        using var log = new LogCapture();
        ComboPair.Start(player, enemy, index);
        // Read before another frame runs, so these are the triggers as Start left them.
        string triggers = $"{Model(player).LastTrigger}+{Model(enemy).LastTrigger}";
        var pairs = Followed(player).Concat(Followed(enemy)).ToArray();
        double sum = 0, max = 0; long n = 0;
        float started = arena.Time;
        // Run rounds to whole frames; taking off half a frame makes that a rounding down, so
        // sampling does not pass the clip's end. A clip of 120.6 frames runs 120, where plain
        // rounding would run 121.
        arena.Run(clip.Length - 0.5f * FighterArena.Frame, () =>
        {
            if (arena.Time - started < FollowFrom) return;
            foreach (var (part, mark) in pairs)
            {
                double d = Vector3.Distance(part.Position, mark.Position);
                sum += d; n++;
                max = Math.Max(max, d);
            }
        });
        // Carries time past the clip's end before asking whether either fighter still follows its
        // animation.
        arena.Run(2 * FighterArena.Frame);
        bool released = !player.AnimationFollowing() && !enemy.AnimationFollowing();
        // Bodies left overlapping by the last poses would be thrown apart when physics takes them back.
        arena.Run(6 * FighterArena.Frame);
        float releaseSpeed = 0f;
        // The fastest body of either fighter at this one moment, eight frames after sampling
        // stopped, not a peak over those frames.
        foreach (var rb in player.GetComponentsInChildren<Rigidbody>().Concat(enemy.GetComponentsInChildren<Rigidbody>()))
            releaseSpeed = MathF.Max(releaseSpeed, rb.Velocity.Length());
        // Counted before the fall is simulated, so hits logged during the next 3 s stay out.
        int hits = log.Of(LogLevel.Info).Count(l => l == FollowingHitLine);
        bool collapsed = false;
        float sinceRelease = 0f;
        bool playerStanding = false;
        arena.Run(LimpWithin, () =>
        {
            sinceRelease += FighterArena.Frame;
            // Stays true once set: a body that dips below 70% of its standing height counts as
            // collapsed even if it rises again.
            if (enemy.PlayerParts[RagdollCharacter.BodyPart].Transform.Position.Y < 0.7f * standing) collapsed = true;
            // Summed float frame times may miss 2 s exactly, so a window of half a frame either
            // side picks the nearest frame, about the 120th of this run.
            if (MathF.Abs(sinceRelease - StandAfter) < 0.5f * FighterArena.Frame) playerStanding = FighterArena.Standing(player);
        });
        // Falling alone is not enough: the first joint's spring must also equal the switched-off
        // drive's, and the first part must be moved by physics rather than kinematic.
        bool limp = collapsed && enemy.JointParts[0].AngularXDrive.PositionSpring == enemy.DriveOff.PositionSpring
            && !enemy.PlayerParts[0].GetComponent<Rigidbody>()!.IsKinematic;
        return new Outcome(index, n > 0 ? sum / n : double.NaN, max, triggers, enemyHit.dead, limp, playerStanding, hits, arena.NanFrames, released, releaseSpeed);
    }

    private static Animator Model(RagdollCharacter f) => f.RiggedRagdollAnimation!.GetComponent<Animator>()!;

    /// <summary>Each jointed part with the bone mark it follows.</summary>
    private static IEnumerable<(Transform part, Transform mark)> Followed(RagdollCharacter f)
    {
        var r = f.RiggedRagdollAnimation!.GetComponent<RagdollAnimationReference>()!;
        // Paired by index with JointParts 0 to 11, so this order must match that array; note the
        // lower arms come last, after the legs. A swapped entry would measure one limb against
        // another's bone.
        var marks = new[] { r.body, r.pelvis, r.upperArmRight, r.upperArmLeft, r.upperLegRight, r.lowerLegRight, r.footRight,
            r.upperLegLeft, r.lowerLegLeft, r.footLeft, r.lowerArmRight, r.lowerArmLeft };
        for (int i = 0; i < 12; i++) yield return (f.JointParts[i].Transform, marks[i]!);
    }
}
