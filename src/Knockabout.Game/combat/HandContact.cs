using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>On a hand: holds a picked-up weapon and the weld that keeps it there.</summary>
public sealed class HandContact : Behaviour
{
    public bool Left;
    public bool hasJoint;
    public bool attached;
    public GameObject? weapon;

    public void AttachWeapon(GameObject? _weapon)
    {
        if (_weapon == null || attached) return;
        weapon = _weapon;
        attached = true;
        var item = _weapon.GetComponent<WeaponItem>();
        if (item != null)
        {
            item.taked = true;
            item.throwed = false;
        }
    }

    public void DetachWeapon()
    {
        attached = false;
        if (weapon == null) return;
        var item = weapon.GetComponent<WeaponItem>();
        if (item != null)
        {
            item.taked = false;
            item.throwed = true;
        }
        weapon.Transform.SetParent(null, true);
        weapon = null;
    }
}
