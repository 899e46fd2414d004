using System.Numerics;
using Jitter2.Collision;

namespace Knockabout.Platform;

public sealed partial class PhysicsWorld
{
    private static readonly Jitter2.Collision.DynamicTree.RayCastFilterPre RaycastTarget =
        static proxy => proxy is not IColliderShape cs || (!cs.Collider.IgnoreRaycast && cs.Collider.owner is not { parked: true });

    /// <summary>First collider along the ray within <paramref name="maxDistance"/> (triggers included).</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        SyncIfNeeded();
        if (!(maxDistance > 0f)) return false;
        var origin = ray.Origin.J();
        var dir = ray.Direction.J();
        bool found = float.IsPositiveInfinity(maxDistance)
            ? World.DynamicTree.RayCast(origin, dir, RaycastTarget, null, out var proxy, out var normal, out float lambda)
            : World.DynamicTree.RayCast(origin, dir, maxDistance, RaycastTarget, null, out proxy, out normal, out lambda);
        if (!found || proxy is not IColliderShape cs) return false;
        hit.Collider = cs.Collider;
        hit.Distance = lambda;
        hit.Point = ray.GetPoint(lambda);
        hit.Normal = normal.N();
        return true;
    }

    // ---- clicks on objects ------------------------------------------------------------------------

    /// <summary>Turns a screen point into a world ray for this scene; unset = <see cref="PointerClickRouter.ScreenPointToRay"/>, else the main camera.</summary>
    public Func<Vector2, Ray?>? ScreenPointToRay { get; set; }

    /// <summary>Routes a left click to the collider under the pointer.</summary>
    public override void AfterUpdate()
    {
        var input = Scene.Input;
        // While a pause menu or a full-screen ad holds the game, a click is theirs, not the world's.
        if (!input.GetMouseButtonDown(0) || Scene.Clock.IsHeld) return;
        var toRay = ScreenPointToRay ?? PointerClickRouter.ScreenPointToRay;
        Ray? ray;
        if (toRay != null) ray = toRay(input.MousePosition);
        else
        {
            var cam = Camera.Main;
            if (cam == null) return;
            ray = cam.ScreenPointToRay(input.MousePosition);
        }
        if (ray is Ray r) PointerClickRouter.Click(this, r);
    }
}
