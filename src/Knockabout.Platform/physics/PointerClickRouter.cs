using System.Numerics;

namespace Knockabout.Platform;

/// <summary>
/// Clicks on objects: when the left mouse button goes down, a ray from the pointer through the main
/// camera picks the first collider and its object's behaviours (and its body's) get OnMouseDown.
/// The ray comes from <see cref="PhysicsWorld.ScreenPointToRay"/>, else <see cref="ScreenPointToRay"/>,
/// else <see cref="Camera.Main"/>.
/// </summary>
public static class PointerClickRouter
{
    /// <summary>Optional override of the screen-point-to-ray mapping for every scene; null when there is no ray.</summary>
    public static Func<Vector2, Ray?>? ScreenPointToRay { get; set; }

    /// <summary>Distance a click ray reaches.</summary>
    public const float MaxDistance = 1000f;

    /// <summary>Delivers OnMouseDown for a click along <paramref name="ray"/>; returns the collider hit.</summary>
    public static Collider? Click(PhysicsWorld world, Ray ray)
    {
        if (!world.Raycast(ray, out var hit, MaxDistance)) return null;
        var c = hit.Collider;
        PhysicsWorld.NotifyCollider(world.Scene, c, 0, true, static (b, _) => b.InvokeOnMouseDown());
        return c;
    }
}
