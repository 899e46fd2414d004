using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// Every frame: is the owner's fighter close enough to its nearest standing opponent to strike,
/// with the fight under way and itself standing? Fires "inReach" once it is.
/// </summary>
public sealed class InReach : FsmStateAction
{
    public FsmFloat reach = null!;
    public FsmEvent inReach = null!;

    private HitController? _self;

    public override void Reset() { reach = new FsmFloat(1.6f); inReach = new FsmEvent("IN REACH"); _self = null; _director = null; _directorSought = false; }

    public override void OnEnter() => Test();
    public override void OnUpdate() => Test();

    private void Test()
    {
        _self ??= Owner.GetComponentInChildren<HitController>(includeInactive: true);
        if (_self == null || _self.dead) return;
        var director = Director;
        float best = float.PositiveInfinity;
        if (director == null)
        {
            // No level flow (a bare arena, as in the spar and crowd benches): the fighter's own opponent.
            best = DistanceToOpponent(_self);
        }
        else if (!director.FightStarted || director.IsPaused) return;
        else if (_self.CompareTag(FighterTags.Player)) Nearest(_self, director.Opponents, out best);
        else if (director.Player is { dead: false } p) best = Distance(_self, p);
        if (best > reach.Value) return;
        Finish();
        Event(inReach);
    }

    private LevelDirector? _director;
    private bool _directorSought;

    // Sought once: a level builds its director with its fighters, and a bare arena has none (a
    // crowd's every fighter searching the whole scene every frame was half of its frame).
    private LevelDirector? Director
    {
        get
        {
            if (_director != null || _directorSought) return _director;
            _directorSought = true;
            return _director = Scene.FindObjectOfType<LevelDirector>();
        }
    }

    private static float DistanceToOpponent(HitController self)
    {
        if (self.ragdollCharacter is { } own && own.Opponent is { } mine)
            return mine.dead ? float.PositiveInfinity : Distance(self, mine);
        var scene = self.GameObject.Scene;
        if (self.CompareTag(FighterTags.Player))
        {
            var other = scene.FindWithTag("Enemy") ?? scene.FindWithTag("Boss");
            var hit = other != null ? other.GetComponent<HitController>() : null;
            return hit != null && !hit.dead ? Distance(self, hit) : float.PositiveInfinity;
        }
        var player = scene.FindWithTag(FighterTags.Player);
        var ph = player != null ? player.GetComponent<HitController>() : null;
        return ph != null && !ph.dead ? Distance(self, ph) : float.PositiveInfinity;
    }

    /// <summary>The standing opponent nearest to <paramref name="self"/>, or null (distance then infinite).</summary>
    internal static HitController? Nearest(HitController self, IReadOnlyList<HitController> opponents, out float distance)
    {
        HitController? best = null;
        distance = float.PositiveInfinity;
        for (int i = 0; i < opponents.Count; i++)
        {
            var o = opponents[i];
            if (o == null || o.dead) continue;
            float d = Distance(self, o);
            if (d < distance) { distance = d; best = o; }
        }
        return best;
    }

    // Along the fight line and up; the sideways axis is frozen anyway.
    internal static float Distance(HitController a, HitController b)
    {
        var pa = (a.pelvis ?? a.Transform).Position;
        var pb = (b.pelvis ?? b.Transform).Position;
        return MathF.Sqrt((pa.Z - pb.Z) * (pa.Z - pb.Z) + (pa.Y - pb.Y) * (pa.Y - pb.Y));
    }
}
