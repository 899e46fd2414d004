using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// Weapon state machine step: the weapon breaks. The hand holding it lets go, it can never be
/// picked up again, a puff of splinters marks the spot and the pieces are gone shortly after.
/// </summary>
public sealed class BreakWeapon : FsmStateAction
{
    public FsmFloat vanishAfter = null!;

    public override void Reset() => vanishAfter = new FsmFloat(0.4f);

    public override void OnEnter()
    {
        var weapon = Owner;
        var parent = weapon.Transform.Parent;
        var hand = parent != null ? parent.GetComponent<HandContact>() : null;
        if (hand != null && hand.weapon == weapon) hand.DetachWeapon();
        var item = weapon.GetComponent<WeaponItem>();
        if (item != null)
        {
            item.taked = false;
            item.throwed = true;
            item.attacked = false;
        }
        // Gone from the pickup at once, even before the object is removed.
        if (weapon.CompareTag("Weapon")) weapon.Tag = GameObject.Untagged;
        EngineObject.Instantiate(WeaponPrefabs.Splinters, weapon.Transform.Position, weapon.Transform.Rotation);
        EngineObject.Destroy(weapon, MathF.Max(0f, vanishAfter.Value));
        Finish();
    }
}
