using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>On a collider child of a weapon: hands its contacts with enemies to the weapon.</summary>
public sealed class WeaponCollider : Behaviour
{
    protected override void OnCollisionEnter(Collision collision)
    {
        if (!collision.GameObject.Transform.Root.GameObject.CompareTag("Enemy")) return;
        var parent = Transform.Parent;
        var item = parent != null ? parent.GetComponent<WeaponItem>() : null;
        if (item != null) item.CollisionDetected(collision);
    }
}
