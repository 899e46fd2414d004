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
        var h = new StateHash();
        h.Add(game.LevelNumber);
        h.Add(game.Stats.Attempts);
        h.Add(game.Stats.HitsPlayer);
        h.Add(game.Stats.HitsEnemy);
        h.Add(game.Stats.Knockouts);
        h.Add(scene.Clock.FixedStepCount);
        h.Add(scene.Clock.Time);
        scene.GetSystem<PhysicsWorld>().AddState(ref h);
        var d = game.Director;
        if (d != null)
        {
            Fighter(ref h, d.Player);
            var opponents = d.Opponents;
            for (int i = 0; i < opponents.Count; i++) Fighter(ref h, opponents[i]);
        }
        return h.Value;
    }

    private static void Fighter(ref StateHash h, HitController? f)
    {
        if (f == null) { h.Add(-1L); return; }
        h.Add((f.dead ? 1 : 0) | (f.receiveHit ? 2 : 0) | (f.ragdollCharacter is { } r && r.punchingRight ? 4 : 0));
        h.Add(f.receiveHitTimer);
        if (f.ragdollCharacter != null) h.Add(f.ragdollCharacter.punchForce);
        var bar = f.healthBarFSM != null ? f.healthBarFSM.GetComponent<StateMachine>() : null;
        if (bar != null && bar.HasVariable(HealthBarView.HealthVariable)) h.Add(bar.GetFloat(HealthBarView.HealthVariable));
    }

    /// <summary>The hash as the summary prints it.</summary>
    public static string Text(ulong hash) => hash.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);
}
