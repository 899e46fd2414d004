/*
 * Turns the health value held in the bar's state machine into what the player sees. Start takes
 * that value as full health; Update compares it with the previous frame's, passes a drop to Hit,
 * and moves fill and lag towards the new fraction. Hit feeds the run's counters and starts a
 * damage number, which AnimateNumbers ages and hides. LateUpdate then places the bar by projecting
 * the fighter's head to the screen.
 */
using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// The look of a health bar: fill eased towards the health its state machine holds, the
/// fighter's name, and damage numbers that rise and fade. Counts hits for the run summary.
/// While no camera component pins the bar, it keeps itself above its fighter's head.
/// </summary>
public sealed class HealthBarView : Behaviour
{
    public Image? fill;
    public Image? lag;
    public Text? label;
    public Text[] damageNumbers = Array.Empty<Text>();
    /// <summary>Keep the bar above the fighter's head (off when the camera rig pins bars).</summary>
    public bool pinToFighter = true;
    public Vector3 headOffset = new(0f, 0.45f, 0f);

    private HealthTarget? _target;
    private StateMachine? _fsm;
    private float _max = 100f;
    private float _shown = 1f;
    private float _lagShown = 1f;
    private float _last;
    /// <summary>
    /// Seconds since each damage number was shown, by slot. Its length caps the usable entries of
    /// damageNumbers at four.
    /// </summary>
    private readonly float[] _age = new float[4];
    private int _next;
    internal RunStats? stats;

    protected override void Start()
    {
        _target = GetComponent<HealthTarget>();
        _fsm = GetComponent<StateMachine>();
        if (_fsm != null)
        {
            // The value at this moment counts as a full bar; the floor of 1 keeps the division in
            // Update defined when it is zero.
            _max = MathF.Max(1f, _fsm.GetFloat("tempValue"));
            _last = _fsm.GetFloat("tempValue");
            var fighter = _target?.targetCharacter;
            if (_target != null && fighter != null)
            {
                int dmg = fighter.Tag switch { "Player" => _target.playerDamage, "Boss" => _target.bossDamage, _ => _target.enemyDamage };
                if (_fsm.HasVariable("damage")) _fsm.SetFloat("damage", -dmg);
            }
        }
        for (int i = 0; i < damageNumbers.Length; i++) damageNumbers[i].GameObject.SetActive(false);
        stats ??= FindObjectOfType<LevelDirector>()?.host?.Stats;
    }

    protected override void Update()
    {
        var fighter = _target?.targetCharacter;
        // Filled only while empty, so a caption already set stays, and a fighter assigned after
        // Start still gets its name.
        if (label != null && fighter != null && label.Content.Length == 0)
            label.Content = fighter.Tag switch { "Player" => "You", "Boss" => "Boss", _ => fighter.Name };

        if (_fsm != null)
        {
            float v = _fsm.GetFloat("tempValue");
            // The tolerance keeps rounding noise from counting as a hit; a rise only moves _last.
            if (v < _last - 1e-4f) Hit(_last - v, fighter);
            _last = v;
            float frac = Math.Clamp(v / _max, 0f, 1f);
            float dt = Time.UnscaledDeltaTime;
            // Closes a share of the gap each frame: at 60 frames a second 12/60 = 0.2, so a drop
            // from 1 to 0.5 first shows 0.9. The cap of 1 prevents overshoot after a long frame.
            _shown += (frac - _shown) * MathF.Min(1f, dt * 12f);
            // Drains at half a bar a second but not below the fill; when the fill rises past it,
            // it jumps along.
            _lagShown = _lagShown > _shown ? MathF.Max(_shown, _lagShown - dt * 0.5f) : _shown;
            if (fill != null) fill.FillAmount = _shown;
            if (lag != null) lag.FillAmount = _lagShown;
        }
        AnimateNumbers();
    }

    private void Hit(float amount, GameObject? fighter)
    {
        if (stats != null && fighter != null)
        {
            // A drop on the player's bar is the enemy's hit, and the other way round.
            if (fighter.CompareTag("Player")) stats.HitsEnemy++;
            else stats.HitsPlayer++;
        }
        if (_target == null || !_target.damageTextIsActive || damageNumbers.Length == 0) return;
        var t = damageNumbers[_next];
        _age[_next] = 0f;
        // Slots are used in rotation, so with four of them a fifth quick hit takes over the oldest
        // number.
        _next = (_next + 1) % Math.Min(damageNumbers.Length, _age.Length);
        t.Content = DamageText(amount);
        t.GameObject.SetActive(true);
    }

    private static readonly string[] Cached = BuildCached();
    private static string[] BuildCached()
    {
        var a = new string[101];
        for (int i = 0; i < a.Length; i++) a[i] = "-" + i;
        return a;
    }

    private static string DamageText(float amount)
    {
        int n = (int)MathF.Round(amount);
        return n >= 0 && n < Cached.Length ? Cached[n] : "-" + n;
    }

    private void AnimateNumbers()
    {
        float dt = Time.UnscaledDeltaTime;
        for (int i = 0; i < damageNumbers.Length && i < _age.Length; i++)
        {
            var t = damageNumbers[i];
            if (!t.GameObject.ActiveSelf) continue;
            _age[i] += dt;
            float a = _age[i];
            t.RectTransform.AnchoredPosition = new Vector2(40f + 10f * i, 18f + a * 40f);
            // Opaque for about the first 0.29 s (0.4 / 1.4), then fades to nothing at 1 s, when
            // the number is switched off.
            t.Color = new Color(1f, 0.85f, 0.3f, Math.Clamp(1.4f - a * 1.4f, 0f, 1f));
            if (a > 1f) t.GameObject.SetActive(false);
        }
    }

    protected override void LateUpdate()
    {
        if (!pinToFighter) return;
        var fighter = _target?.targetCharacter;
        var cam = Camera.Main;
        if (fighter == null || cam == null) return;
        var hc = fighter.GetComponent<HitController>();
        var anchor = hc?.head != null ? hc.head.Position : fighter.Transform.Position + new Vector3(0f, 1.8f, 0f);
        var p = cam.WorldToScreenPoint(anchor + headOffset);
        // Behind the camera a projected point mirrors; hide the bar rather than show it wrong.
        Transform.Position = p.Z > 0f ? p : new Vector3(-10000f, -10000f, p.Z);
    }
}
