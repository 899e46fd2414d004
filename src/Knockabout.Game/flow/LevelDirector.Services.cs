using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// What the level flow's graph asks of the director around the game services (the graph itself
/// makes the reports and shows the ads): the level's progress, the continue offer and its reward.
/// </summary>
public sealed partial class LevelDirector
{
    /// <summary>Sent to the level flow when the player leaves a level (restart or quit from the pause menu).</summary>
    public const string LevelQuitEvent = "LEVEL QUIT";
    /// <summary>Sent to the level flow when the player takes the continue offer.</summary>
    public const string WatchContinueEvent = "WATCH CONTINUE";
    /// <summary>Sent to the level flow just before another level (or this one again) loads.</summary>
    public const string LevelLeavingEvent = "LEVEL LEAVING";
    /// <summary>Sent to the level flow when the player takes the win screen's bonus offer.</summary>
    public const string WatchBonusEvent = "WATCH BONUS";
    /// <summary>Broadcast by the rating panel's submit, before the panel closes.</summary>
    public const string RatingSubmittedEvent = "RATING SUBMITTED";

    private float _playerFullHealth = float.NaN;

    private void NoteFullHealth()
    {
        if (PlayerBar() is { } bar && bar.HasVariable(HealthBarView.HealthVariable)) _playerFullHealth = bar.GetFloat(HealthBarView.HealthVariable);
    }

    private StateMachine? Flow => GetComponent<StateMachine>();

    /// <summary>Share of this wave's opponents knocked out, in percent.</summary>
    public int LevelProgress()
    {
        if (_opponents.Count == 0) return 0;
        int down = 0;
        for (int i = 0; i < _opponents.Count; i++)
            if (_opponents[i] == null || _opponents[i].dead) down++;
        return down * 100 / _opponents.Count;
    }

    /// <summary>The lose screen's continue button shows when an ad is ready; a continue brings a knocked-out player back, so it does nothing for a level lost on time.</summary>
    public void OfferContinue(bool adReady) => screens?.ShowContinue(adReady && PlayerDown);

    /// <summary>The lose screen's "continue" button.</summary>
    public void WatchContinueAd()
    {
        screens?.ShowContinue(false);
        Flow?.SendEvent(WatchContinueEvent);
    }

    /// <summary>The win screen's bonus button shows while a rewarded interstitial is ready.</summary>
    public void OfferBonus(bool adReady) => screens?.ShowBonus(adReady);

    /// <summary>The win screen's bonus button.</summary>
    public void WatchBonusAd()
    {
        screens?.ShowBonus(false);
        Flow?.SendEvent(WatchBonusEvent);
    }

    /// <summary>How much harder the player's fighter hits in a level started with the bonus.</summary>
    public const float BonusPunchFactor = 1.3f;

    /// <summary>The bonus earned on the last win screen: the player's fighter hits harder in this level.</summary>
    public void GrantPlayerBonus()
    {
        var body = _player != null ? _player.GetComponent<RagdollCharacter>() : null;
        if (body != null) body.punchForce *= BonusPunchFactor;
    }

    /// <summary>After the continue ad's reward (the flow has revived the fighter): full health again, back to the fight.</summary>
    public void RefillPlayerHealth()
    {
        if (PlayerBar() is { } bar && !float.IsNaN(_playerFullHealth)) bar.SetFloat(HealthBarView.HealthVariable, _playerFullHealth);
    }

    private StateMachine? PlayerBar() =>
        _player != null && _player.healthBarFSM != null ? _player.healthBarFSM.GetComponent<StateMachine>() : null;
}
