using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>The director's side of the game services: level reports, ads between and during levels, the continue offer.</summary>
public sealed partial class LevelDirector
{
    internal LevelServices? services;
    private float _playerFullHealth = float.NaN;
    private bool _servicesFinished;

    private void ServicesFightBegan()
    {
        if (services == null) return;
        services.FightStarted(LevelNumber, level?.Name ?? "");
        if (PlayerBar() is { } bar && bar.HasVariable(HealthBarView.HealthVariable)) _playerFullHealth = bar.GetFloat(HealthBarView.HealthVariable);
    }

    private void ServicesLevelWon()
    {
        _servicesFinished = true;
        services?.LevelWon(100);
    }

    /// <summary>Restart or quit from the pause menu while the fight is on: the level is left unfinished.</summary>
    private void ServicesLeaving()
    {
        if (services == null || !FightStarted || _servicesFinished) return;
        _servicesFinished = true;
        services.LevelQuit(Progress());
    }

    private void ServicesLevelLost()
    {
        if (services == null) return;
        _servicesFinished = true;
        bool offer = services.LevelLost(Progress());
        // A continue brings a knocked-out player back; it does nothing for a level lost on time.
        screens?.ShowContinue(offer && PlayerDown);
    }

    /// <summary>Share of this wave's opponents knocked out, in percent.</summary>
    private int Progress()
    {
        if (_opponents.Count == 0) return 0;
        int down = 0;
        for (int i = 0; i < _opponents.Count; i++)
            if (_opponents[i] == null || _opponents[i].dead) down++;
        return down * 100 / _opponents.Count;
    }

    /// <summary>The lose screen's "continue" button.</summary>
    public void WatchContinueAd()
    {
        screens?.ShowContinue(false);
        services?.WatchContinueAd();
    }

    /// <summary>After the continue ad's reward (the flow has revived the fighter): full health again, back to the fight.</summary>
    public void RefillPlayerHealth()
    {
        _servicesFinished = false; // fighting on after the continue
        if (PlayerBar() is { } bar && !float.IsNaN(_playerFullHealth)) bar.SetFloat(HealthBarView.HealthVariable, _playerFullHealth);
    }

    private StateMachine? PlayerBar() =>
        _player != null && _player.healthBarFSM != null ? _player.healthBarFSM.GetComponent<StateMachine>() : null;
}
