using System.Numerics;
using Knockabout.Game;
using Knockabout.Platform;

namespace Knockabout.Bench.Scenarios;

/// <summary>
/// The player 1 m from a standing enemy, twenty automatic punches ordered by name as the level flow
/// does, right and left in turn: how many bring the fist onto the enemy's head, and how long each wound up.
/// Hits push the enemy back, so before each punch it is put back 1 m from the player and given a moment to settle.
/// </summary>
internal sealed class PunchScenario : IScenario
{
    private readonly bool _boss;

    /// <param name="boss">Punch the bigger "Boss" instead of an "Enemy".</param>
    public PunchScenario(bool boss = false) => _boss = boss;

    public string Name => _boss ? "punch-boss" : "punch";
    public string Description => $"player 1 m from a standing {(_boss ? "boss" : "enemy")}, 20 automatic right/left punches";

    private const int Punches = 20;
    private const float ContactWindow = 0.5f;
    private const float Distance = 1f;
    private const float Touching = 0.005f;
    private const float Settle = 0.5f;
    // Pelvises farther apart than this when the fist is let go: the fist mostly comes short of the head
    // (the scenario stops only the enemy when it puts it back; the player may still be walking back).
    private const float InReach = 1.15f;

    public ScenarioResult Run(int seed)
    {
        var arena = new FighterArena(seed);
        var player = arena.SpawnPlayer(0f);
        var enemy = arena.SpawnEnemy(Distance, _boss);
        var head = enemy.GetComponent<HitController>()!.head!;
        var probe = head.GameObject.AddComponent<ContactProbe>();
        var rightFist = player.RightHand!.GameObject;
        var leftFist = player.LeftHand!.GameObject;
        var sockets = FighterArena.ShoulderSockets(player);
        float drift = 0f;
        arena.Run(1f);
        player.StartFight();
        arena.Run(0.5f);

        int hits = 0, replaced = 0, apart = 0, inReach = 0, inReachHits = 0;
        float playerStart = FighterArena.PelvisPosition(player).Z, lowest = float.PositiveInfinity;
        float minWindUp = float.PositiveInfinity, maxWindUp = 0f;
        for (int i = 0; i < Punches; i++)
        {
            bool right = i % 2 == 0;
            float gap = FighterArena.PelvisPosition(enemy).Z - FighterArena.PelvisPosition(player).Z;
            if (MathF.Abs(gap - Distance) > 0.05f)
            {
                FighterArena.Shift(enemy, new Vector3(0f, 0f, Distance - gap));
                arena.Run(Settle);
                replaced++;
            }
            probe.Watched.Clear();
            probe.Watched.Add(right ? rightFist : leftFist);
            if (right) player.PlayerPunchingRightFSM(); else player.PlayerPunchingLefttFSM();
            float ordered = arena.Time, released = float.NaN, gapAtRelease = float.NaN;
            bool touched = false;
            var fist = right ? player.RightHand! : player.LeftHand!;
            arena.Run(1.2f, () =>
            {
                if (!float.IsNaN(released) && arena.Time <= released + ContactWindow && Gap(fist, head) <= Touching) touched = true;
                drift = MathF.Max(drift, FighterArena.ShoulderDrift(player, sockets));
                lowest = MathF.Min(lowest, MathF.Min(FighterArena.BodyAbovePelvis(player), FighterArena.BodyAbovePelvis(enemy)));
                bool winding = right ? player.punchingRight : player.punchingLeft;
                if (float.IsNaN(released) && !winding)
                {
                    released = arena.Time;
                    gapAtRelease = FighterArena.PelvisPosition(enemy).Z - FighterArena.PelvisPosition(player).Z;
                }
            });
            if (float.IsNaN(released)) continue;
            float windUp = released - ordered;
            minWindUp = MathF.Min(minWindUp, windUp);
            maxWindUp = MathF.Max(maxWindUp, windUp);
            // A contact notice comes only when a touch begins; a fist already resting on the head when
            // the punch lands is seen by measuring the gap between the two shapes instead.
            bool notice = probe.LastContactTime >= released - FighterArena.Frame && probe.LastContactTime <= released + ContactWindow;
            bool hit = notice || touched;
            if (hit) hits++;
            if (gapAtRelease > InReach) apart++;
            else { inReach++; if (hit) inReachHits++; }
        }
        float rate = hits / (float)Punches;
        var result = new ScenarioResult()
            .Add("nan_count", arena.NanFrames)
            .Add("punches", Punches)
            .Add("head_contacts", hits)
            .Add("head_contact_rate", rate)
            .Add("windup_min_s", minWindUp)
            .Add("windup_max_s", maxWindUp)
            .Add("enemy_put_back", replaced)
            .Add("released_apart", apart)
            .Add("in_reach_contact_rate", inReach > 0 ? inReachHits / (float)inReach : float.NaN)
            .Add("player_drift_m", FighterArena.PelvisPosition(player).Z - playerStart)
            .Add("min_body_above_pelvis", lowest)
            .Add("max_shoulder_drift_m", drift)
            .Check("wind-up 0.25–0.5 s (+ one frame)", minWindUp >= 0.25f && maxWindUp <= 0.5f + 2 * FighterArena.Frame, $"{minWindUp:0.###}–{maxWindUp:0.###} s")
            .Check("no NaN", arena.NanFrames == 0, $"{arena.NanFrames} frames");
        // The 80 % target is the standard opponent's; against the boss the rate is shown for comparison.
        if (!_boss) result.Check("80 % reach the head", rate >= 0.8f, $"{hits}/{Punches}");
        return result;
    }

    /// <summary>Distance between the surfaces of a fist (capsule or sphere) and the head sphere.</summary>
    private static float Gap(Rigidbody fist, Transform head)
    {
        float headRadius = head.GetComponent<SphereCollider>()!.Radius;
        var c = head.Position;
        if (fist.GetComponent<CapsuleCollider>() is { } capsule)
        {
            float half = MathF.Max(0f, capsule.Height * 0.5f - capsule.Radius);
            var a = fist.Transform.TransformPoint(new Vector3(0f, half, 0f));
            var b = fist.Transform.TransformPoint(new Vector3(0f, -half, 0f));
            var ab = b - a;
            float t = Math.Clamp(Vector3.Dot(c - a, ab) / MathF.Max(ab.LengthSquared(), 1e-9f), 0f, 1f);
            return Vector3.Distance(a + ab * t, c) - capsule.Radius - headRadius;
        }
        float r = fist.GetComponent<SphereCollider>()?.Radius ?? 0f;
        return Vector3.Distance(fist.Transform.Position, c) - r - headRadius;
    }
}
