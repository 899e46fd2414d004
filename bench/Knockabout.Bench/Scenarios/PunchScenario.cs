using System.Numerics;
using Knockabout.Game;

namespace Knockabout.Bench.Scenarios;

/// <summary>
/// The player 1 m from a standing enemy, twenty automatic punches ordered by name as the level flow
/// does, right and left in turn: how many bring the fist onto the enemy's head, and how long each wound up.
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

    public ScenarioResult Run(int seed)
    {
        var arena = new FighterArena(seed);
        var player = arena.SpawnPlayer(0f);
        var enemy = arena.SpawnEnemy(Distance, _boss);
        var probe = enemy.GetComponent<HitController>()!.head!.GameObject.AddComponent<ContactProbe>();
        var rightFist = player.RightHand!.GameObject;
        var leftFist = player.LeftHand!.GameObject;
        arena.Run(1f);
        player.StartFight();
        arena.Run(0.5f);

        int hits = 0;
        float minWindUp = float.PositiveInfinity, maxWindUp = 0f;
        for (int i = 0; i < Punches; i++)
        {
            bool right = i % 2 == 0;
            float gap = FighterArena.PelvisPosition(enemy).Z - FighterArena.PelvisPosition(player).Z;
            if (MathF.Abs(gap - Distance) > 0.05f)
            {
                FighterArena.Shift(enemy, new Vector3(0f, 0f, Distance - gap));
                arena.Run(0.5f);
            }
            probe.Watched.Clear();
            probe.Watched.Add(right ? rightFist : leftFist);
            if (right) player.PlayerPunchingRightFSM(); else player.PlayerPunchingLefttFSM();
            float ordered = arena.Time, released = float.NaN;
            arena.Run(1.2f, () =>
            {
                bool winding = right ? player.punchingRight : player.punchingLeft;
                if (float.IsNaN(released) && !winding) released = arena.Time;
            });
            if (float.IsNaN(released)) continue;
            float windUp = released - ordered;
            minWindUp = MathF.Min(minWindUp, windUp);
            maxWindUp = MathF.Max(maxWindUp, windUp);
            if (probe.LastContactTime >= released - FighterArena.Frame && probe.LastContactTime <= released + ContactWindow) hits++;
        }
        float rate = hits / (float)Punches;
        return new ScenarioResult()
            .Add("nan_count", arena.NanFrames)
            .Add("punches", Punches)
            .Add("head_contacts", hits)
            .Add("head_contact_rate", rate)
            .Add("windup_min_s", minWindUp)
            .Add("windup_max_s", maxWindUp)
            .Check("80 % reach the head", rate >= 0.8f, $"{hits}/{Punches}")
            .Check("wind-up 0.25–0.5 s (+ one frame)", minWindUp >= 0.25f && maxWindUp <= 0.5f + 2 * FighterArena.Frame, $"{minWindUp:0.###}–{maxWindUp:0.###} s")
            .Check("no NaN", arena.NanFrames == 0, $"{arena.NanFrames} frames");
    }
}
