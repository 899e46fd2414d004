using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>The parts every level shares: the main camera looking along the fight line's side, the floor, the overlay canvas.</summary>
public static class Stage
{
    public static Camera BuildMainCamera(Scene scene, Vector3 position, Vector3 lookAt)
    {
        var go = new GameObject(scene, "Main Camera") { Tag = Camera.MainCameraTag };
        go.Transform.Position = position;
        go.Transform.LookAt(lookAt);
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        // An evening sky over the hall's backdrop, so the lit arena reads as the bright place.
        var sky = go.AddComponent<SkyGradient>();
        sky.Top = new Color(0.08f, 0.1f, 0.22f);
        sky.Horizon = new Color(0.42f, 0.38f, 0.52f);
        return cam;
    }

    /// <summary>The floor to stand on and the low walls round it, as static colliders the renderer draws as the arena.</summary>
    public static ArenaFloor BuildArena(Scene scene, Vector2 size)
    {
        var go = new GameObject(scene, "Arena");
        var floor = go.AddComponent<ArenaFloor>();
        floor.Size = size;
        go.AddComponent<ArenaVenue>();
        // The ground and the walls are deep: a limb a blow flings into them (a light forearm can take
        // 80 m/s) is pushed back out of the nearer face, and with a thin slab that was the far one,
        // where it stayed, under the floor or outside the wall, far from its body.
        const float depth = 20f;
        var ground = Static(scene, go, "Ground", new Vector3(0f, -depth * 0.5f, 0f), new Vector3(size.X + 40f, depth, size.Y + 40f));
        ground.Material = new PhysicMaterial { DynamicFriction = 0.8f, StaticFriction = 0.9f };
        // The walls are far taller than they look: a fighter a blow throws over a low wall lands
        // outside, where nobody can reach it, and the bout never ends. Taps on props behind them
        // must pass through.
        float h = 12f, t = depth;
        Static(scene, go, "Wall -z", new Vector3(0f, h * 0.5f, -size.Y * 0.5f - t * 0.5f), new Vector3(size.X, h, t)).IgnoreRaycast = true;
        Static(scene, go, "Wall +z", new Vector3(0f, h * 0.5f, size.Y * 0.5f + t * 0.5f), new Vector3(size.X, h, t)).IgnoreRaycast = true;
        Static(scene, go, "Wall -x", new Vector3(-size.X * 0.5f - t * 0.5f, h * 0.5f, 0f), new Vector3(t, h, size.Y)).IgnoreRaycast = true;
        Static(scene, go, "Wall +x", new Vector3(size.X * 0.5f + t * 0.5f, h * 0.5f, 0f), new Vector3(t, h, size.Y)).IgnoreRaycast = true;
        return floor;
    }

    private static BoxCollider Static(Scene scene, GameObject parent, string name, Vector3 position, Vector3 size)
    {
        var go = new GameObject(scene, name);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = position;
        // Drawn as the arena's floor and rim, not as boxes.
        go.AddComponent<ShapeColor>().Visible = false;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>A screen canvas laid out for a 720-pixel-high screen and scaled to the window.</summary>
    public static Canvas BuildCanvas(Scene scene, string name, int sortingOrder)
    {
        var go = new GameObject(scene, name);
        var canvas = go.AddComponent<Canvas>();
        canvas.ReferenceHeight = 720f;
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }
}
