namespace Knockabout.Platform;

/// <summary>A simulated body. (Filled in by the physics layer.)</summary>
public sealed class Rigidbody : Component
{
}
