using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// Every frame of the fight: a fighter that has lain on the ground for <see cref="seconds"/> takes
/// the count, a blow's worth of its health (its own damage per blow), and again every
/// <see cref="seconds"/> it stays down, until it rises or is out. A fighter's balance cannot right a
/// body lying flat (its pelvis then faces up or down and the stand-up push never starts), so such a
/// fighter never rose and its bout never ended; a tough one (the boss) lasts several counts. The
/// time counts from the fall; standing for <see cref="FallCounter.StandSeconds"/> (the down test
/// flickers as a body settles) starts it again. Nothing counts before the fight, under the pause,
/// during a finisher or once a side is out.
/// </summary>
public sealed class CountOut : FsmStateAction
{
    public FsmFloat seconds = null!;

    // One slot per fighter; a level has at most twelve, and the player.
    private const int Slots = 16;
    private readonly HitController?[] _fighters = new HitController?[Slots];
    private readonly float[] _downSince = new float[Slots];
    private readonly float[] _upSince = new float[Slots];
    private LevelDirector? _director;
    private bool _counting;

    public override void Reset()
    {
        seconds = new FsmFloat(10f);
        _director = null;
        _counting = false;
        Array.Clear(_fighters);
    }

    public override void OnEnter() => Test();
    public override void OnUpdate() => Test();

    private void Test()
    {
        _director ??= Owner.GetComponent<LevelDirector>() ?? Scene.FindObjectOfType<LevelDirector>();
        var d = _director;
        if (d == null || !d.FightStarted || d.IsPaused || d.FinisherRunning || d.PlayerDown || !AnyStanding(d.Opponents))
        {
            // The count starts again afterwards: a player lying through the gap before the next
            // wave is not counted out the moment it steps in.
            if (_counting) Array.Fill(_downSince, -1f);
            _counting = false;
            return;
        }
        _counting = true;
        float now = (float)Scene.Clock.Time;
        Watch(d.Player, now);
        var opponents = d.Opponents;
        for (int i = 0; i < opponents.Count; i++) Watch(opponents[i], now);
    }

    private static bool AnyStanding(IReadOnlyList<HitController> opponents)
    {
        for (int i = 0; i < opponents.Count; i++)
            if (opponents[i] != null && !opponents[i].dead) return true;
        return false;
    }

    private void Watch(HitController? fighter, float now)
    {
        if (fighter == null || fighter.dead || fighter.ragdollCharacter == null) return;
        int s = SlotOf(fighter);
        if (s < 0) return;
        if (!fighter.ragdollCharacter.Fall)
        {
            if (_downSince[s] < 0f) return;
            if (_upSince[s] < 0f) _upSince[s] = now;
            else if (now - _upSince[s] >= FallCounter.StandSeconds) _downSince[s] = -1f;
            return;
        }
        _upSince[s] = -1f;
        if (_downSince[s] < 0f) _downSince[s] = now;
        if (now - _downSince[s] < seconds.Value) return;
        _downSince[s] = now;
        Debug.Log(fighter.CompareTag(FighterTags.Player) ? "Count: the player stays down" : "Count: an opponent stays down", fighter);
        // The bar's own blow, so the knockout comes as from any last blow; a fighter without a bar is out.
        if (fighter.healthBarFSM == null) fighter.SetForce();
        else fighter.ReduceHealth();
    }

    private int SlotOf(HitController fighter)
    {
        int free = -1;
        for (int i = 0; i < Slots; i++)
        {
            var f = _fighters[i];
            if (ReferenceEquals(f, fighter)) return i;
            if (free < 0 && (f is null || f == null)) free = i;
        }
        if (free < 0) return -1;
        _fighters[free] = fighter;
        _downSince[free] = -1f;
        _upSince[free] = -1f;
        return free;
    }
}
