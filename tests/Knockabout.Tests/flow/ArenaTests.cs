using System.Numerics;
using Knockabout.Game;
using Knockabout.Platform;

namespace Knockabout.Tests.Flow;

public class ArenaTests
{
    // A forearm a blow has flung deep into the floor or a wall (measured in a level-1 fight: 0.9 m
    // into the floor in one step, ending under it, 2 m from its elbow) must come back out on the
    // arena's side, not be pushed out of the far face and stay there.
    [Theory]
    [InlineData(0f, -1.3f, 0f)]    // into the floor, past the middle of a 2 m slab
    [InlineData(4.7f, 1f, 0f)]     // into the +x wall, past the middle of a 1 m wall
    [InlineData(0f, 1f, -8.8f)]    // into the -z wall
    public void ALimbDrivenDeepIntoTheFloorOrAWallComesBackOutInsideTheArena(float x, float y, float z)
    {
        var scene = new Scene(1) { ThrowOnCallbackException = true };
        Stage.BuildArena(scene, new Vector2(8f, 16f));
        var limb = new GameObject(scene, "Forearm");
        limb.Transform.Position = new Vector3(x, y, z);
        var capsule = limb.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.06f;
        capsule.Height = 0.3f;
        var rb = limb.AddComponent<Rigidbody>();
        rb.Mass = 1.2f;
        new GameLoop(scene).RunFor(2f);
        var p = limb.Transform.Position;
        Assert.True(p.Y > 0f && MathF.Abs(p.X) < 4f && MathF.Abs(p.Z) < 8f, $"the limb ended at {p}");
    }
}
