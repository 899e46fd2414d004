using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// A bot at the controls: starts the fight, walks the player's fighter towards the nearest
/// standing opponent through the joystick (the strikes come from the player's strike orders once
/// in reach), presses Retry after a knockout and Next after a win, and closes ads when it may.
/// </summary>
public sealed class AutoPlayer : Behaviour
{
    /// <summary>Stop this far from the opponent (along the fight line).</summary>
    public float closeDistance = 0.9f;
    public float retryDelay = 1.5f;

    private LevelDirector? _director;
    private Joystick? _stick;
    private float _loseTimer = -1f;

    protected override void Start() => _director = GetComponent<LevelDirector>();

    protected override void Update()
    {
        var d = _director;
        if (d == null) return;
        // A full-screen ad covers the game: close it as a player would, once it can be closed.
        if (GameObject.Scene.GetSystem<ServiceHub>().Ads is SimulatedAdNetwork { Overlay.FullScreen: { } ad } ads)
        {
            if (ad.CanClose) ads.CloseFullScreen();
            return;
        }
        _stick ??= GameObject.FindWithTag(Joystick.TagName)?.GetComponent<Joystick>();
        var showing = d.screens?.Showing;
        if (showing is GameScreens.Lose or GameScreens.Win)
        {
            if (_loseTimer < 0f) _loseTimer = 0f;
            _loseTimer += Time.UnscaledDeltaTime;
            if (_loseTimer < retryDelay) return;
            _loseTimer = -1f;
            if (showing == GameScreens.Lose) d.RetryLevel(); else d.NextLevel();
            return;
        }
        if (_stick == null) return;
        var me = d.Player;
        if (me == null || me.dead) { _stick.SetExternalDirection(Vector2.Zero); return; }
        HitController? target = null;
        float best = float.PositiveInfinity;
        var opponents = d.Opponents;
        for (int i = 0; i < opponents.Count; i++)
        {
            var o = opponents[i];
            if (o == null || o.dead) continue;
            float dist = InReach.Distance(me, o);
            if (dist < best) { best = dist; target = o; }
        }
        if (target == null) { _stick.SetExternalDirection(Vector2.Zero); return; }
        float dz = (target.pelvis ?? target.Transform).Position.Z - (me.pelvis ?? me.Transform).Position.Z;
        // Before the fight any move starts it; then walk in, and hold still once close.
        float x = MathF.Abs(dz) > closeDistance || !d.FightStarted ? MathF.Sign(dz) : 0f;
        // The stick's x drives the player's fighter along world z.
        _stick.SetExternalDirection(new Vector2(x, 0f));
    }
}
