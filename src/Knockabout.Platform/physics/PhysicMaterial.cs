namespace Knockabout.Platform;

/// <summary>Surface properties of a collider. A collider without one uses the engine default.</summary>
public sealed class PhysicMaterial
{
    public PhysicMaterial() { }
    public PhysicMaterial(string name) => Name = name;

    public string Name { get; set; } = "";
    public float DynamicFriction { get; set; } = 0.6f;
    public float StaticFriction { get; set; } = 0.6f;
    /// <summary>0 = no bounce, 1 = elastic.</summary>
    public float Bounciness { get; set; }
}
