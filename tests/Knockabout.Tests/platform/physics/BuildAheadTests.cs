using System.Numerics;
using Knockabout.Platform;
using static Knockabout.Tests.Platform.Physics.PhysicsFixture;

namespace Knockabout.Tests.Platform.Physics;

public class BuildAheadTests
{
    // A jointed, driven pair waits under a switched-off holder built ahead, in the way of a falling
    // ball and a ray. Waiting, it is out of play: the ball falls through it to the floor, the ray
    // passes, and it stays where it was put. Stepping in (moved out from under the holder and
    // placed) makes nothing: made as they woke, its bodies and joint were a few KB mid-fight.
    [Fact]
    public void BodiesBuiltAheadWaitOutOfPlayAndStepInWithoutAllocating()
    {
        var (warm, warmPair) = Wait(out _, out _);
        StepIn(warm, warmPair); // compiles the paths
        var (world, pair) = Wait(out var ball, out var lower);
        Assert.Equal(2, world.ParkedCount);
        Assert.False(world.Raycast(new Ray(new Vector3(0, 1.2f, -3), Vector3.UnitZ), out _, 10f));
        Assert.InRange(ball.Position.Y, 0.15f, 0.25f);
        Assert.Equal(new Vector3(0, 1.5f, 0), pair.Position);

        Assert.Equal(0, StepIn(world, pair));
        Assert.Equal(0, world.ParkedCount);

        // In play: it falls onto the floor, still jointed, and rays find it.
        Steps(world, 100);
        Assert.InRange(lower.Position.Y, 0f, 0.6f);
        Assert.InRange(Vector3.Distance(pair.Position, lower.Position), 0.4f, 0.6f);
        Assert.True(world.Raycast(new Ray(new Vector3(pair.Position.X, 3f, 0), -Vector3.UnitY), out var hit, 10f));
        Assert.NotNull(hit.Collider.AttachedRigidbody);
    }

    private static (PhysicsWorld world, Rigidbody pair) Wait(out Rigidbody ball, out Rigidbody lower)
    {
        var (_, _, world) = NewWorld();
        Ground();
        var holder = new GameObject("waiting");
        holder.SetActive(false);
        world.BuildAhead(holder);
        var upper = Box("upper", new Vector3(0, 1.5f, 0), new Vector3(0.3f, 0.5f, 0.3f), parent: holder.Transform);
        lower = Box("lower", new Vector3(0, 1f, 0), new Vector3(0.3f, 0.5f, 0.3f), parent: upper.Transform);
        var j = lower.GameObject.AddComponent<ConfigurableJoint>();
        j.Anchor = new Vector3(0, 0.25f, 0);
        j.XMotion = j.YMotion = j.ZMotion = ConfigurableJointMotion.Locked;
        j.ConnectedBody = upper;
        j.AngularXDrive = j.AngularYZDrive = new JointDrive(500f, 5f, float.PositiveInfinity);
        ball = Sphere("ball", new Vector3(0, 3f, 0), 0.2f);
        Steps(world, 100);
        return (world, upper);
    }

    private static long StepIn(PhysicsWorld world, Rigidbody pair)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        pair.Transform.SetParent(null);
        pair.Position = new Vector3(2f, 1.5f, 0f);
        Steps(world, 5);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
