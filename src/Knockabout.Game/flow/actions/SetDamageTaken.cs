using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// Sets how much one hit takes off the owner's fighter's health bar (a tough opponent takes less,
/// a guarded one less still). Waits for the bar if it is not there yet.
/// </summary>
public sealed class SetDamageTaken : FsmStateAction
{
    public FsmFloat damage = null!;

    private HitController? _self;

    public override void Reset() { damage = new FsmFloat(15f); _self = null; }

    public override void OnEnter() => Apply();
    public override void OnUpdate() => Apply();

    private void Apply()
    {
        _self ??= Owner.GetComponentInChildren<HitController>(includeInactive: true);
        var target = _self?.healthBarFSM != null ? _self.healthBarFSM.GetComponent<HealthTarget>() : null;
        if (target == null) return;
        int d = (int)MathF.Round(MathF.Max(0f, damage.Value));
        target.playerDamage = target.enemyDamage = target.bossDamage = d;
        Finish();
    }
}
