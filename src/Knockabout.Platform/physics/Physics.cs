using System.Numerics;

namespace Knockabout.Platform;

/// <summary>Static access to the current scene's physics world.</summary>
public static class Physics
{
    private static PhysicsWorld W => Scene.Current.GetSystem<PhysicsWorld>();

    /// <summary>The current scene's gravity, m/s².</summary>
    public static Vector3 Gravity
    {
        get => W.Gravity;
        set => W.Gravity = value;
    }

    /// <summary>Stops (or restores) contacts between two colliders.</summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        if (a == null || b == null) return;
        W.IgnoreCollision(a, b, ignore);
    }

    /// <summary>A <see cref="Collider.PassMember"/> no other caller in the current scene has been given.</summary>
    public static int NewPassMember() => W.NewPassMember();

    /// <summary>Whether contacts between the two colliders are ignored.</summary>
    public static bool GetIgnoreCollision(Collider a, Collider b) => a != null && b != null && PhysicsWorld.IsIgnoring(a, b);

    /// <summary>The first collider along the ray within <paramref name="maxDistance"/> (triggers included, colliders that ignore raycasts left out).</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity) => W.Raycast(ray, out hit, maxDistance);

    /// <summary>Whether any collider lies along the ray within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity) => W.Raycast(ray, out _, maxDistance);

    /// <summary>As <see cref="Raycast(Ray, out RaycastHit, float)"/> from <paramref name="origin"/> along <paramref name="direction"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
        => W.Raycast(new Ray(origin, direction), out hit, maxDistance);
}
