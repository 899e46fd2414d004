using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// A bot at the controls: starts the fight, walks the player's fighter towards the nearest
/// standing opponent through the joystick, strikes as a player at the buttons would once in reach
/// (the automatic strikes alone do not win the later levels), presses Retry after a knockout and Next after a win, and closes ads when it may.
/// </summary>
public sealed class AutoPlayer : Behaviour
{
    /// <summary>Stop this far from the opponent (along the fight line).</summary>
    public float closeDistance = 0.9f;
    /// <summary>
    /// How long the result screen stays before the bot presses Next or Retry (an ad shown over it
    /// counts): long enough to read it, short enough that a timed window run's last frame is nearly
    /// always a fight. Game time stops under an ad, so with the timer stopped too a 20 s run of
    /// levels 1 and 2 ended on the win screen just after the interstitial, every time.
    /// </summary>
    public float retryDelay = 0.75f;
    /// <summary>Within this distance of its opponent the bot presses a strike button every <see cref="strikeEvery"/> seconds.</summary>
    public float strikeReach = 1.6f;
    public float strikeEvery = 0.45f;
    /// <summary>When the opponent winds up this close, the bot walks back out of the blow for <see cref="dodgeTime"/> seconds.</summary>
    public float dodgeReach = 1.9f;
    public float dodgeTime = 0.4f;
    private float _dodgeTimer;
    private bool _targetWinding;

    // Right, left, kick, right, left...: the buttons in turn.
    private static readonly string[] Orders = { "ORDER PUNCH RIGHT", "ORDER PUNCH LEFT", "ORDER KICK RIGHT", "ORDER PUNCH RIGHT", "ORDER PUNCH LEFT" };
    private int _nextOrder;
    private float _strikeTimer;

    private LevelDirector? _director;
    private Joystick? _stick;
    private float _loseTimer = -1f;

    protected override void Start() => _director = GetComponent<LevelDirector>();

    protected override void Update()
    {
        var d = _director;
        if (d == null) return;
        var showing = d.screens?.Showing;
        bool result = showing is GameScreens.Lose or GameScreens.Win;
        // The result screen has been read while an ad covered it too: after closing the ad, go on.
        if (result)
        {
            if (_loseTimer < 0f) _loseTimer = 0f;
            _loseTimer += Time.UnscaledDeltaTime;
        }
        // A full-screen ad covers the game: close it as a player would, once it can be closed.
        if (GameObject.Scene.GetSystem<ServiceHub>().Ads is SimulatedAdNetwork { Overlay.FullScreen: { } ad } ads)
        {
            if (ad.CanClose) ads.CloseFullScreen();
            return;
        }
        _stick ??= GameObject.FindWithTag(Joystick.TagName)?.GetComponent<Joystick>();
        if (result)
        {
            if (_loseTimer < retryDelay) return;
            _loseTimer = -1f;
            if (showing == GameScreens.Lose) d.RetryLevel(); else d.NextLevel();
            return;
        }
        if (_stick == null) return;
        var me = d.Player;
        if (me == null || me.dead) { _stick.SetExternalDirection(Vector2.Zero); return; }
        // Offered a finish, take it.
        if (d.finisher != null && d.finisher.CanFinish()) d.finisher.Finish();
        var target = InReach.Nearest(me, d.Opponents, out float best);
        if (target == null) { _stick.SetExternalDirection(Vector2.Zero); return; }
        float dz = (target.pelvis ?? target.Transform).Position.Z - (me.pelvis ?? me.Transform).Position.Z;
        // Before the fight any move starts it; then walk in, and hold still once close.
        float x = MathF.Abs(dz) > closeDistance || !d.FightStarted ? MathF.Sign(dz) : 0f;
        bool winding = target.ragdollCharacter is { } t && (t.punchingRight || t.punchingLeft || t.kickingRight || t.kickingLeft);
        if (winding && !_targetWinding && best < dodgeReach) _dodgeTimer = dodgeTime;
        _targetWinding = winding;
        if (_dodgeTimer > 0f) { _dodgeTimer -= Time.DeltaTime; x = -MathF.Sign(dz); }
        // The stick's x drives the player's fighter along world z.
        _stick.SetExternalDirection(new Vector2(x, 0f));
        if (strikeEvery <= 0f || !d.FightStarted || best > strikeReach) return;
        _strikeTimer -= Time.DeltaTime;
        if (_strikeTimer > 0f) return;
        _strikeTimer = strikeEvery;
        Hud.Order(Orders[_nextOrder]);
        _nextOrder = (_nextOrder + 1) % Orders.Length;
    }
}
