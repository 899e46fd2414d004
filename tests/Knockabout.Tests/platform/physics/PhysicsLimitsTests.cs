/*
 * Feeds huge and NaN values to a body and its joint and checks that the simulation stays bounded
 * and says so in the log. The theory takes its cases from Absurd, applies each one to the lower of
 * two jointed boxes before every step, then reads positions, speeds and captured errors. A second
 * test guards the other side: strong but plausible values must go through unchanged and without an
 * error.
 */
using System.Numerics;
using Knockabout.Platform;
using static Knockabout.Tests.Platform.Physics.PhysicsFixture;

namespace Knockabout.Tests.Platform.Physics;

// Absurd values (a level's 1e30 move speed, a drag of 1e39) must stop at the physics layer with an
// error: before, they reached the physics library, made NaN and ended the game.
public class PhysicsLimitsTests
{
    /// <summary>
    /// Each entry is a label for failure messages and an action on the lower body or its joint; an
    /// action ignores the argument it does not need.
    /// </summary>
    public static TheoryData<string, Action<Rigidbody, ConfigurableJoint>> Absurd => new()
    {
        { "velocity", (rb, _) => rb.Velocity = new Vector3(0, 0, 1e30f) },
        { "angular velocity", (rb, _) => rb.AngularVelocity = new Vector3(-1e30f, 0, 0) },
        { "impulse", (rb, _) => rb.AddForce(new Vector3(0, 1e30f, 0), ForceMode.Impulse) },
        { "force", (rb, _) => rb.AddForce(new Vector3(0, 0, -1e30f)) },
        { "impulse at a point", (rb, _) => rb.AddForceAtPosition(new Vector3(1e30f, 0, 0), rb.WorldCenterOfMass + Vector3.UnitY, ForceMode.Impulse) },
        { "torque impulse", (rb, _) => rb.AddTorque(new Vector3(0, 1e30f, 0), ForceMode.Impulse) },
        { "drag", (rb, _) => rb.Drag = (float)1e39 },
        { "angular drag", (rb, _) => rb.AngularDrag = float.NaN },
        { "mass", (rb, _) => rb.Mass = 1e30f },
        { "joint target", (_, j) => j.TargetRotation = new Quaternion(float.NaN, 0, 0, 1) },
        { "teleport", (rb, _) => rb.Transform.Position = new Vector3(0, 0, 1e30f) },
        // What the solver itself may make of a degenerate body (no size, a mass far below its joints' pull).
        { "solver NaN", (rb, _) => rb.body!.Velocity = new Jitter2.LinearMath.JVector(float.NaN, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Absurd))]
    public void AnAbsurdValueIsRefusedWithAnErrorAndTheWorldStaysFinite(string what, Action<Rigidbody, ConfigurableJoint> apply)
    {
        var (_, _, world) = NewWorld();
        Ground();
        var upper = Box("upper", new Vector3(0, 1.2f, 0), new Vector3(0.1f, 0.4f, 0.1f));
        var lower = Box("lower", new Vector3(0, 0.7f, 0), new Vector3(0.1f, 0.4f, 0.1f));
        var j = lower.GameObject.AddComponent<ConfigurableJoint>();
        j.ConnectedBody = upper;
        j.Anchor = new Vector3(0, 0.25f, 0);
        j.XMotion = j.YMotion = j.ZMotion = ConfigurableJointMotion.Locked;
        j.AngularXDrive = j.AngularYZDrive = new JointDrive(500f, 20f, float.PositiveInfinity);
        // These steps run before the capture opens, so only messages from the absurd value count.
        // They also put the bodies into the solver, which the case writing to rb.body needs.
        Steps(world, 5);
        using var cap = new LogCapture();
        // The value comes back before each of the 30 steps, so an error logged at every refusal
        // would give about 30 entries and break the limit of two below.
        for (int i = 0; i < 30; i++)
        {
            apply(lower, j);
            world.Step(0.02f);
        }
        // The upper box is never given the value, but the joint could pass a bad state on to it,
        // so both are checked.
        foreach (var rb in new[] { upper, lower })
        {
            Assert.True(PhysicsLimits.Within(rb.Transform.Position, 100f), $"{what}: {rb.GameObject.Name} went to {rb.Transform.Position}");
            Assert.True(PhysicsLimits.Within(rb.Velocity, PhysicsLimits.MaxSpeed), $"{what}: {rb.GameObject.Name} moves at {rb.Velocity}");
        }
        var errors = cap.Of(LogLevel.Error);
        Assert.NotEmpty(errors);
        Assert.True(errors.Count() <= 2, $"{what}: a value refused every step is reported once, got {errors.Count()}");
    }

    [Fact]
    public void ValuesAFightUsesStillPass()
    {
        var (_, _, world) = NewWorld();
        var rb = Sphere("fist", Vector3.Zero, 0.05f, 0.5f);
        rb.UseGravity = false;
        // No step runs in this test, so the velocity read below comes from the impulse alone,
        // without gravity or drag.
        world.SyncIfNeeded();
        using var cap = new LogCapture();
        rb.Drag = 0f;
        rb.AddForce(new Vector3(0, 0, 15f * 5.5f), ForceMode.Impulse);   // the hardest kick: 165 m/s on half a kilo
        Assert.Equal(165f, rb.Velocity.Z, 2);
        rb.Velocity = new Vector3(0, 0, 10f);
        rb.Drag = 50f;
        // The tuples are compared exactly, so neither value may be clamped or rounded on its way
        // through.
        Assert.Equal((10f, 50f), (rb.Velocity.Z, rb.Drag));
        Assert.Empty(cap.Of(LogLevel.Error));
    }
}
