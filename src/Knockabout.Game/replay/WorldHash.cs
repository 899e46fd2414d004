using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// A 64-bit hash of what the fight is: every body's position, rotation and velocities, each
/// fighter's health and flags, the run's counters and the game clock. Two runs that agree on it
/// frame after frame played the same fight.
/// </summary>
public static class WorldHash
{
    public static ulong Of(GameSession game)
    {
        var scene = game.Scene;
        ulong h = 14695981039346656037UL;
        Mix(ref h, game.LevelNumber);
        Mix(ref h, game.Stats.Attempts);
        Mix(ref h, game.Stats.HitsPlayer);
        Mix(ref h, game.Stats.HitsEnemy);
        Mix(ref h, game.Stats.Knockouts);
        Mix(ref h, scene.Clock.FixedStepCount);
        Mix(ref h, scene.Clock.Time);
        var bodies = scene.GetSystem<PhysicsWorld>().Bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            Mix(ref h, b.Position);
            var q = b.Rotation;
            Mix(ref h, q.X); Mix(ref h, q.Y); Mix(ref h, q.Z); Mix(ref h, q.W);
            Mix(ref h, b.Velocity);
            Mix(ref h, b.AngularVelocity);
        }
        var d = game.Director;
        if (d != null)
        {
            Fighter(ref h, d.Player);
            var opponents = d.Opponents;
            for (int i = 0; i < opponents.Count; i++) Fighter(ref h, opponents[i]);
        }
        // A last avalanche: every frame stores only the low 16 bits, which must hang on every value.
        h ^= h >> 33; h *= 0xFF51AFD7ED558CCDUL; h ^= h >> 33;
        return h;
    }

    private static void Fighter(ref ulong h, HitController? f)
    {
        if (f == null) { Mix(ref h, -1); return; }
        Mix(ref h, (f.dead ? 1 : 0) | (f.receiveHit ? 2 : 0) | (f.ragdollCharacter is { } r && r.punchingRight ? 4 : 0));
        Mix(ref h, f.receiveHitTimer);
        if (f.ragdollCharacter != null) Mix(ref h, f.ragdollCharacter.punchForce);
        var bar = f.healthBarFSM != null ? f.healthBarFSM.GetComponent<StateMachine>() : null;
        if (bar != null && bar.HasVariable(HealthBarView.HealthVariable)) Mix(ref h, bar.GetFloat(HealthBarView.HealthVariable));
    }

    private static void Mix(ref ulong h, Vector3 v) { Mix(ref h, v.X); Mix(ref h, v.Y); Mix(ref h, v.Z); }
    private static void Mix(ref ulong h, float v) => Mix(ref h, (long)BitConverter.SingleToInt32Bits(v));
    private static void Mix(ref ulong h, double v) => Mix(ref h, BitConverter.DoubleToInt64Bits(v));

    private static void Mix(ref ulong h, long v)
    {
        // Eight bytes at once: a multiply and a shift spread every bit of the value over the hash.
        h = (h ^ (ulong)v) * 0x9E3779B97F4A7C15UL;
        h ^= h >> 29;
    }

    /// <summary>The hash as the summary prints it.</summary>
    public static string Text(ulong hash) => hash.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);
}
