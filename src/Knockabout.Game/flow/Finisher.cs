using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// The finisher beside the level's director: when an opponent of the wave has no more health than
/// one blow takes, the level's "Finisher" machine (content/fsm/finisher.json) offers it — the
/// "Finish!" button, the Enter key, the "Finisher" gesture — and taking it starts a combo on the
/// player's fighter and that opponent with an index drawn from the scene's seeded random. The
/// clips' end hands both back; the opponent goes down and its bar empties with the last blow.
/// </summary>
public sealed class Finisher : Behaviour
{
    public const string MachineName = "Finisher";
    public const string FinishEvent = "FINISH";

    internal LevelDirector? director;
    /// <summary>The "Finish!" button, shown while the finish is offered.</summary>
    internal GameObject? button;

    private RagdollCharacter? _player, _victimBody;
    private HitController? _victim;
    private bool _running;

    /// <summary>A combo started by the finisher is playing.</summary>
    public bool Running => _running;

    /// <summary>The opponent a finish would go to now, or none.</summary>
    public HitController? Candidate
    {
        get
        {
            var d = director;
            if (d == null || _running || !d.FightStarted || d.IsPaused || d.PlayerDown) return null;
            if (FighterAnimations.ComboIndices.Length == 0) return null;
            var me = d.Player;
            var body = me != null ? me.GetComponent<RagdollCharacter>() : null;
            if (body == null || body.AnimationFollowing()) return null;
            var opponents = d.Opponents;
            for (int i = 0; i < opponents.Count; i++)
            {
                var o = opponents[i];
                if (o == null || o.dead) continue;
                float health = ComboPair.Health(o);
                if (float.IsNaN(health) || health > ComboPair.OneBlow(o)) continue;
                var ob = o.GetComponent<RagdollCharacter>();
                if (ob != null && !ob.AnimationFollowing()) return o;
            }
            return null;
        }
    }

    /// <summary>For the graph: a finish can be taken now.</summary>
    public bool CanFinish() => Candidate != null;

    public void ShowOffer(bool show)
    {
        if (button != null && button.ActiveSelf != show) button.SetActive(show);
    }

    /// <summary>The button's and the automatic player's way to take the finish: tells the machine.</summary>
    public void Finish() => StateMachine.Find(GameObject, MachineName)?.SendEvent(FinishEvent);

    /// <summary>Starts the combo on the player's fighter and the opponent to finish.</summary>
    public void StartFinisher()
    {
        var victim = Candidate;
        var player = director?.Player?.GetComponent<RagdollCharacter>();
        var victimBody = victim != null ? victim.GetComponent<RagdollCharacter>() : null;
        if (victim == null || player == null || victimBody == null) return;
        var indices = FighterAnimations.ComboIndices;
        int index = indices[GameObject.Scene.Random.Range(0, indices.Length)];
        Debug.Log($"Finisher: combo {index} on {victim.Name}", this);
        _player = player;
        _victim = victim;
        _victimBody = victimBody;
        _running = true;
        float halfLength = director?.level is { } level ? 0.5f * level.ArenaSize.Y : float.PositiveInfinity;
        ComboPair.Start(player, victimBody, index, halfLength);
    }

    /// <summary>For the graph, when the combo is over: counts it and lets the last blow empty the opponent's bar.</summary>
    public void ComboEnded()
    {
        if (!_running) return;
        // The opponent's clip, as long as the player's, hands it back in the same frame.
        if (_player != null && _player.AnimationFollowing()) return;
        _running = false;
        if (_victim != null)
        {
            var bar = _victim.healthBarFSM != null ? _victim.healthBarFSM.GetComponent<StateMachine>() : null;
            if (bar != null && ComboPair.Health(_victim) > 0f) bar.SendEvent("Reduce Health Bar");
        }
        if (director?.host is { } host) host.Stats.Combos++;
        _player = null;
        _victim = null;
        _victimBody = null;
    }
}
