using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// Health bar step: takes the damage for the kind of fighter the bar belongs to (by its tag) off
/// <see cref="health"/>, never below 0, and mirrors the rest into <see cref="tempValue"/>, which the
/// hit controller reads right after. The bar's <see cref="HealthTarget"/> holds the damage values.
/// </summary>
public sealed class ReduceHealthByTarget : FsmStateAction
{
    public FsmFloat health = null!;
    public FsmFloat tempValue = null!;
    /// <summary>Receives the damage taken by this hit (for the damage number).</summary>
    public FsmFloat damage = null!;

    public override void Reset()
    {
        health = new FsmFloat();
        tempValue = new FsmFloat();
        damage = new FsmFloat();
    }

    public override void Check(FsmCheck check)
    {
        if (health.IsNone || !health.UseVariable) check.Fail("health", "a float variable holding the health is needed");
    }

    /// <summary>The damage a hit does to the fighter this bar belongs to; 0 when the bar has no fighter.</summary>
    public static int DamageFor(HealthTarget? target)
    {
        if (target == null || target.targetCharacter == null) return 0;
        var who = target.targetCharacter;
        if (who.CompareTag("Player")) return target.playerDamage;
        if (who.CompareTag("Boss")) return target.bossDamage;
        return target.enemyDamage;
    }

    public override void OnEnter()
    {
        float d = DamageFor(Owner.GetComponent<HealthTarget>());
        health.Value = MathF.Max(0f, health.Value - d);
        if (!tempValue.IsNone) tempValue.Value = health.Value;
        if (!damage.IsNone) damage.Value = d;
        Finish();
    }
}
