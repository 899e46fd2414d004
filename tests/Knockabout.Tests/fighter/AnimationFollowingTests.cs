/*
 * Tests what carries a fighter through a scripted animation: the conversion of a desired rotation
 * into a joint target, the follower on a body part, the placing of the model, an object that moves
 * as if parented, and the release when a move stops. The small tests create a Scene before their
 * objects and call the Invoke methods by hand, so each update is a single exact step. Tests that
 * need whole fighters or their joints take them from FighterFixture. Rotations are compared by the
 * angle between them, with a tolerance for rounding.
 */
using System.Numerics;
using Knockabout.Game;
using Knockabout.Platform;

namespace Knockabout.Tests.Fighter;

public class AnimationFollowingTests
{
    /// <summary>
    /// Two perpendicular unit pairs come first, then two pairs that are neither unit length nor
    /// perpendicular. The last has a dot product of 2, so the conversion has to build a proper
    /// frame itself.
    /// </summary>
    public static TheoryData<Vector3, Vector3> Axes => new()
    {
        { Vector3.UnitX, Vector3.UnitY },
        { Vector3.UnitY, Vector3.UnitX },
        { new Vector3(0.3f, -0.8f, 0.5f), new Vector3(1f, 0.2f, -0.4f) },
        { new Vector3(0f, 0f, 2f), new Vector3(0f, 3f, 1f) },
    };

    [Theory]
    [MemberData(nameof(Axes))]
    public void ATargetEqualToTheStartGivesTheIdentityWhateverTheAxes(Vector3 axis, Vector3 secondary)
    {
        // The squares of these components sum to 1.02, so without normalising it would not be a
        // pure rotation.
        var start = Quaternion.Normalize(new Quaternion(0.2f, -0.4f, 0.1f, 0.9f));
        foreach (bool world in new[] { false, true })
        {
            var q = ConfigurableJointExtensions.ComputeTargetRotation(axis, secondary, start, start, world);
            Assert.True(MathX.Angle(Quaternion.Identity, q) < 0.01f, $"world {world}: {q}");
        }
    }

    [Fact]
    public void TheConversionUndoesTheDesiredTurnInTheJointFrame()
    {
        // A joint whose frame is the body's own frame: turning the body by R from its start asks for R⁻¹.
        var turn = MathX.AngleAxis(30f, Vector3.UnitY);
        // With X and Y as axes and an identity start, the frame changes cancel out and only the
        // inversion is left: 30 degrees about Y must come back as 30 degrees the other way.
        var q = ConfigurableJointExtensions.ComputeTargetRotation(Vector3.UnitX, Vector3.UnitY, turn, Quaternion.Identity, false);
        Assert.True(MathX.Angle(Quaternion.Inverse(turn), q) < 0.01f);
    }

    [Fact]
    public void UsingAJointInTheOtherSpaceLogsAndStillSetsTheTarget()
    {
        var fx = new FighterFixture();
        var joint = fx.Player().JointParts[1];
        // Sets up the mismatch on purpose: a world-space joint driven through the local-space
        // call.
        joint.ConfiguredInWorldSpace = true;
        using var cap = new LogCapture();
        var turn = MathX.AngleAxis(40f, Vector3.UnitY);
        joint.SetTargetRotationLocal(turn, Quaternion.Identity);
        Assert.Contains("SetTargetRotationLocal should not be used with joints that are configured in world space. For world space joints, use SetTargetRotation.", cap.Of(LogLevel.Error));
        // The error does not stop the call. A target more than a degree from identity shows that
        // the rotation was still written.
        Assert.True(MathX.Angle(Quaternion.Identity, joint.TargetRotation) > 1f);
        // Flipping the flag back creates the opposite mismatch for the world-space call.
        joint.ConfiguredInWorldSpace = false;
        joint.SetTargetRotation(turn, Quaternion.Identity);
        Assert.Contains("SetTargetRotation must be used with joints that are configured in world space. For local space joints, use SetTargetRotationLocal.", cap.Of(LogLevel.Error));
    }

    /// <summary>
    /// The fraction is 15 times the frame time, capped at 1: 0.1 s gives 1.5 and so 1, while 1/60 s
    /// gives 0.25.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 1f)]
    [InlineData(1f / 60f, 0.25f)]
    public void AFollowerClosesOnItsBoneByFifteenTimesTheFrameTime(float dt, float fraction)
    {
        var scene = new Scene { ThrowOnCallbackException = true };
        var follower = new GameObject("part").AddComponent<RiggedAnimationFollow>();
        var bone = new GameObject("bone").Transform;
        bone.SetPositionAndRotation(new Vector3(4f, 2f, -8f), MathX.Euler(0f, 90f, 0f));
        scene.Clock.FrameDeltaTime = dt;

        // With no target given yet, an update must leave the part at the origin.
        follower.InvokeUpdate();
        Assert.Equal(Vector3.Zero, follower.Transform.Position);

        follower.StartAnimationWithTarget(bone);
        follower.InvokeUpdate();
        // The part starts at the origin, so the share of the way covered is simply the bone's
        // position times the fraction: (1, 0.5, -2) at a quarter, with 22.5 of the 90 degrees
        // turned.
        Assert.True(Vector3.Distance(bone.Position * fraction, follower.Transform.Position) < 1e-4f);
        Assert.Equal(90f * fraction, MathX.Angle(Quaternion.Identity, follower.Transform.Rotation), 1);

        follower.StopAnimation();
        var stopped = follower.Transform.Position;
        // In the 0.1 s case the part already sits on its bone, so it is the 1/60 s case that shows
        // the following has ended.
        follower.InvokeUpdate();
        Assert.Equal(stopped, follower.Transform.Position);
    }

    [Fact]
    public void TheModelGoesUnderTheMarkerAtItsOwnHeight()
    {
        var scene = new Scene { ThrowOnCallbackException = true };
        var model = new GameObject("model").AddComponent<RagdollAnimationReference>();
        model.Transform.Position = new Vector3(0f, 0.5f, 0f);
        var marker = new GameObject("marker").Transform;
        marker.Position = new Vector3(0.3f, 1.4f, 6f);
        model.SetRiggedModelPosition(marker);
        // X and Z come from the marker, while the height stays at the model's own 0.5 instead of
        // the marker's 1.4.
        Assert.Equal(new Vector3(0.3f, 0.5f, 6f), model.Transform.Position);
        // A missing marker leaves the model where it was.
        model.SetRiggedModelPosition(null);
        Assert.Equal(new Vector3(0.3f, 0.5f, 6f), model.Transform.Position);
    }

    [Fact]
    public void AnObjectMovingLikeAChildKeepsItsOffsetThroughMovesTurnsAndScalings()
    {
        var scene = new Scene { ThrowOnCallbackException = true };
        var parent = new GameObject("parent").Transform;
        parent.Position = new Vector3(1f, 0f, 0f);
        var child = new GameObject("child").AddComponent<MoveLikeHierarchyChild>();
        child.Transform.Position = new Vector3(1f, 0f, 2f);
        child.TargetParent = parent;
        // Start records the offset from the parent, here (0, 0, 2), so both positions and
        // TargetParent must be set before it.
        child.InvokeStart();

        parent.Position = new Vector3(5f, 1f, 0f);
        parent.Rotation = MathX.Euler(0f, 90f, 0f);
        parent.LocalScale = new Vector3(2f, 2f, 2f);
        child.InvokeUpdate();
        // The recorded offset goes through the parent's new scale and turn as well as its move,
        // which puts the child 4 units from the parent instead of 2.
        Assert.True(Vector3.Distance(parent.TransformPoint(new Vector3(0f, 0f, 2f)), child.Transform.Position) < 1e-4f);
        Assert.Equal(new Vector3(2f, 2f, 2f), child.Transform.LocalScale);
        Assert.True(MathX.Angle(parent.Rotation, child.Transform.Rotation) < 0.01f);

        // Nothing else moving it: a second update changes nothing.
        var p = child.Transform.Position;
        child.InvokeUpdate();
        Assert.True(Vector3.Distance(p, child.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void StoppingAScriptedMoveKnocksOutOnlyAnOpponent()
    {
        var fx = new FighterFixture();
        var player = fx.Player();
        var enemy = fx.Enemy();
        // The flags are set directly, so the stop is tested without playing a clip.
        player.isAnimationFollowing = true;
        enemy.isAnimationFollowing = true;
        player.StopRiggedAnimation();
        enemy.StopRiggedAnimation();
        Assert.False(player.AnimationFollowing());
        Assert.False(player.GetComponent<HitController>()!.dead);
        Assert.True(enemy.GetComponent<HitController>()!.dead);
        // Being knocked out also leaves the enemy limp, with its joints on the off drive and its
        // body handed back to physics.
        FighterFixture.AssertDrive(enemy.DriveOff, enemy.JointParts[4].AngularXDrive);
        Assert.False(enemy.PlayerParts[0].GetComponent<Rigidbody>()!.IsKinematic);
    }
}
