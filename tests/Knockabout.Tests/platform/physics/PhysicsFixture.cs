/*
 * Builds scenes, bodies and a floor for the physics tests, and steps a world directly rather than
 * through the game loop. NewWorld comes first in a test: the builders create their objects without
 * naming a scene, so they rely on the newly made one being current. Callback exceptions are set to
 * throw there, so a failing component fails the test.
 */
using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Tests.Platform.Physics;

/// <summary>Small builders shared by the physics tests.</summary>
internal static class PhysicsFixture
{
    public static (Scene scene, GameLoop loop, PhysicsWorld world) NewWorld(int seed = 0)
    {
        var scene = new Scene(seed) { ThrowOnCallbackException = true };
        var loop = new GameLoop(scene);
        return (scene, loop, scene.GetSystem<PhysicsWorld>());
    }

    public static Rigidbody Box(string name, Vector3 pos, Vector3 size, float mass = 1f, Transform? parent = null)
    {
        var go = new GameObject(name);
        // The parent is set before the position, so pos is a world position for a nested box too.
        if (parent != null) go.Transform.SetParent(parent, false);
        go.Transform.Position = pos;
        go.AddComponent<BoxCollider>().Size = size;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    public static Rigidbody Sphere(string name, Vector3 pos, float radius, float mass = 1f)
    {
        var go = new GameObject(name);
        go.Transform.Position = pos;
        go.AddComponent<SphereCollider>().Radius = radius;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    public static BoxCollider Ground(float top = 0f)
    {
        var go = new GameObject("ground");
        // The slab is 1 thick, so its centre sits 0.5 below the surface: top 0 gives y = -0.5.
        go.Transform.Position = new Vector3(0, top - 0.5f, 0);
        var c = go.AddComponent<BoxCollider>();
        c.Size = new Vector3(40, 1, 40);
        return c;
    }

    /// <summary>Steps the world directly n times at the fixed step.</summary>
    public static void Steps(PhysicsWorld w, int n)
    {
        for (int i = 0; i < n; i++) w.Step(0.02f);
    }

    public static float AngleDeg(Quaternion a, Quaternion b) => MathX.Angle(a, b);
}
