using System.Numerics;
using Knockabout.Bench;
using Knockabout.Platform;
using static Knockabout.Tests.Platform.Physics.PhysicsFixture;

namespace Knockabout.Tests.Platform.Physics;

/// <summary>The 15-body humanoid at the default solver settings (the settings the game runs with).</summary>
public class HumanoidTests
{
    private static readonly JointDrive Stiff = new(5000f, 0f, float.PositiveInfinity);

    private static Rigidbody[] Standing(float inertia = 1f)
    {
        var (_, _, _) = NewWorld();
        PhysicsHumanoid.Ground();
        return PhysicsHumanoid.Build(Vector3.Zero, Stiff, inertia);
    }

    [Fact]
    public void StiffHumanoidHeldByItsPelvisKeepsItsPose()
    {
        var bodies = Standing();
        var world = bodies[0].GameObject.Scene.GetSystem<PhysicsWorld>();
        float worst = 0f;
        for (int i = 0; i < 150; i++)
        {
            world.Step(0.02f);
            if (i >= 50) worst = MathF.Max(worst, PhysicsHumanoid.MaxPoseError(bodies));
        }
        // Spring 5000 against the arms' weight sags a tenth of a degree, nothing more.
        Assert.InRange(worst, 0f, 0.5f);
    }

    // The bench's bare world must hold the contacts the layer's world holds, or it solves less and the
    // layer reads dearer than it is (two humanoids' four feet held 12 points against the layer's whole faces, 16).
    [Fact]
    public void BareWorldHoldsTheLayersContactPoints()
    {
        var world = Standing()[0].GameObject.Scene.GetSystem<PhysicsWorld>();
        var bare = PhysicsHumanoid.BareWorld(PhysicsWorld.DefaultSubsteps, PhysicsWorld.DefaultSolverIterations, PhysicsWorld.DefaultRelaxationIterations);
        PhysicsHumanoid.BuildBare(bare, new[] { Vector3.Zero, new Vector3(3f, 0f, 0f) }, Stiff, 1f);
        PhysicsHumanoid.Build(new Vector3(3f, 0f, 0f), Stiff);
        for (int i = 0; i < 100; i++)
        {
            world.Step(0.02f);
            bare.Step(0.02f, false);
        }
        // Two feet each on the ground, the whole face of each.
        Assert.Equal(16, PhysicsHumanoid.ContactPoints(world.World));
        Assert.Equal(16, PhysicsHumanoid.ContactPoints(bare));
    }

    [Fact]
    public void LightHandHoldsAHeavyClubWithTheArmsInertiaRaised()
    {
        var bodies = Standing(inertia: 10f);
        var world = bodies[0].GameObject.Scene.GetSystem<PhysicsWorld>();
        var hand = bodies[5];
        var club = new GameObject("club");
        club.Transform.Position = hand.Transform.Position + new Vector3(0.4f, 0, 0);
        club.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.06f, 0.06f);
        club.AddComponent<Rigidbody>().Mass = 1.5f;
        club.AddComponent<FixedJoint>().ConnectedBody = hand;
        Steps(world, 150);
        Assert.InRange(PhysicsHumanoid.MaxPoseError(bodies), 0f, 1f);
    }

    [Fact]
    public void LimpHumanoidFallsAndComesToRestInOnePiece()
    {
        var (_, _, world) = NewWorld();
        PhysicsHumanoid.Ground();
        var bodies = PhysicsHumanoid.Build(new Vector3(0, 0.3f, 0), new JointDrive(25f, 0f, float.PositiveInfinity), pelvisKinematic: false);
        bodies[1].AddTorque(new Vector3(20f, 0, 5f), ForceMode.Impulse);
        Steps(world, 250);
        foreach (var b in bodies)
        {
            Assert.True(b.Velocity.Length() < 0.2f, $"{b.Name} still moves at {b.Velocity}");
            Assert.InRange(b.Transform.Position.Y, -0.05f, 1.2f); // lying on the ground, not sunk, not thrown
        }
        // Every part still sits at its joint: no part came off its parent.
        for (int i = 1; i < bodies.Length; i++)
        {
            var p = PhysicsHumanoid.Parts[i];
            var j = bodies[i].GetComponent<ConfigurableJoint>()!;
            var mine = bodies[i].Transform.TransformPoint(j.Anchor);
            var theirs = bodies[p.Parent].Transform.TransformPoint(j.ConnectedAnchor);
            Assert.True(Vector3.Distance(mine, theirs) < 0.01f, $"{p.Name} is {Vector3.Distance(mine, theirs)} m off its joint");
        }
    }
}
