namespace Knockabout.Platform;
// TEMPORARY contract stub (fighter branch only).
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
    public PhysicMaterial? Material { get; set; }
    public Rigidbody? AttachedRigidbody => GetComponentInParent<Rigidbody>();
}
