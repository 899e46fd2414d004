using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// The look of a health bar: the fill follows the health its state machine keeps, with a trailing
/// "recent damage" strip, and a damage number floats up and fades after each hit when the bar's
/// <see cref="HealthTarget.damageTextIsActive"/> is set.
/// </summary>
public sealed class HealthBarView : Behaviour
{
    public const string HealthVariable = "tempValue";

    public Image? fill;
    public Image? trail;
    public Text? damageText;
    public Text? nameLabel;
    public float maxHealth = 100f;
    public float damageTextSeconds = 0.8f;
    public float damageTextRise = 28f;

    private StateMachine? _fsm;
    private HealthTarget? _target;
    private float _textAge = float.PositiveInfinity;
    private Vector3 _textStart;
    private static readonly string[] DamageStrings;

    // An explicit static constructor builds the numbers with the first bar, before the fight,
    // not on the first hit.
    static HealthBarView() => DamageStrings = BuildDamageStrings(200);

    private static string[] BuildDamageStrings(int n)
    {
        var a = new string[n + 1];
        for (int i = 0; i <= n; i++) a[i] = "-" + i;
        return a;
    }

    protected override void Start()
    {
        _fsm = GetComponent<StateMachine>();
        _target = GetComponent<HealthTarget>();
        if (damageText != null)
        {
            _textStart = damageText.Transform.LocalPosition;
            damageText.GameObject.SetActive(false);
        }
        if (nameLabel != null && _target != null && _target.targetCharacter != null)
            nameLabel.Content = _target.targetCharacter.Name;
    }

    /// <summary>Called by the bar's state machine after a hit.</summary>
    public void ShowDamage(float amount)
    {
        if (damageText == null) return;
        int n = (int)MathF.Round(MathF.Max(0f, amount));
        damageText.Content = n < DamageStrings.Length ? DamageStrings[n] : "-" + n;
        damageText.GameObject.SetActive(true);
        damageText.Transform.LocalPosition = _textStart;
        _textAge = 0f;
    }

    public float Fraction => _fsm == null || maxHealth <= 0f ? 1f : Math.Clamp(_fsm.GetFloat(HealthVariable) / maxHealth, 0f, 1f);

    protected override void Update()
    {
        float f = Fraction;
        if (fill != null) fill.FillAmount = f;
        // The trail catches up with the fill so a hit shows how much it took.
        if (trail != null) trail.FillAmount = trail.FillAmount > f ? MathF.Max(f, trail.FillAmount - Time.DeltaTime * 0.6f) : f;

        if (damageText == null || _textAge == float.PositiveInfinity) return;
        _textAge += Time.DeltaTime;
        float k = _textAge / damageTextSeconds;
        if (k >= 1f)
        {
            damageText.GameObject.SetActive(false);
            _textAge = float.PositiveInfinity;
            return;
        }
        damageText.Transform.LocalPosition = _textStart + new Vector3(0f, damageTextRise * k, 0f);
        damageText.Color = damageText.Color.WithAlpha(1f - k * k);
    }
}
