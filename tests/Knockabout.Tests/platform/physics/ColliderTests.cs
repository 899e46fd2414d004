using System.Numerics;
using Knockabout.Platform;
using static Knockabout.Tests.Platform.Physics.PhysicsFixture;

namespace Knockabout.Tests.Platform.Physics;

public class ColliderTests
{
    private sealed class Recorder : Behaviour
    {
        public readonly List<(Collider other, ContactPoint[] contacts, Vector3 relVel, Rigidbody? body)> Hits = new();
        public readonly List<Collider> Triggers = new();
        public int Clicks;
        protected override void OnCollisionEnter(Collision c) => Hits.Add((c.Collider, c.Contacts.ToArray(), c.RelativeVelocity, c.Rigidbody));
        protected override void OnTriggerEnter(Collider other) => Triggers.Add(other);
        protected override void OnMouseDown() => Clicks++;
    }

    [Fact]
    public void CollisionEnterFiresOncePerBeginOnBothSidesWithAPointOnBothSurfaces()
    {
        var (_, loop, _) = NewWorld();
        var ground = Ground();
        var groundRec = ground.GameObject.AddComponent<Recorder>();
        var ball = Sphere("ball", new Vector3(0, 0.8f, 0), 0.25f);
        var ballRec = ball.GameObject.AddComponent<Recorder>();
        loop.RunFor(1.5f, 0.02f);

        var hit = Assert.Single(ballRec.Hits);
        Assert.Same(ground, hit.other);
        Assert.Null(hit.body);
        var p = hit.contacts[0];
        Assert.InRange(p.Point.Y, -0.02f, 0.02f);                                              // ground's top
        Assert.InRange(Vector3.Distance(p.Point, ball.Transform.Position), 0.23f, 0.26f);     // ball's surface
        Assert.True(p.Normal.Y > 0.99f, $"normal {p.Normal} should point from the ground to the ball");
        Assert.True(hit.relVel.Y > 2f, $"relative velocity {hit.relVel}");

        var back = Assert.Single(groundRec.Hits);
        Assert.Same(ball.GetComponent<Collider>(), back.other);
        Assert.Same(ball, back.body);
        Assert.True(back.contacts[0].Normal.Y < -0.99f);
    }

    [Fact]
    public void CollisionEnterFiresAgainAfterTheContactEnds()
    {
        var (_, loop, _) = NewWorld();
        var ground = Ground();
        var ball = Sphere("ball", new Vector3(0, 0.6f, 0), 0.25f);
        ball.GetComponent<Collider>()!.Material = new PhysicMaterial { Bounciness = 1f };
        ground.Material = new PhysicMaterial { Bounciness = 1f };
        var rec = ball.GameObject.AddComponent<Recorder>();
        loop.RunFor(1.5f, 0.02f);
        Assert.True(rec.Hits.Count >= 2, $"a bouncing ball begins contact several times, got {rec.Hits.Count}");
    }

    [Fact]
    public void IgnoredPairPassesThrough()
    {
        var (_, loop, _) = NewWorld();
        var ground = Ground();
        var ball = Sphere("ball", new Vector3(0, 0.5f, 0), 0.25f);
        var rec = ball.GameObject.AddComponent<Recorder>();
        Knockabout.Platform.Physics.IgnoreCollision(ball.GetComponent<Collider>()!, ground);
        Assert.True(Knockabout.Platform.Physics.GetIgnoreCollision(ground, ball.GetComponent<Collider>()!));
        loop.RunFor(1f, 0.02f);
        Assert.True(ball.Transform.Position.Y < -2f);
        Assert.Empty(rec.Hits);
    }

    [Fact]
    public void IgnoringAPairThatAlreadyTouchesSeparatesIt()
    {
        var (_, loop, _) = NewWorld();
        var ground = Ground();
        var ball = Sphere("ball", new Vector3(0, 0.25f, 0), 0.25f);
        loop.RunFor(0.3f, 0.02f);
        Assert.InRange(ball.Transform.Position.Y, 0.2f, 0.3f);
        Knockabout.Platform.Physics.IgnoreCollision(ground, ball.GetComponent<Collider>()!);
        loop.RunFor(0.5f, 0.02f);
        Assert.True(ball.Transform.Position.Y < -0.5f);
    }

    // Set down on the floor or dropped onto it, a box rests flat without turning, with the library's
    // extra contact points or with its own manifold built a point a step (the first touch then gets
    // the whole face: with one point the box rested on a corner and tipped).
    [Theory]
    [InlineData(true, 0.25f)]
    [InlineData(false, 0.25f)]
    [InlineData(false, 0.6f)]
    public void ABoxLandingFlatRestsWithoutTurning(bool auxiliaryPoints, float height)
    {
        var (_, _, world) = NewWorld();
        world.AuxiliaryContactPoints = auxiliaryPoints;
        Ground();
        var box = Box("crate", new Vector3(0, height, 0), new Vector3(0.5f));
        var rot = box.Transform.Rotation;
        Steps(world, 50);
        Assert.True(box.Transform.Position.Y < 0.26f, $"the box is at {box.Transform.Position.Y}");
        Assert.True(AngleDeg(rot, box.Transform.Rotation) < 0.01f, $"the box turned {AngleDeg(rot, box.Transform.Rotation)}°");
    }

    [Theory]
    [InlineData(0f, 2.4f, 2.6f)]      // frictionless: keeps its 5 m/s for 0.5 s
    [InlineData(-1f, 1.70f, 1.82f)]   // no material: default friction 0.6, x = v·t − μ·g·t²/2
    public void FrictionComesFromTheMaterialOrTheDefault(float friction, float min, float max)
    {
        var (_, _, world) = NewWorld();
        var ground = Ground();
        var box = Box("crate", new Vector3(0, 0.25f, 0), new Vector3(0.5f));
        var col = box.GetComponent<Collider>()!;
        if (friction >= 0f)
        {
            col.Material = new PhysicMaterial { DynamicFriction = friction, StaticFriction = friction };
            ground.Material = new PhysicMaterial { DynamicFriction = friction, StaticFriction = friction };
        }
        Steps(world, 10);
        box.Velocity = new Vector3(5f, 0, 0);
        Steps(world, 25);
        Assert.InRange(box.Transform.Position.X, min, max);
        // Cleared again: back to the default.
        col.Material = null;
        ground.Material = null;
        Steps(world, 60);
        Assert.InRange(box.Velocity.X, -0.01f, 0.01f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]   // ignoring is a switch, not a count: one restore undoes any number of ignores
    public void IgnoredPairCollidesAgainWhenRestored(int timesIgnored)
    {
        var (_, loop, _) = NewWorld();
        var ground = Ground();
        var ball = Sphere("ball", new Vector3(0, 0.5f, 0), 0.25f);
        var c = ball.GetComponent<Collider>()!;
        for (int i = 0; i < timesIgnored; i++) Knockabout.Platform.Physics.IgnoreCollision(c, ground);
        Knockabout.Platform.Physics.IgnoreCollision(c, ground, false);
        loop.RunFor(1f, 0.02f);
        Assert.InRange(ball.Transform.Position.Y, 0.2f, 0.3f);
    }

    // A ball over the ground, each in a pass group and member: only the same group with different
    // members passes through.
    [Theory]
    [InlineData(1, 1, 1, 2, true)]
    [InlineData(1, 1, 1, 1, false)]   // one member's own parts still meet
    [InlineData(1, 1, 2, 2, false)]   // another group
    [InlineData(0, 1, 0, 2, false)]   // no group: members mean nothing
    public void APassGroupLetsOnlyOtherMembersThrough(int groundGroup, int groundMember, int ballGroup, int ballMember, bool passes)
    {
        var (_, loop, _) = NewWorld();
        var ground = Ground();
        var ball = Sphere("ball", new Vector3(0, 0.5f, 0), 0.25f);
        var c = ball.GetComponent<Collider>()!;
        (ground.PassGroup, ground.PassMember, c.PassGroup, c.PassMember) = (groundGroup, groundMember, ballGroup, ballMember);
        loop.RunFor(1f, 0.02f);
        Assert.Equal(passes, ball.Transform.Position.Y < -2f);
    }

    // The pair filter finds its facts on every kind of collider shape (a box turned on its body is
    // wrapped in another shape): each falls through a ground of its pass group.
    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    [InlineData("turned box")]
    public void APassGroupLetsEveryKindOfColliderThrough(string kind)
    {
        var (_, loop, _) = NewWorld();
        var ground = Ground();
        var go = new GameObject(kind);
        go.Transform.Position = new Vector3(0, 0.6f, 0);
        var holder = go;
        if (kind == "turned box")
        {
            holder = new GameObject("part");
            holder.Transform.SetParent(go.Transform, false);
            holder.Transform.LocalRotation = MathX.Euler(0f, 0f, 30f);
        }
        Collider c = kind switch
        {
            "sphere" => holder.AddComponent<SphereCollider>(),
            "capsule" => holder.AddComponent<CapsuleCollider>(),
            _ => holder.AddComponent<BoxCollider>(),
        };
        go.AddComponent<Rigidbody>();
        (ground.PassGroup, ground.PassMember, c.PassGroup, c.PassMember) = (1, 1, 1, 2);
        loop.RunFor(1f, 0.02f);
        Assert.True(go.Transform.Position.Y < -2f, $"{kind} stopped at {go.Transform.Position.Y}");
    }

    // The pair filter keeps its own copy of the pass groups: one set while the ball is falling
    // counts from the next step.
    [Fact]
    public void APassGroupSetInFlightCountsFromTheNextStep()
    {
        var (_, loop, _) = NewWorld();
        var ground = Ground();
        var ball = Sphere("ball", new Vector3(0, 2f, 0), 0.25f);
        var c = ball.GetComponent<Collider>()!;
        loop.RunFor(0.1f, 0.02f);
        (ground.PassGroup, ground.PassMember, c.PassGroup, c.PassMember) = (1, 1, 1, 2);
        loop.RunFor(1.5f, 0.02f);
        Assert.True(ball.Transform.Position.Y < -2f, $"stopped at {ball.Transform.Position.Y}");
    }

    [Fact]
    public void CompoundBodyTakesChildCollidersAndItsCentreOfMass()
    {
        var (_, loop, world) = NewWorld();
        Ground();
        var root = new GameObject("dumbbell");
        root.Transform.Position = new Vector3(0, 1, 0);
        var rb = root.AddComponent<Rigidbody>();
        foreach (var x in new[] { -0.5f, 1.5f })
        {
            var part = new GameObject("end");
            part.Transform.SetParent(root.Transform, false);
            part.Transform.LocalPosition = new Vector3(x, 0, 0);
            part.AddComponent<BoxCollider>().Size = new Vector3(0.2f);
        }
        world.SyncIfNeeded();
        Assert.Equal(new Vector3(0.5f, 0, 0), rb.CenterOfMass, new Vector3Comparer(1e-4f));
        Assert.All(root.GetComponentsInChildren<Collider>(), c => Assert.Same(rb, c.AttachedRigidbody));
        loop.RunFor(1f, 0.02f);
        // Both ends rest on the ground: it landed as one body, flat.
        Assert.InRange(rb.WorldCenterOfMass.Y, 0.08f, 0.11f);
        Assert.InRange(MathX.Angle(Quaternion.Identity, rb.Transform.Rotation), 0f, 1f);
    }

    [Fact]
    public void ColliderWithoutBodyIsStaticAndFollowsItsTransform()
    {
        var (_, loop, _) = NewWorld();
        var wall = new GameObject("wall");
        var col = wall.AddComponent<BoxCollider>();
        col.Size = new Vector3(1, 4, 4);
        Assert.Null(col.AttachedRigidbody);
        wall.Transform.Position = new Vector3(3, 0, 0);
        loop.RunFor(0.1f, 0.02f);
        Assert.Equal(new Vector3(3, 0, 0), wall.Transform.Position);
        Assert.Equal(3f, col.Bounds.Center.X, 3);
        var ball = Sphere("ball", new Vector3(0, 0, 0), 0.25f);
        ball.UseGravity = false;
        ball.Velocity = new Vector3(5, 0, 0);
        loop.RunFor(1f, 0.02f);
        Assert.True(ball.Transform.Position.X < 2.5f, "the ball stops at the wall");
    }

    // A sync takes up only what was set since the last one: statics moved in turn, a body put
    // somewhere every other step and a part moved on its body must each be where it was put after
    // every step, whatever else moved in the same step or the one before.
    [Fact]
    public void WhatIsSetFromOutsideIsWhereItWasPutAfterEveryStep()
    {
        var (_, _, world) = NewWorld();
        var walls = new BoxCollider[3];
        for (int i = 0; i < walls.Length; i++)
        {
            walls[i] = new GameObject("wall").AddComponent<BoxCollider>();
            walls[i].Transform.Position = new Vector3(-10f - 3f * i, 0, 0);
        }
        var ball = Sphere("ball", new Vector3(0, 5, 0), 0.25f);
        ball.UseGravity = false;
        var root = Box("root", new Vector3(5, 5, 0), new Vector3(0.2f));
        root.UseGravity = false;
        var part = new GameObject("part");
        part.Transform.SetParent(root.Transform, false);
        part.AddComponent<SphereCollider>().Radius = 0.1f;
        Steps(world, 1);
        for (int step = 0; step < 7; step++)
        {
            var wall = walls[step % walls.Length];
            wall.Transform.Position = new Vector3(-10f - 3f * (step % walls.Length), 2f + step, 0);
            if (step % 2 == 0) ball.Transform.Position = new Vector3(0, 5f + step, 0);
            if (step == 3) part.Transform.LocalPosition = new Vector3(1f, 0, 0);
            Steps(world, 1);
            Assert.Equal(2f + step, wall.Bounds.Center.Y, 3);
            Assert.Equal(5f + step - step % 2, ball.Transform.Position.Y, 3);
            Assert.Equal(new Vector3(step >= 3 ? 6f : 5f, 5f, 0), part.GetComponent<Collider>()!.Bounds.Center, new Vector3Comparer(1e-3f));
        }
    }

    [Fact]
    public void TriggerReportsEnterOnceAndDoesNotPush()
    {
        var (_, loop, _) = NewWorld();
        var zone = new GameObject("zone");
        var zc = zone.AddComponent<BoxCollider>();
        zc.Size = new Vector3(2, 2, 2);
        zc.IsTrigger = true;
        var zr = zone.AddComponent<Recorder>();
        var ball = Sphere("ball", new Vector3(0, 3, 0), 0.25f);
        var br = ball.GameObject.AddComponent<Recorder>();
        loop.RunFor(1.2f, 0.02f);
        Assert.True(ball.Transform.Position.Y < -1.5f);
        Assert.Same(ball.GetComponent<Collider>(), Assert.Single(zr.Triggers));
        Assert.Same(zc, Assert.Single(br.Triggers));
        Assert.Empty(br.Hits);
    }

    // A fast continuous body is swept, and the broad phase's box for it then covers the whole step:
    // its bounds (what the renderer sizes a shadow by) are the shape's own.
    [Fact]
    public void BoundsOfASweptBodyAreItsShapeNotItsTravel()
    {
        var (_, _, world) = NewWorld();
        var ball = Sphere("ball", Vector3.Zero, 0.05f, 0.2f);
        ball.UseGravity = false;
        ball.CollisionDetectionMode = CollisionDetectionMode.Continuous;
        ball.Velocity = new Vector3(20f, 0, 0);
        Steps(world, 2);
        var b = ball.GetComponent<Collider>()!.Bounds;
        Assert.InRange(b.Extents.X, 0.049f, 0.051f);
        Assert.InRange(b.Center.X, ball.Transform.Position.X - 0.001f, ball.Transform.Position.X + 0.001f);
    }

    // Balls switched into and out of sweeping between steps, and a sweeping one's velocity set: as
    // each step begins every shape lies within its box in the broad phase's tree (else the contact
    // search and the sweeps miss its pairs), a sweeping ball's box covers its step's travel and a
    // ball that stopped sweeping has its own box again, in the tree too.
    [Fact]
    public void SweepSwitchesLeaveEveryShapeInsideItsTreeBox()
    {
        var (_, _, world) = NewWorld();
        var balls = new Rigidbody[3];
        for (int i = 0; i < balls.Length; i++)
        {
            balls[i] = Sphere("ball" + i, new Vector3(i * 3f, 1f, 0f), 0.05f, 0.2f);
            balls[i].UseGravity = false;
            balls[i].CollisionDetectionMode = CollisionDetectionMode.Continuous;
        }
        // Per step, each ball's speed along x (the gate sweeps a 0.05 m ball from 2.5 m/s).
        float[][] speeds =
        {
            new[] { 0f, 0f, 1f },
            new[] { 20f, 3f, 1f },   // ball 0 far out of its box at once, ball 1 just over the gate
            new[] { 0f, 30f, 40f },  // 0 stops, 1 set faster while sweeping, 2 from slow to fast
            new[] { 0f, 30f, 0.5f }, // 1 kept, 2 stops
            new[] { 25f, 0f, 0.5f },
        };
        const float dt = 0.02f;
        int checkedSteps = 0;
        var wasSweeping = new bool[balls.Length];
        world.World.PreStep += _ =>
        {
            var nodes = world.World.DynamicTree.Nodes;
            for (int i = 0; i < balls.Length; i++)
            {
                var shape = balls[i].GetComponent<Collider>()!.shape!;
                var box = shape.WorldBoundingBox;
                int at = ((Jitter2.Collision.IDynamicTreeProxy)shape).NodePtr;
                Assert.True(nodes[at].ExpandedBox.Contains(box), $"ball {i} outside its tree box at step {checkedSteps}");
                float v = balls[i].Velocity.X, reach = (box.Max.X - box.Min.X) / 2f;
                bool sweeping = balls[i].B!.EnableCcd;
                if (sweeping) Assert.True(reach >= 0.05f + v * dt - 1e-4f, $"ball {i}'s box {reach} m does not cover its travel at step {checkedSteps}");
                else Assert.InRange(reach, 0.049f, 0.051f);
                // Just switched off, its swept box no longer held in the tree.
                if (wasSweeping[i] && !sweeping)
                    Assert.InRange((nodes[at].ExpandedBox.Max.X - nodes[at].ExpandedBox.Min.X) / 2f, 0.049f, 0.051f);
                wasSweeping[i] = sweeping;
            }
            checkedSteps++;
        };
        foreach (var row in speeds)
        {
            for (int i = 0; i < balls.Length; i++) balls[i].Velocity = new Vector3(row[i], 0f, 0f);
            world.Step(dt);
        }
        Assert.Equal(speeds.Length, checkedSteps);
        Assert.True(balls[0].B!.EnableCcd && !balls[2].B!.EnableCcd);
    }

    [Theory]
    [InlineData(0, 0.45f)] // capsule along X: half height reaches out to x = ±1
    [InlineData(1, 1f)]
    public void CapsuleLiesAlongItsDirection(int direction, float expectedHalfY)
    {
        var (_, _, world) = NewWorld();
        var go = new GameObject("cap");
        var c = go.AddComponent<CapsuleCollider>();
        c.Radius = 0.45f;
        c.Height = 2f;
        c.Direction = direction;
        world.SyncIfNeeded();
        Assert.InRange(c.Bounds.Extents.Y, expectedHalfY - 0.01f, expectedHalfY + 0.02f);
    }

    [Fact]
    public void RaycastFindsTheFirstColliderAndClicksReachItsBehaviours()
    {
        var (scene, loop, world) = NewWorld();
        Ground();
        var box = Box("crate", new Vector3(0, 2, 0), new Vector3(1, 1, 1));
        box.IsKinematic = true;
        var rec = box.GameObject.AddComponent<Recorder>();
        Assert.True(Knockabout.Platform.Physics.Raycast(new Ray(new Vector3(0, 10, 0), -Vector3.UnitY), out var hit, 100f));
        Assert.Same(box.GetComponent<Collider>(), hit.Collider);
        Assert.Same(box, hit.Rigidbody);
        Assert.Equal(7.5f, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 2.5f, 0), hit.Point, new Vector3Comparer(1e-3f));
        Assert.True(hit.Normal.Y > 0.99f);
        Assert.False(Knockabout.Platform.Physics.Raycast(new Ray(new Vector3(0, 10, 0), -Vector3.UnitY), out _, 5f));

        var device = new ClickDevice();
        scene.Input.Device = device;
        world.ScreenPointToRay = p => p.X > 100 ? new Ray(new Vector3(0, 10, 0), -Vector3.UnitY) : null;
        device.Down = true; device.At = new Vector2(200, 0);
        loop.Tick(0.02f);
        loop.Tick(0.02f); // held: no second click
        device.Down = false;
        loop.Tick(0.02f);
        device.Down = true; device.At = new Vector2(50, 0); // no ray there
        loop.Tick(0.02f);
        Assert.Equal(1, rec.Clicks);
    }

    private sealed class ClickDevice : IInputDevice
    {
        public bool Down;
        public Vector2 At;
        public void Poll(InputFrame frame)
        {
            frame.MouseButtons[0] = Down;
            frame.PointerPosition = At;
        }
    }
}

public class PhysicsLifetimeTests
{
    private static BoxCollider Wall(float x, float thickness)
    {
        var wall = new GameObject("wall");
        wall.Transform.Position = new Vector3(x, 0, 0);
        var c = wall.AddComponent<BoxCollider>();
        c.Size = new Vector3(thickness, 4, 4);
        return c;
    }

    private static Rigidbody Shot(float speed, CollisionDetectionMode mode)
    {
        var ball = Sphere("ball", Vector3.Zero, 0.05f, 0.2f);
        ball.UseGravity = false;
        ball.CollisionDetectionMode = mode;
        ball.Velocity = new Vector3(speed, 0, 0);
        return ball;
    }

    // At every substep count: the library's own sweeps held only at one substep or four, not at two or three.
    [Theory]
    [InlineData(CollisionDetectionMode.Continuous, false, 0)]
    [InlineData(CollisionDetectionMode.Continuous, false, 1)]
    [InlineData(CollisionDetectionMode.Continuous, false, 2)]
    [InlineData(CollisionDetectionMode.Continuous, false, 3)]
    [InlineData(CollisionDetectionMode.Continuous, false, 4)]
    [InlineData(CollisionDetectionMode.Discrete, true, 0)]
    public void ContinuousDetectionStopsAFastBodyAtAThinWall(CollisionDetectionMode mode, bool tunnels, int substeps)
    {
        var (_, _, world) = NewWorld();
        if (substeps > 0) world.SubstepCount = substeps;
        Wall(1.5f, 0.02f);
        var ball = Shot(150f, mode);
        Steps(world, 5);
        Assert.Equal(tunnels, ball.Transform.Position.X > 1.5f);
    }

    // Continuous bodies are swept only in steps where they could get past something: around that
    // point (0.05 m ball: 2.5 m/s) and far above it, the thin wall still stops the ball.
    [Theory]
    [InlineData(2f)]
    [InlineData(2.4f)]
    [InlineData(2.6f)]
    [InlineData(9.5f)] // 0.19 m a step: discrete steps would land on either side of the wall
    [InlineData(40f)]
    public void AContinuousBodyNeverPassesAThinWallAtAnySpeed(float speed)
    {
        var (_, _, world) = NewWorld();
        Wall(0.5f, 0.02f);
        var ball = Shot(speed, CollisionDetectionMode.Continuous);
        Steps(world, 40);
        Assert.True(ball.Transform.Position.X < 0.5f, $"at {speed} m/s the ball ended at x = {ball.Transform.Position.X}");
    }

    // Parts of one jointed chain are not swept against each other, but a fast part is still swept
    // against another chain: a fist against the other fighter's thin guard.
    // Struck near its edge too, far from the guard's centre: only its far reach lets the pair be swept.
    // Left to the core's sweep after the step, the arm behind the fist pushed it through the guard
    // the step after it was stopped.
    [Theory]
    [InlineData(0f, true)]
    [InlineData(1.9f, true)]
    [InlineData(0f, false)]
    [InlineData(1.9f, false)]
    public void AFastPartOfAJointedChainIsStoppedByAThinBodyOfAnotherChain(float guardRaised, bool librarySweepsStill)
    {
        var (_, _, world) = NewWorld();
        world.LibrarySweepsStill = librarySweepsStill;
        var wall = Wall(0.5f, 0.02f);
        wall.Transform.Position += new Vector3(0, guardRaised, 0);
        var guard = wall.GameObject.AddComponent<Rigidbody>();
        guard.IsKinematic = true;
        var fist = Shot(9.5f, CollisionDetectionMode.Continuous);
        var arm = Sphere("arm", new Vector3(-0.3f, 0, 0), 0.05f, 0.2f);
        arm.UseGravity = false;
        arm.Velocity = fist.Velocity;
        arm.GameObject.AddComponent<FixedJoint>().ConnectedBody = fist;
        Steps(world, 40);
        Assert.True(fist.Transform.Position.X < 0.5f, $"the fist ended at x = {fist.Transform.Position.X}");
        // Telling the sweep passes apart leans on a flag inside the physics library: an upgrade that
        // drops it would quietly make every fight sweep its own limbs again.
        Assert.True(world.CanTellSweepPass);
    }

    // The broad phase's table of nearby pairs starts small (walking its usual 16384 slots was a
    // fifth of a fight's step); a crowd with more pairs than it has room for must still find them all.
    [Fact]
    public void ACrowdWithMorePairsThanTheTableStartsWithFindsThemAll()
    {
        var (_, _, world) = NewWorld();
        Assert.True(world.PairTableShrunk);
        const int n = 80; // 3160 pairs, over the 1024 the small table holds
        for (int i = 0; i < n; i++) Sphere("ball" + i, new Vector3(i * 0.002f, 0, 0), 0.3f).UseGravity = false;
        Steps(world, 1);
        Assert.True(world.ContactsBegun >= n * (n - 1) / 2, $"{world.ContactsBegun} contacts began");
    }

    [Fact]
    public void DestroyedColliderNoLongerCollides()
    {
        var (_, loop, _) = NewWorld();
        var wall = Wall(1f, 0.5f);
        loop.Tick(0.02f);
        EngineObject.Destroy(wall.GameObject);
        loop.Tick(0.02f);
        var ball = Shot(5f, CollisionDetectionMode.Discrete);
        loop.RunFor(0.5f, 0.02f);
        Assert.True(ball.Transform.Position.X > 2f);
    }

    [Fact]
    public void InactiveBodyLeavesTheSimulationAndComesBackWhereItsTransformIs()
    {
        var (_, _, world) = NewWorld();
        var ball = Sphere("ball", Vector3.Zero, 0.1f);
        ball.UseGravity = false;
        ball.Velocity = new Vector3(1, 0, 0);
        Steps(world, 10);
        ball.GameObject.SetActive(false);
        Steps(world, 10);
        Assert.Equal(0.2f, ball.Transform.Position.X, 3);
        ball.Transform.Position = new Vector3(0, 5, 0);
        ball.GameObject.SetActive(true);
        Steps(world, 1);
        Assert.Equal(5f, ball.Transform.Position.Y, 3);
        Assert.Equal(0f, ball.Transform.Position.X, 3); // a new body starts at rest
    }

    [Fact]
    public void RemovingTheBodyLeavesItsColliderStatic()
    {
        var (_, loop, _) = NewWorld();
        var box = Box("crate", new Vector3(0, 3, 0), Vector3.One);
        var col = box.GetComponent<Collider>()!;
        EngineObject.Destroy(box);
        loop.Tick(0.02f); // it still falls in this frame's step; the body goes at the frame's end
        Assert.Null(col.AttachedRigidbody);
        float y = col.Transform.Position.Y;
        loop.RunFor(0.5f, 0.02f);
        Assert.Equal(y, col.Transform.Position.Y);
        var ball = Sphere("ball", new Vector3(0, y + 1f, 0), 0.2f);
        loop.RunFor(1f, 0.02f);
        Assert.InRange(ball.Transform.Position.Y, y + 0.6f, y + 0.8f); // resting on the crate
    }
}
