/*
 * Casts one ray along +X at two boxes in line, before and after the nearer one is told to ignore
 * raycasts, and checks that the hit moves to the farther box.
 */
using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Tests.Platform.Physics;

public class IgnoreRaycastTests
{
    [Fact]
    public void RaysPassThroughCollidersThatIgnoreThem()
    {
        var scene = new Scene { ThrowOnCallbackException = true };
        var world = scene.GetSystem<PhysicsWorld>();
        var wall = new GameObject(scene, "Wall");
        wall.Transform.Position = new Vector3(2f, 0f, 0f);
        var wallBox = wall.AddComponent<BoxCollider>();
        wallBox.Size = new Vector3(1f, 4f, 4f);
        var crate = new GameObject(scene, "Crate");
        crate.Transform.Position = new Vector3(5f, 0f, 0f);
        crate.AddComponent<BoxCollider>().Size = Vector3.One;
        var ray = new Ray(Vector3.Zero, Vector3.UnitX);

        Assert.True(world.Raycast(ray, out var hit, 100f));
        Assert.Equal("Wall", hit.Collider.GameObject.Name);
        // Set with no world step before the next cast, so the change must take effect at once.
        wallBox.IgnoreRaycast = true;
        Assert.True(world.Raycast(ray, out hit));
        Assert.Equal("Crate", hit.Collider.GameObject.Name);
        // The unit crate centred at x = 5 has its near face at 5 - 0.5 = 4.5.
        Assert.Equal(4.5f, hit.Distance, 3);
    }
}
