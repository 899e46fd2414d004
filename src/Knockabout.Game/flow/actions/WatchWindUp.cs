using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// Every frame: has the owner's opponent (for an opponent, the player's fighter) just begun to wind
/// up a punch or kick within <see cref="reach"/>? Fires "windUp" on the frame it does, so a level's
/// opponent can answer a blow it sees coming.
/// </summary>
public sealed class WatchWindUp : FsmStateAction
{
    public FsmFloat reach = null!;
    public FsmEvent windUp = null!;

    private HitController? _self;
    private bool _wasWinding;

    public override void Reset() { reach = new FsmFloat(1.8f); windUp = new FsmEvent("WIND UP"); _self = null; }

    public override void OnEnter()
    {
        // A wind-up already under way when the watch begins is not a new one.
        _wasWinding = Opponent() is { } o && Winding(o);
    }

    public override void OnUpdate()
    {
        var other = Opponent();
        if (other == null || _self == null) { _wasWinding = false; return; }
        bool winding = Winding(other);
        bool began = winding && !_wasWinding;
        _wasWinding = winding;
        if (!began || InReach.Distance(_self, other) > reach.Value) return;
        Finish();
        Event(windUp);
    }

    private static bool Winding(HitController h) =>
        h.ragdollCharacter is { } f && (f.punchingRight || f.punchingLeft || f.kickingRight || f.kickingLeft);

    // The one this fighter faces: the player's fighter for an opponent, the nearest standing opponent for the player.
    private HitController? Opponent()
    {
        _self ??= Owner.GetComponentInChildren<HitController>(includeInactive: true);
        if (_self == null || _self.dead) return null;
        var director = Director;
        if (director == null || !director.FightStarted || director.IsPaused) return null;
        if (!_self.CompareTag(FighterTags.Player)) return director.Player is { dead: false } p ? p : null;
        return InReach.Nearest(_self, director.Opponents, out _);
    }

    private LevelDirector? _director;
    private LevelDirector? Director => _director != null ? _director : _director = Scene.FindObjectOfType<LevelDirector>();
}
