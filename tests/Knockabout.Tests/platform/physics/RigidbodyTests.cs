/*
 * Checks rigid bodies against hand-calculated motion: falling, force modes, frozen axes, kinematic
 * moves, teleports, nested bodies and repeatability. Each test makes a fresh world, builds bodies
 * with the fixture, sets velocities or forces, then steps and compares the transforms with the
 * expected result. Most steps last 0.02 s, so 50 of them make one second. Gravity is switched off
 * where it would blur the number under test.
 */
using System.Numerics;
using Knockabout.Platform;
using static Knockabout.Tests.Platform.Physics.PhysicsFixture;

namespace Knockabout.Tests.Platform.Physics;

public class RigidbodyTests
{
    [Fact]
    public void FreeFallMatchesHalfGTSquared()
    {
        var (_, _, world) = NewWorld();
        var rb = Sphere("ball", new Vector3(0, 100, 0), 0.25f);
        Steps(world, 50);
        float fallen = 100f - rb.Transform.Position.Y;
        // After 50 steps t is 1 s, so 4.905 m is expected and the 1% band ends at 4.954 m. Adding
        // gravity to the velocity and then moving, once per 0.02 s step, would give about 5.003 m
        // and fail.
        float expected = 0.5f * 9.81f * 1f * 1f;
        Assert.InRange(fallen, expected * 0.99f, expected * 1.01f);
        Assert.InRange(-rb.Velocity.Y, 9.81f * 0.99f, 9.81f * 1.01f);
    }

    /// <summary>
    /// An impulse is divided by the mass (3 / 2 = 1.5 and 3 / 0.5 = 6), while a velocity change
    /// ignores it (3 stays 3).
    /// </summary>
    [Theory]
    [InlineData(2f, ForceMode.Impulse, 3f, 1.5f)]
    [InlineData(0.5f, ForceMode.Impulse, 3f, 6f)]
    [InlineData(2f, ForceMode.VelocityChange, 3f, 3f)]
    public void InstantModesChangeVelocityAtOnce(float mass, ForceMode mode, float j, float dv)
    {
        var (_, _, world) = NewWorld();
        var rb = Sphere("ball", Vector3.Zero, 0.25f, mass);
        rb.UseGravity = false;
        // The velocity is read without any step in between, so the instant modes must act within
        // the AddForce call.
        world.SyncIfNeeded();
        rb.AddForce(new Vector3(j, 0, 0), mode);
        Assert.Equal(dv, rb.Velocity.X, 4);
    }

    [Theory]
    [InlineData(ForceMode.Force, 4f, 2f, 2f)]          // F/m · t over 1 s
    [InlineData(ForceMode.Acceleration, 4f, 2f, 4f)]   // a · t
    public void ContinuousModesActOverTheStep(ForceMode mode, float f, float mass, float dvPerSecond)
    {
        var (_, _, world) = NewWorld();
        var rb = Sphere("ball", Vector3.Zero, 0.25f, mass);
        rb.UseGravity = false;
        rb.Drag = 0f;
        // The force is added again before every step, because one call covers only one step. Force
        // 4 on 2 kg for 50 × 0.02 s gives 2 m/s; as an acceleration it gives 4 m/s whatever the
        // mass.
        for (int i = 0; i < 50; i++) { rb.AddForce(new Vector3(0, 0, f), mode); world.Step(0.02f); }
        Assert.Equal(dvPerSecond, rb.Velocity.Z, 3);
    }

    [Fact]
    public void FreezePositionXHoldsXExactlyWhileYAndZMove()
    {
        var (_, loop, _) = NewWorld();
        var rb = Box("pelvis", new Vector3(0.3f, 5, 0), new Vector3(0.3f, 0.2f, 0.2f));
        rb.Constraints = RigidbodyConstraints.FreezePositionX;
        rb.Velocity = new Vector3(2, 1, 3);
        // The push is applied 0.1 above the centre of mass, so it also spins the box. X must hold
        // against the starting velocity, the impulse and that spin.
        rb.AddForceAtPosition(new Vector3(5, 0, 5), rb.WorldCenterOfMass + new Vector3(0, 0.1f, 0), ForceMode.Impulse);
        loop.RunFor(0.5f, 0.02f);
        // There is no tolerance here: the frozen coordinate may not drift even by a rounding
        // error.
        Assert.Equal(0.3f, rb.Transform.Position.X);
        Assert.True(rb.Transform.Position.Y < 5f);
        Assert.True(rb.Transform.Position.Z > 1f);
    }

    [Fact]
    public void AssigningConstraintsReplacesTheSet()
    {
        var (_, _, world) = NewWorld();
        var rb = Box("b", Vector3.Zero, Vector3.One);
        rb.UseGravity = false;
        rb.Constraints = RigidbodyConstraints.FreezeAll;
        // If assignment added flags instead of replacing them, FreezeAll would survive this line
        // and the box would not move.
        rb.Constraints = RigidbodyConstraints.None;
        Assert.False(rb.FreezeRotation);
        rb.Velocity = new Vector3(1, 0, 0);
        Steps(world, 10);
        // 1 m/s over 10 steps of 0.02 s is 0.2 m.
        Assert.InRange(rb.Transform.Position.X, 0.19f, 0.21f);
        rb.FreezeRotation = true;
        // The bool is a view of the same flags: switching it on from an empty set gives exactly
        // the three rotation flags.
        Assert.Equal(RigidbodyConstraints.FreezeRotation, rb.Constraints);
        rb.AddTorque(new Vector3(0, 10, 0), ForceMode.Impulse);
        Steps(world, 5);
        Assert.Equal(0f, MathX.Angle(Quaternion.Identity, rb.Transform.Rotation), 3);
    }

    [Fact]
    public void KinematicBodyIgnoresForcesAndFollowsItsPose()
    {
        var (_, loop, world) = NewWorld();
        var rb = Box("platform", new Vector3(0, 1, 0), new Vector3(2, 0.2f, 2), 5f);
        rb.IsKinematic = true;
        rb.AddForce(new Vector3(0, 100, 0), ForceMode.Impulse);
        loop.RunFor(0.2f, 0.02f);
        // Neither the impulse nor ten steps of gravity may shift it, and the comparison is exact.
        Assert.Equal(new Vector3(0, 1, 0), rb.Transform.Position);
        // Moved from outside: it travels there in one step, moving like a body would.
        rb.Transform.Position = new Vector3(0, 1.5f, 0);
        world.Step(0.02f);
        Assert.Equal(1.5f, rb.WorldCenterOfMass.Y, 3);
        // The velocity comes from the distance covered in the step: 0.5 m / 0.02 s = 25 m/s.
        Assert.Equal(25f, rb.Velocity.Y, 1);
        Assert.Equal(new Vector3(0, 1.5f, 0), rb.Transform.Position);
    }

    [Fact]
    public void SettingADynamicBodysTransformTeleportsIt()
    {
        var (_, _, world) = NewWorld();
        var rb = Sphere("ball", Vector3.Zero, 0.25f);
        rb.UseGravity = false;
        rb.Velocity = new Vector3(1, 0, 0);
        Steps(world, 5);
        rb.Transform.Position = new Vector3(10, 0, 0);
        Steps(world, 1);
        // The step carries on from the new place with the old velocity: 10 + 1 × 0.02 = 10.02.
        // Unlike the kinematic move above, the jump itself must not turn into speed.
        Assert.InRange(rb.Transform.Position.X, 10.019f, 10.021f);
        Assert.Equal(1f, rb.Velocity.X, 3);
    }

    [Fact]
    public void NestedBodiesAreWrittenParentsFirst()
    {
        var (_, _, world) = NewWorld();
        var parent = Sphere("parent", new Vector3(0, 0, 0), 0.2f);
        var child = Sphere("child", new Vector3(0, 0, 0), 0.2f);
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vector3(0, 0, 3);
        parent.UseGravity = child.UseGravity = false;
        parent.Velocity = new Vector3(1, 0, 0);
        child.Velocity = new Vector3(0, 2, 0);
        Steps(world, 50);
        Assert.Equal(1f, parent.Transform.Position.X, 2);
        // After one second the child has moved only by its own velocity, 2 along y. If the
        // parent's movement were added to it, x would be 1 instead of 0.
        Assert.Equal(new Vector3(0, 2, 3), child.Transform.Position, new Vector3Comparer(0.02f));

        // Re-parented under another moving body (and scaled), it still lands where it flies.
        var other = Sphere("other", new Vector3(5, 5, 5), 0.2f);
        other.UseGravity = false;
        other.Velocity = new Vector3(0, 0, -1);
        other.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        Steps(world, 1);
        var before = child.Transform.Position;
        child.Transform.SetParent(other.Transform, true);
        other.Transform.LocalScale = new Vector3(2f);
        // Scaling the new parent moves the child, so its world position is put back before the
        // flight is measured.
        child.Transform.Position = before;
        Steps(world, 25);
        // 25 steps are 0.5 s, and at 2 m/s the child rises 1, whatever its turning, scaled parent
        // does.
        Assert.Equal(before + new Vector3(0, 1, 0), child.Transform.Position, new Vector3Comparer(0.02f));
    }

    // The write-back takes a nested body's pose from its parent body's, which holds only while it
    // knows which body is above it and that nothing on the way up is scaled. Each change comes
    // after the bodies have stepped and been moved (so only the change itself can tell them).
    [Theory]
    [InlineData("its parent body scaled")]
    [InlineData("an object above its parent scaled")]
    [InlineData("moved under another body")]
    [InlineData("moved to the root")]
    [InlineData("its parent moved under a scaled object")]
    public void ANestedBodyFollowsAChangeOfWhatIsAboveIt(string change)
    {
        var (_, _, world) = NewWorld();
        var holder = new GameObject("holder");
        var scaled = new GameObject("scaled");
        scaled.Transform.LocalScale = new Vector3(2f);
        var parent = Sphere("parent", Vector3.Zero, 0.2f);
        parent.Transform.SetParent(holder.Transform, false);
        var child = Sphere("child", Vector3.Zero, 0.2f);
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vector3(0, 0, 3);
        var other = Sphere("other", new Vector3(5, 5, 5), 0.2f);
        foreach (var rb in new[] { parent, child, other }) rb.UseGravity = false;
        parent.Velocity = new Vector3(1, 0, 0);
        child.Velocity = new Vector3(0, 2, 0);
        other.Velocity = new Vector3(0, 0, -1);
        other.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        parent.Transform.Position += new Vector3(0.5f, 0, 0); // a teleport, as animation following makes
        Steps(world, 10);

        switch (change)
        {
            case "its parent body scaled": parent.Transform.LocalScale = new Vector3(2f); break;
            case "an object above its parent scaled": holder.Transform.LocalScale = new Vector3(0.5f); break;
            case "moved under another body": child.Transform.SetParent(other.Transform, true); break;
            case "moved to the root": child.Transform.SetParent(null, true); break;
            case "its parent moved under a scaled object": parent.Transform.SetParent(scaled.Transform, false); break;
        }
        // Read after the change, because scaling or re-parenting may itself move the child. From
        // here only its own velocity counts: 2 m/s for 0.5 s is 1 along y.
        var before = child.Transform.Position;
        Steps(world, 25);
        Assert.Equal(before + new Vector3(0, 1, 0), child.Transform.Position, new Vector3Comparer(0.02f));
    }

    [Fact]
    public void IdenticalRunsGiveIdenticalPoses()
    {
        // Builds a loose stack of six boxes, each shifted and spun a little differently, so that
        // they collide as they fall. Contacts are where a dependence on order or leftover state
        // would show.
        static Vector3[] Run()
        {
            var (_, loop, _) = NewWorld();
            Ground();
            var bodies = new List<Rigidbody>();
            for (int i = 0; i < 6; i++)
            {
                var rb = Box("b" + i, new Vector3(0.05f * i, 0.6f + 0.55f * i, 0.03f * i), new Vector3(0.5f));
                rb.AddTorque(new Vector3(i, 1, 0), ForceMode.Impulse);
                bodies.Add(rb);
            }
            loop.RunFor(1.5f, 1f / 60f);
            // Adding the turned x axis to the position folds the orientation into the same vector,
            // so a difference in rotation shows up as well.
            return bodies.Select(b => b.Transform.Position + Vector3.Transform(Vector3.UnitX, b.Transform.Rotation)).ToArray();
        }
        // The vectors are compared without tolerance, so the two runs must agree exactly and not
        // just closely.
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void BadMassIsRefusedWithAClearError()
    {
        var (_, _, _) = NewWorld();
        using var cap = new LogCapture();
        var rb = Sphere("ball", Vector3.Zero, 0.25f, 2f);
        rb.Mass = -1f;
        // A refused value leaves the earlier mass in place; it is neither clamped nor reset to a
        // default.
        Assert.Equal(2f, rb.Mass);
        Assert.Contains(cap.Messages, m => m.Contains("Rigidbody.Mass"));
    }
}

/// <summary>
/// Treats two vectors as equal when the distance between them is at most the tolerance, so the
/// limit applies to the whole offset and not to each axis.
/// </summary>
internal sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors that count as equal must share a hash code, and with a tolerance no hash of the
    /// coordinates can promise that, so all get the same one.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
