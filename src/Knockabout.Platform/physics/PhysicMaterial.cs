namespace Knockabout.Platform;

/// <summary>Surface properties of a collider. A collider without one uses the engine default.</summary>
public sealed class PhysicMaterial
{
    /// <summary>A material with the default friction and no bounce.</summary>
    public PhysicMaterial() { }
    /// <summary>A default material called <paramref name="name"/>.</summary>
    public PhysicMaterial(string name) => Name = name;

    /// <summary>Its name, for logs and the level data.</summary>
    public string Name { get; set; } = "";
    /// <summary>Friction of a contact (0 to 10): the physics library has one friction per body, and this is it.</summary>
    public float DynamicFriction { get; set; } = 0.6f;
    /// <summary>Kept with the material for the level data; the physics uses <see cref="DynamicFriction"/> alone.</summary>
    public float StaticFriction { get; set; } = 0.6f;
    /// <summary>0 = no bounce, 1 = elastic.</summary>
    public float Bounciness { get; set; }
}
