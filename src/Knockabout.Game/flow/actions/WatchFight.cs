using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// Every frame of the fight: the player down → "playerDown"; the wave's opponents all down →
/// "waveCleared" (more waves to come) or "allCleared"; the level's time limit passed → "timeUp".
/// </summary>
public sealed class WatchFight : FsmStateAction
{
    public FsmEvent playerDown = null!;
    public FsmEvent waveCleared = null!;
    public FsmEvent allCleared = null!;
    public FsmEvent timeUp = null!;

    private LevelDirector? _director;

    public override void Reset()
    {
        playerDown = new FsmEvent("PLAYER DOWN");
        waveCleared = new FsmEvent("WAVE CLEARED");
        allCleared = new FsmEvent("ALL CLEARED");
        timeUp = new FsmEvent("TIME UP");
    }

    public override void OnEnter() => Test();
    public override void OnUpdate() => Test();

    private void Test()
    {
        _director ??= Owner.GetComponent<LevelDirector>() ?? Scene.FindObjectOfType<LevelDirector>();
        var d = _director;
        if (d == null) return;
        FsmEvent? e = null;
        if (d.PlayerDown) e = playerDown;
        else if (d.WaveCleared && !d.FinisherRunning) e = d.IsLastWave ? allCleared : waveCleared;
        else if (d.level is { TimeLimit: > 0f } l && d.FightSeconds >= l.TimeLimit) e = timeUp;
        if (e == null) return;
        Finish();
        Event(e);
    }
}
