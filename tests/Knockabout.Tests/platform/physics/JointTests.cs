using System.Numerics;
using Knockabout.Platform;
using static Knockabout.Tests.Platform.Physics.PhysicsFixture;

namespace Knockabout.Tests.Platform.Physics;

public class JointTests
{
    /// <summary>A 0.4 m limb sticking out along +X from a world pivot at the origin, joint on the limb.</summary>
    private static (Rigidbody limb, ConfigurableJoint joint) Limb(float mass, Vector3 axis, Vector3 secondary)
    {
        var rb = Box("limb", new Vector3(0.2f, 0, 0), new Vector3(0.4f, 0.06f, 0.06f), mass);
        rb.AngularDrag = 0f;
        var j = rb.GameObject.AddComponent<ConfigurableJoint>();
        j.Anchor = new Vector3(-0.2f, 0, 0);
        j.Axis = axis;
        j.SecondaryAxis = secondary;
        j.XMotion = j.YMotion = j.ZMotion = ConfigurableJointMotion.Locked;
        return (rb, j);
    }

    private static float PitchDown(Rigidbody limb)
    {
        var dir = Vector3.Transform(Vector3.UnitX, limb.Transform.Rotation);
        return MathF.Asin(Math.Clamp(-dir.Y, -1f, 1f));
    }

    [Theory]
    [InlineData(5000f, 0.5f)]
    [InlineData(5000f, 3f)]
    [InlineData(25f, 1f)]
    [InlineData(25f, 0.5f)]
    public void DriveHoldsALimbAgainstGravityAsTheSpringPredicts(float k, float mass)
    {
        var (_, _, world) = NewWorld();
        var (limb, j) = Limb(mass, Vector3.UnitX, Vector3.UnitY);
        float inertia = mass * (0.2f * 0.2f + 0.4f * 0.4f / 12f);
        var drive = new JointDrive(k, 2f * MathF.Sqrt(k * inertia), float.PositiveInfinity);
        j.AngularXDrive = drive;
        j.AngularYZDrive = drive;
        Steps(world, 100);

        float theta = PitchDown(limb);
        // Equilibrium k·θ = m·g·L·cos θ, solved by fixed point.
        float expected = 0f;
        for (int i = 0; i < 50; i++) expected = mass * 9.81f * 0.2f * MathF.Cos(expected) / k;
        if (k >= 5000f) Assert.InRange(theta * 180f / MathF.PI, -1f, 1f);
        else Assert.InRange(theta, expected * 0.9f, expected * 1.1f);
        Assert.Equal(new Vector3(0.2f, 0, 0), limb.Transform.TransformPoint(new Vector3(0, 0, 0)) with { Y = 0 }, new Vector3Comparer(0.01f));
    }

    [Theory]
    [InlineData(true, 0.05f)]    // swing damper on a limb turning about the pivot
    [InlineData(false, 0.0006f)] // twist damper on the limb spinning about itself
    public void DrivesDampAsTheirDamperSays(bool swing, float c)
    {
        var (_, _, world) = NewWorld();
        world.Gravity = Vector3.Zero;
        var (limb, j) = Limb(1f, Vector3.UnitX, Vector3.UnitY);
        j.XMotion = j.YMotion = j.ZMotion = ConfigurableJointMotion.Free; // turns about its own centre
        float inertia = swing ? 0.4f * 0.4f / 12f : (0.06f * 0.06f * 2f) / 12f;
        if (swing) j.AngularYZDrive = new JointDrive(0f, c, float.PositiveInfinity);
        else j.AngularXDrive = new JointDrive(0f, c, float.PositiveInfinity);
        world.Step(0.02f);
        limb.AngularVelocity = swing ? new Vector3(0, 0, 1f) : new Vector3(1f, 0, 0);
        Steps(world, 25);
        float w = swing ? limb.AngularVelocity.Z : limb.AngularVelocity.X;
        // Implicit damper per substep: w ← w / (1 + c·hs / I).
        int n = world.SubstepCount;
        float expected = MathF.Pow(1f + c * (0.02f / n) / inertia, -25f * n);
        Assert.InRange(w, expected * 0.95f, expected * 1.05f);
    }

    [Theory]
    [InlineData(0.5f, true)]   // below the 1.96 N·m the limb weighs: it gives way
    [InlineData(5f, false)]    // above: it holds as if uncapped
    public void MaximumForceCapsTheSwingDrive(float maxTorque, bool givesWay)
    {
        var (_, _, world) = NewWorld();
        var (limb, j) = Limb(1f, Vector3.UnitX, Vector3.UnitY);
        j.AngularYZDrive = new JointDrive(5000f, 20f, maxTorque);
        float pitch = 0f;
        for (int i = 0; i < 30; i++)
        {
            world.Step(0.02f);
            pitch = MathF.Max(pitch, PitchDown(limb) * 180f / MathF.PI);
        }
        if (givesWay) Assert.True(pitch > 60f, $"pitch {pitch}");
        else Assert.InRange(pitch, -1f, 1f);
        // Lifting the cap hands the drive back to the uncapped swing rows.
        j.AngularYZDrive = new JointDrive(5000f, 20f, float.PositiveInfinity);
        Steps(world, 60);
        float back = PitchDown(limb) * 180f / MathF.PI;
        Assert.True(MathF.Abs(back) < 1f, $"pitch after lifting the cap {back}, was {pitch}");
    }

    [Fact]
    public void YZDriveAloneHoldsTheSwingAndLetsTheTwistTurn()
    {
        var (_, _, world) = NewWorld();
        var (limb, j) = Limb(1f, Vector3.UnitX, Vector3.UnitY);
        j.AngularXDrive = new JointDrive(0f, 0f, float.PositiveInfinity);
        j.AngularYZDrive = new JointDrive(150f, 0f, float.PositiveInfinity);
        limb.Drag = 0f;
        Steps(world, 5);
        limb.AngularVelocity = new Vector3(4f, 0, 0); // spin about the limb's own (twist) axis
        float turned = 0f;
        float last = 0f;
        for (int i = 0; i < 40; i++)
        {
            world.Step(0.02f);
            var q = j.CurrentJointRotation;
            float a = 2f * MathF.Atan2(q.X, q.W);
            float step = a - last;
            if (step < -MathF.PI) step += 2f * MathF.PI;
            if (step > MathF.PI) step -= 2f * MathF.PI;
            turned += step;
            last = a;
            Assert.InRange(PitchDown(limb) * 180f / MathF.PI, -3f, 3f); // swing held all along
        }
        // 4 rad/s for 0.8 s, past half a turn: a held twist would stay near 0, a free one turns 3.2 rad
        // (the loaded swing rows take a few percent: their half-angle error sees a little of the twist).
        Assert.InRange(turned, 3.0f, 3.25f);
    }

    [Fact]
    public void XDriveAloneHoldsTheTwistAndLetsTheSwingGo()
    {
        var (_, _, world) = NewWorld();
        var (limb, j) = Limb(1f, Vector3.UnitX, Vector3.UnitY);
        j.AngularXDrive = new JointDrive(150f, 3f, float.PositiveInfinity);
        limb.AngularVelocity = new Vector3(3f, 0, 0);
        float lowest = 0f;
        for (int i = 0; i < 40; i++)
        {
            world.Step(0.02f);
            lowest = MathF.Max(lowest, PitchDown(limb) * 180f / MathF.PI);
        }
        Assert.InRange(lowest, 80f, 90.5f);  // swings down like a free pendulum
        var q = j.CurrentJointRotation;
        Assert.InRange(MathF.Abs(2f * MathF.Atan2(q.X, q.W)) * 180f / MathF.PI, 0f, 5f);
    }

    public static TheoryData<Vector3, Vector3, Vector3> Frames => new()
    {
        // joint axis, secondary axis, the body axis that is the joint's X
        { Vector3.UnitX, Vector3.UnitY, Vector3.UnitX },
        { Vector3.UnitY, Vector3.UnitZ, Vector3.UnitY },
        { Vector3.UnitZ, Vector3.UnitX, Vector3.UnitZ },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void TargetRotationTurnsTheBodyByItsInverseInTheJointFrame(Vector3 axis, Vector3 secondary, Vector3 bodyAxis)
    {
        var (_, _, world) = NewWorld();
        world.Gravity = Vector3.Zero;
        var (limb, j) = Limb(1f, axis, secondary);
        var drive = new JointDrive(5000f, 100f, float.PositiveInfinity);
        j.AngularXDrive = drive;
        j.AngularYZDrive = drive;
        // 30° about the joint's X axis = a twist; the body turns -30° about its own matching axis.
        j.TargetRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 30f * MathF.PI / 180f);
        Steps(world, 60);
        var expected = Quaternion.CreateFromAxisAngle(bodyAxis, -30f * MathF.PI / 180f);
        Assert.InRange(MathX.Angle(expected, limb.Transform.Rotation), 0f, 0.5f);
        Assert.InRange(MathX.Angle(Quaternion.Conjugate(j.TargetRotation), j.CurrentJointRotation), 0f, 0.5f);

        // A swing target: 40° about the joint's Z axis.
        j.TargetRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 40f * MathF.PI / 180f);
        Steps(world, 60);
        Assert.InRange(MathX.Angle(Quaternion.Conjugate(j.TargetRotation), j.CurrentJointRotation), 0f, 0.5f);
    }

    [Fact]
    public void IdentityTargetIsTheRelativePoseAtConnection()
    {
        var (_, _, world) = NewWorld();
        world.Gravity = Vector3.Zero;
        var upper = Box("upper", new Vector3(0, 0, 0), new Vector3(0.3f, 0.1f, 0.1f));
        upper.IsKinematic = true;
        var lower = Box("lower", new Vector3(0.3f, 0, 0), new Vector3(0.3f, 0.1f, 0.1f));
        var bent = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        lower.Transform.Rotation = bent;
        var j = lower.GameObject.AddComponent<ConfigurableJoint>();
        j.Anchor = new Vector3(-0.15f, 0, 0);
        j.XMotion = j.YMotion = j.ZMotion = ConfigurableJointMotion.Locked;
        j.ConnectedBody = upper;
        var drive = new JointDrive(5000f, 50f, float.PositiveInfinity);
        j.AngularXDrive = drive; j.AngularYZDrive = drive;
        Steps(world, 5);
        lower.AngularVelocity = new Vector3(3, 2, 1);
        Steps(world, 60);
        Assert.InRange(MathX.Angle(bent, lower.Transform.Rotation), 0f, 0.5f);
        // Turning the connected body carries the rest pose with it.
        upper.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);
        Steps(world, 80);
        Assert.InRange(MathX.Angle(upper.Transform.Rotation * bent, lower.Transform.Rotation), 0f, 1f);
    }

    [Fact]
    public void AngularLimitsHoldInDegrees()
    {
        var (_, _, world) = NewWorld();
        var (limb, j) = Limb(1f, Vector3.UnitX, Vector3.UnitY);
        j.AngularYMotion = j.AngularZMotion = ConfigurableJointMotion.Limited;
        j.AngularYLimit = new SoftJointLimit(20f);
        j.AngularZLimit = new SoftJointLimit(20f);
        j.AngularXMotion = ConfigurableJointMotion.Limited;
        j.LowAngularXLimit = new SoftJointLimit(-10f);
        j.HighAngularXLimit = new SoftJointLimit(10f);
        limb.AngularVelocity = new Vector3(5f, 0, 0);
        Steps(world, 50);
        Assert.InRange(PitchDown(limb) * 180f / MathF.PI, 17f, 22f);   // hangs on the swing limit
        var q = j.CurrentJointRotation;
        Assert.InRange(MathF.Abs(2f * MathF.Atan2(q.X, q.W)) * 180f / MathF.PI, 5f, 11f); // stopped by the twist limit
    }

    /// <summary>A limb limited as a shoulder is: swing 20° and 45°, twist ±10°.</summary>
    private static (Rigidbody limb, ConfigurableJoint joint) Shoulder()
    {
        var (limb, j) = Limb(1f, Vector3.UnitX, Vector3.UnitY);
        j.AngularXMotion = j.AngularYMotion = j.AngularZMotion = ConfigurableJointMotion.Limited;
        j.AngularYLimit = new SoftJointLimit(20f);
        j.AngularZLimit = new SoftJointLimit(45f);
        j.LowAngularXLimit = new SoftJointLimit(-10f);
        j.HighAngularXLimit = new SoftJointLimit(10f);
        return (limb, j);
    }

    // A punch frees the shoulder's twist and one swing axis and the recovery limits them again; the
    // joint is retuned in place for that, and must hold and let go exactly as when built so.
    [Theory]
    [InlineData(false)] // the swing: hangs on its 45° limit, freed drops down, limited again is pushed back
    [InlineData(true)]  // the twist (no gravity, spun): stopped at 10°, freed turns on, limited again is brought back
    public void FreeingAndLimitingSwingAndTwistAgainTakesEffectAtOnce(bool twist)
    {
        var (_, _, world) = NewWorld();
        if (twist) world.Gravity = Vector3.Zero;
        var (limb, j) = Shoulder();
        float Angle()
        {
            if (!twist) return PitchDown(limb) * 180f / MathF.PI;
            var q = j.CurrentJointRotation;
            return MathF.Abs(2f * MathF.Atan2(q.X, q.W)) * 180f / MathF.PI;
        }
        void Spin() { if (twist) limb.AngularVelocity = new Vector3(3f, 0, 0); }

        Spin();
        Steps(world, 50);
        float held = Angle();
        Assert.InRange(held, twist ? 7f : 42f, twist ? 12f : 48f);
        j.AngularXMotion = j.AngularZMotion = ConfigurableJointMotion.Free;
        Spin();
        float furthest = 0f;
        for (int i = 0; i < 30; i++) { world.Step(0.02f); furthest = MathF.Max(furthest, Angle()); }
        Assert.True(furthest > held + 20f, $"freed, it should go on past {held:0}°, but it reached {furthest:0}°");
        j.AngularXMotion = j.AngularZMotion = ConfigurableJointMotion.Limited;
        if (twist) limb.AngularVelocity = Vector3.Zero;
        Steps(world, 60);
        Assert.InRange(Angle(), 0f, held + 3f);
    }

    // A punch with a weapon locks the shoulder's twist and a swing axis, the release frees them and
    // the recovery limits them again, every punch: retuned in place (rebuilt, each change made new
    // constraints mid-fight), the locked twist must still hold as one built locked does.
    [Fact]
    public void LockingFreeingAndLimitingTheTwistAgainRetunesInPlace()
    {
        var (_, _, world) = NewWorld();
        world.Gravity = Vector3.Zero;
        var (limb, j) = Shoulder();
        float Twist() { var q = j.CurrentJointRotation; return MathF.Abs(2f * MathF.Atan2(q.X, q.W)) * 180f / MathF.PI; }
        void Set(ConfigurableJointMotion m) { j.AngularXMotion = m; j.AngularZMotion = m; world.Step(0.02f); }
        Steps(world, 5);
        Set(ConfigurableJointMotion.Locked); Set(ConfigurableJointMotion.Free); Set(ConfigurableJointMotion.Limited); // compiles the paths

        long before = GC.GetAllocatedBytesForCurrentThread();
        Set(ConfigurableJointMotion.Locked);
        Set(ConfigurableJointMotion.Free);
        Set(ConfigurableJointMotion.Limited);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        Set(ConfigurableJointMotion.Locked);
        Steps(world, 20);
        limb.AngularVelocity = new Vector3(3f, 0, 0);
        Steps(world, 30);
        Assert.InRange(Twist(), 0f, 1f);
        Set(ConfigurableJointMotion.Free);
        limb.AngularVelocity = new Vector3(3f, 0, 0);
        Steps(world, 20);
        Assert.True(Twist() > 30f, $"freed, the twist should turn on, but it stands at {Twist():0}°");
        Set(ConfigurableJointMotion.Limited);
        limb.AngularVelocity = Vector3.Zero;
        Steps(world, 60);
        Assert.InRange(Twist(), 0f, 13f);
    }

    // At every substep count: a limit the library enforces only once passed overshot by a substep's turn.
    [Theory]
    [InlineData(4f, 30f, 0)]    // turning +X stops at the high limit
    [InlineData(-4f, -5f, 0)]   // turning −X stops at the low limit
    [InlineData(4f, 30f, 1)]
    [InlineData(-4f, -5f, 1)]
    [InlineData(4f, 30f, 2)]
    [InlineData(-4f, -5f, 2)]
    [InlineData(4f, 30f, 4)]
    public void TwistLimitsAreLowAndHighInTheJointFrame(float spin, float expectedDeg, int substeps)
    {
        var (_, _, world) = NewWorld();
        if (substeps > 0) world.SubstepCount = substeps;
        world.Gravity = Vector3.Zero;
        var (limb, j) = Limb(1f, Vector3.UnitX, Vector3.UnitY);
        j.AngularXMotion = ConfigurableJointMotion.Limited;
        j.LowAngularXLimit = new SoftJointLimit(-5f);
        j.HighAngularXLimit = new SoftJointLimit(30f);
        world.Step(0.02f);
        limb.AngularVelocity = new Vector3(spin, 0, 0);
        float extreme = 0f, twist = 0f;
        for (int i = 0; i < 30; i++)
        {
            world.Step(0.02f);
            var q = j.CurrentJointRotation;
            twist = 2f * MathF.Atan2(q.X, q.W) * 180f / MathF.PI;
            if (MathF.Abs(twist) > MathF.Abs(extreme)) extreme = twist;
        }
        // Reaches the limit on its own side and is stopped there (within a degree or two), and held
        // there rather than thrown back.
        Assert.InRange(MathF.Abs(extreme), MathF.Abs(expectedDeg) - 2f, MathF.Abs(expectedDeg) + 2f);
        Assert.Equal(MathF.Sign(expectedDeg), MathF.Sign(extreme));
        Assert.InRange(twist * MathF.Sign(expectedDeg), MathF.Abs(expectedDeg) - 2f, MathF.Abs(expectedDeg) + 2f);
    }

    [Fact]
    public void WorldJointsOfAnInstantiatedTemplateRestWhereTheTemplateWasPut()
    {
        var (_, _, world) = NewWorld();
        world.Gravity = Vector3.Zero;
        var template = new Prefab("post", scene =>
        {
            var root = new GameObject(scene, "post");
            root.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 1f, 0.2f);
            var rb = root.AddComponent<Rigidbody>();
            var j = root.AddComponent<ConfigurableJoint>();
            j.XMotion = j.YMotion = j.ZMotion = ConfigurableJointMotion.Locked;
            var drive = new JointDrive(5000f, 50f, float.PositiveInfinity);
            j.AngularXDrive = j.AngularYZDrive = drive;
            var tip = new GameObject(scene, "tip");
            tip.Transform.SetParent(root.Transform, false);
            tip.Transform.LocalPosition = new Vector3(0, 1f, 0);
            tip.AddComponent<SphereCollider>().Radius = 0.1f;
            tip.AddComponent<Rigidbody>();
            tip.AddComponent<FixedJoint>();
            // Anything that makes the world sync mid-build must not pin the template at the origin.
            Knockabout.Platform.Physics.IgnoreCollision(root.GetComponent<Collider>()!, tip.GetComponent<Collider>()!);
            return root;
        });
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var post = EngineObject.Instantiate(template, new Vector3(3, 0, 2), turned);
        Steps(world, 40);
        Assert.Equal(new Vector3(3, 0, 2), post.Transform.Position, new Vector3Comparer(0.01f));
        Assert.InRange(MathX.Angle(turned, post.Transform.Rotation), 0f, 0.5f);
        Assert.Equal(new Vector3(3, 1, 2), post.Transform.Find("tip")!.Position, new Vector3Comparer(0.01f));
    }

    [Theory]
    [InlineData(ConfigurableJointMotion.Free, ConfigurableJointMotion.Locked, ConfigurableJointMotion.Locked)] // slides along X
    [InlineData(ConfigurableJointMotion.Free, ConfigurableJointMotion.Locked, ConfigurableJointMotion.Free)]   // moves in the XZ plane
    public void FreeLinearAxesLetTheAnchorSlideOnlyAlongThem(ConfigurableJointMotion x, ConfigurableJointMotion y, ConfigurableJointMotion z)
    {
        var (_, _, world) = NewWorld();
        var rb = Box("slider", new Vector3(0, 2, 0), new Vector3(0.2f));
        var j = rb.GameObject.AddComponent<ConfigurableJoint>();
        j.XMotion = x; j.YMotion = y; j.ZMotion = z;
        j.AngularXMotion = j.AngularYMotion = j.AngularZMotion = ConfigurableJointMotion.Locked;
        rb.Velocity = new Vector3(1f, 0.5f, 1f);
        Steps(world, 25);
        var p = rb.Transform.Position;
        Assert.InRange(p.Y, 1.99f, 2.01f);               // held against gravity and the push
        Assert.InRange(p.X, 0.45f, 0.55f);               // free: 1 m/s for 0.5 s
        if (z == ConfigurableJointMotion.Free) Assert.InRange(p.Z, 0.45f, 0.55f);
        else Assert.InRange(p.Z, -0.01f, 0.01f);
    }

    [Fact]
    public void JoinedBodiesDoNotCollide()
    {
        var (_, _, world) = NewWorld();
        world.Gravity = Vector3.Zero;
        var a = Box("a", Vector3.Zero, new Vector3(0.5f));
        var b = Box("b", new Vector3(0.3f, 0, 0), new Vector3(0.5f)); // overlapping
        var j = b.GameObject.AddComponent<ConfigurableJoint>();
        j.ConnectedBody = a;
        Steps(world, 20);
        Assert.Equal(0.3f, b.Transform.Position.X, 2);
        Assert.Equal(0f, a.Transform.Position.X, 2);
    }

    [Fact]
    public void FixedJointWeldsThenBreaksWithBreakForceZero()
    {
        var (_, loop, _) = NewWorld();
        var anchor = Box("anchor", new Vector3(0, 3, 0), new Vector3(0.3f));
        anchor.IsKinematic = true;
        var hanging = Box("hanging", new Vector3(0, 2.6f, 0), new Vector3(0.3f), 2f);
        var weld = hanging.GameObject.AddComponent<FixedJoint>();
        weld.ConnectedBody = anchor;
        loop.RunFor(0.5f, 0.02f);
        Assert.InRange(hanging.Transform.Position.Y, 2.59f, 2.61f);
        Assert.InRange(weld.CurrentForce, 2f * 9.81f * 0.9f, 2f * 9.81f * 1.1f);

        weld.BreakForce = 0f;
        loop.Tick(0.02f);
        Assert.True(weld == null, "a broken joint is removed");
        loop.RunFor(0.5f, 0.02f);
        Assert.True(hanging.Transform.Position.Y < 2f);
    }

    [Fact]
    public void FixedJointHoldsBelowItsBreakForceAndBreaksAbove()
    {
        var (_, loop, _) = NewWorld();
        var hanging = Box("hanging", new Vector3(0, 2, 0), new Vector3(0.3f), 1f);
        var weld = hanging.GameObject.AddComponent<FixedJoint>();
        weld.BreakForce = 15f;
        loop.RunFor(0.3f, 0.02f);
        Assert.True(weld != null);
        hanging.Mass = 2f; // 19.6 N now
        loop.RunFor(0.1f, 0.02f);
        Assert.True(weld == null);
    }

    // A light end of a chain given a blow's impulse (100 N·s on 0.7 kg) leaves its socket by metres
    // in one step; projected, it is put back within the distance every step, both links of the chain.
    // Switched on after the joints have stepped, it holds from the next step as well. Shin and foot
    // put a metre off the root together, the foot's joint first in the list: the foot, in place on
    // the shin, is left off its socket when the shin is put back after it, unless looked at again.
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void ProjectionKeepsAFlungChainOnItsSockets(bool switchedOnLate, bool footJointFirst)
    {
        var (_, loop, _) = NewWorld();
        var root = Box("root", new Vector3(0f, 1f, 0f), new Vector3(0.3f, 0.3f, 0.3f), 10f);
        root.IsKinematic = true;
        var shin = Box("shin", new Vector3(0f, 0.6f, 0f), new Vector3(0.1f, 0.5f, 0.1f), 1.5f);
        var foot = Box("foot", new Vector3(0f, 0.3f, 0.05f), new Vector3(0.1f, 0.08f, 0.2f), 0.7f);
        ConfigurableJoint ShinJoint() => Socket(shin, root, new Vector3(0f, 0.25f, 0f));
        ConfigurableJoint FootJoint() => Socket(foot, shin, new Vector3(0f, 0.05f, -0.05f));
        var joints = footJointFirst ? new[] { FootJoint(), ShinJoint() } : new[] { ShinJoint(), FootJoint() };
        if (switchedOnLate) foreach (var j in joints) j.ProjectionMode = JointProjectionMode.None;
        loop.Tick(0.02f);
        if (switchedOnLate) foreach (var j in joints) j.ProjectionMode = JointProjectionMode.Position;
        if (footJointFirst) { shin.Transform.Position += new Vector3(0f, 0f, 1f); foot.Transform.Position += new Vector3(0f, 0f, 1f); }
        else foot.AddForce(new Vector3(0f, 60f, 80f), ForceMode.Impulse);
        for (int step = 0; step < 10; step++)
        {
            loop.Tick(0.02f);
            foreach (var j in joints)
            {
                float gap = Vector3.Distance(j.Body!.Transform.TransformPoint(j.Anchor), j.ConnectedBody!.Transform.TransformPoint(j.ConnectedAnchor));
                Assert.True(gap <= j.ProjectionDistance + 1e-3f, $"{j.GameObject.Name} {gap:F3} m off its socket after step {step + 1}");
            }
        }
    }

    // A threaded step looks at every socket on the threads before the game thread moves bodies
    // back: chains of three links, their joints listed in every order, put off their sockets or
    // struck, end where one thread puts them, each on its socket.
    [Fact]
    public void ThreadedProjectionMovesTheSameBodiesAsOneThread()
    {
        static (List<Vector3> poses, List<ConfigurableJoint> joints) Run(int multithreadFrom)
        {
            var (_, loop, world) = NewWorld();
            world.MultithreadFromBodies = multithreadFrom;
            var parts = new List<Rigidbody>();
            var joints = new List<ConfigurableJoint>();
            for (int c = 0; c < 30; c++)
            {
                var at = new Vector3(c % 6 * 2f, 0f, c / 6 * 2f);
                var root = Box("root", at + new Vector3(0f, 1.5f, 0f), new Vector3(0.3f, 0.3f, 0.3f), 10f);
                root.IsKinematic = true;
                var thigh = Box("thigh", at + new Vector3(0f, 1.1f, 0f), new Vector3(0.12f, 0.5f, 0.12f), 2f);
                var shin = Box("shin", at + new Vector3(0f, 0.6f, 0f), new Vector3(0.1f, 0.5f, 0.1f), 1.5f);
                var foot = Box("foot", at + new Vector3(0f, 0.3f, 0.05f), new Vector3(0.1f, 0.08f, 0.2f), 0.7f);
                var links = new (Rigidbody body, Rigidbody parent, Vector3 anchor)[]
                {
                    (thigh, root, new Vector3(0f, 0.25f, 0f)), (shin, thigh, new Vector3(0f, 0.25f, 0f)), (foot, shin, new Vector3(0f, 0.05f, -0.05f)),
                };
                for (int k = 0; k < 3; k++)
                {
                    var (body, parent, anchor) = links[c % 2 == 0 ? (k + c / 2) % 3 : (2 - k + c / 2) % 3];
                    joints.Add(Socket(body, parent, anchor));
                }
                parts.AddRange(new[] { thigh, shin, foot });
            }
            loop.Tick(0.02f);
            for (int c = 0; c < 30; c++)
            {
                if (c % 3 == 0) foreach (var p in parts.Skip(c * 3).Take(3)) p.Transform.Position += new Vector3(0f, 0f, 1f);
                else parts[c * 3 + c % 3].AddForce(new Vector3(0f, 60f, 80f), ForceMode.Impulse);
            }
            for (int step = 0; step < 5; step++) loop.Tick(0.02f);
            return (parts.Select(p => p.Transform.Position).ToList(), joints);
        }
        var one = Run(int.MaxValue);
        var threaded = Run(0);
        Assert.Equal(one.poses, threaded.poses);
        foreach (var j in threaded.joints)
        {
            float gap = Vector3.Distance(j.Body!.Transform.TransformPoint(j.Anchor), j.ConnectedBody!.Transform.TransformPoint(j.ConnectedAnchor));
            Assert.True(gap <= j.ProjectionDistance + 1e-3f, $"{j.GameObject.Name} {gap:F3} m off its socket");
        }
    }

    private static ConfigurableJoint Socket(Rigidbody body, Rigidbody parent, Vector3 anchor)
    {
        var j = body.GameObject.AddComponent<ConfigurableJoint>();
        j.Anchor = anchor;
        j.XMotion = j.YMotion = j.ZMotion = ConfigurableJointMotion.Locked;
        j.ConnectedBody = parent;
        j.ConnectedAnchor = parent.Transform.InverseTransformPoint(body.Transform.TransformPoint(anchor));
        j.ProjectionMode = JointProjectionMode.Position;
        j.ProjectionDistance = 0.05f;
        return j;
    }
}
