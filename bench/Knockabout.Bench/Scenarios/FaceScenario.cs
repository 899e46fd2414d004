/*
 * Measures how well two fighters turn towards each other once the fight starts. After half a
 * second of settling both are started, then five seconds run and the worst angle of either fighter
 * is kept, leaving out the first second as time to turn. A single late frame at 15° or more fails
 * the check.
 */
using System.Numerics;
using Knockabout.Game;
using Knockabout.Platform;

namespace Knockabout.Bench.Scenarios;

/// <summary>Player and enemy 4 m apart, fight started: each pelvis must point at the other within 1 s.</summary>
internal sealed class FaceScenario : IScenario
{
    public string Name => "face";
    public string Description => "player and enemy 4 m apart, fight started";

    public ScenarioResult Run(int seed)
    {
        var arena = new FighterArena(seed);
        var player = arena.SpawnPlayer(0f);
        var enemy = arena.SpawnEnemy(4f);
        arena.Run(0.5f);
        player.StartFight();
        enemy.StartFight();
        float start = arena.Time, maxError = 0f;
        arena.Run(5f, () =>
        {
            // The callback runs after each tick, so about the first 60 frames are skipped and the
            // remaining four seconds are judged.
            if (arena.Time - start < 1f) return;
            maxError = MathF.Max(maxError, MathF.Max(Error(player, enemy), Error(enemy, player)));
        });
        return new ScenarioResult()
            .Add("nan_count", arena.NanFrames)
            .Add("max_facing_error_after_1s_deg", maxError)
            .Add("distance_at_end", Vector3.Distance(FighterArena.PelvisPosition(player), FighterArena.PelvisPosition(enemy)))
            .Check("faces the other within 1 s", maxError < 15f, $"{maxError:0.#}°")
            .Check("no NaN", arena.NanFrames == 0, $"{arena.NanFrames} frames");
    }

    private static float Error(RagdollCharacter self, RagdollCharacter other)
    {
        var forward = self.PlayerParts[RagdollCharacter.PelvisPart].Transform.Forward;
        // Height is not removed, so a pelvis 0.1 m higher at 1 m distance adds about 6° to a level
        // forward direction.
        var to = FighterArena.PelvisPosition(other) - FighterArena.PelvisPosition(self);
        return MathX.Angle(forward, to);
    }
}
