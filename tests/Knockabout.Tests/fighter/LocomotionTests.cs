/*
 * Checks how a fighter walks, crouches and follows, by calling LegsMoving, PlayerMovement,
 * PlayerCrouch or Update directly and reading joint targets, timers and pelvis velocity. The step
 * tests start from Stepper, which places the feet and clears the joint targets; the walk flags and
 * foot positions then decide which leg moves. Stepping advances by a fixed 0.02 s per call, while
 * the opponent's follow timer counts down by the frame time a test sets. Tests that read a pelvis
 * velocity call Sync first, so that the rigid bodies exist.
 */
using System.Numerics;
using Knockabout.Game;
using Knockabout.Platform;
using static Knockabout.Tests.Fighter.FighterFixture;

namespace Knockabout.Tests.Fighter;

public class LocomotionTests
{
    private static (FighterFixture fx, RagdollCharacter f) Stepper(float rightFootZ, float leftFootZ)
    {
        var fx = new FighterFixture();
        var f = fx.Player();
        Part(f, RagdollCharacter.RightFootPart).Position = new Vector3(-0.1f, 0.04f, rightFootZ);
        Part(f, RagdollCharacter.LeftFootPart).Position = new Vector3(0.1f, 0.04f, leftFootZ);
        // Zeroed targets let a test read a nudge directly as the X component, with nothing left
        // over from the built pose.
        foreach (var j in f.JointParts) j.TargetRotation = Quaternion.Identity;
        return (fx, f);
    }

    [Fact]
    public void ARightStepLastsThirteenPhysicsStepsAndTheLeftBeginsInTheSameStep()
    {
        var (_, f) = Stepper(-0.1f, 0.1f);
        f.TimeStep = 0.25f;
        f.WalkF = true;
        f.LegsHeight = 1f;
        // Twelve calls of 0.02 s make 0.24 s, still short of the 0.25 s TimeStep. The thirteenth
        // reaches 0.26 s, ends the right step and already counts 0.02 s for the left one.
        for (int i = 0; i < 12; i++) f.LegsMoving();
        Assert.True(f.StepR);
        Assert.False(f.StepL);
        f.LegsMoving();
        Assert.False(f.StepR);
        Assert.True(f.StepL);
        Assert.Equal(0f, f.Step_R_Time);
        Assert.Equal(0.02f, f.Step_L_Time, 5);
        // One choice per walking phase: the latches keep the back foot from being chosen again.
        Assert.True(f.Flag_Leg_R && f.Flag_Leg_L);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(5f)]
    public void NudgesScaleWithLegsHeight(float legsHeight)
    {
        var (_, f) = Stepper(-0.1f, 0.1f);
        f.TimeStep = 0.25f;
        f.LegsHeight = legsHeight;
        f.WalkF = true;
        f.LegsMoving();
        // At LegsHeight 5 the right thigh gets 0.35 and the joint below it -0.4. W stays exactly 1
        // because the nudge is added to X without normalising the quaternion.
        Assert.Equal(0.07f * legsHeight, f.JointParts[4].TargetRotation.X, 5);
        Assert.Equal(-0.08f * legsHeight, f.JointParts[5].TargetRotation.X, 5);
        Assert.Equal(1f, f.JointParts[4].TargetRotation.W);
        // The other thigh is pushed back, then (its own leg idle) eased towards its rest in the same step.
        var pushed = MathX.Nlerp(new Quaternion(-0.01f * legsHeight, 0f, 0f, 1f), f.StartUpperLeftLegTarget, 8f * 0.02f);
        Assert.Equal(pushed.X, f.JointParts[7].TargetRotation.X, 5);
    }

    [Fact]
    public void ABackwardStepBendsTheKneeAndLeavesTheThigh()
    {
        // The feet are swapped compared with the forward tests: walking backwards, the right leg
        // is chosen when it is the one in front.
        var (_, f) = Stepper(0.1f, -0.1f);
        f.TimeStep = 0.25f;
        f.LegsHeight = 5f;
        f.WalkB = true;
        f.LegsMoving();
        Assert.True(f.StepR);
        Assert.Equal(0f, f.JointParts[4].TargetRotation.X);
        // A forward step at the same height gives this joint -0.4 and the thigh 0.35; here the
        // knee does all the lifting. The other thigh is pushed by +0.05 instead of -0.05 before it
        // eases.
        Assert.Equal(-0.6f, f.JointParts[5].TargetRotation.X, 5);
        var pushed = MathX.Nlerp(new Quaternion(0.05f, 0f, 0f, 1f), f.StartUpperLeftLegTarget, 8f * 0.02f);
        Assert.Equal(pushed.X, f.JointParts[7].TargetRotation.X, 5);
    }

    [Fact]
    public void AnIdleLegEasesBackToItsRestTarget()
    {
        var (_, f) = Stepper(0.1f, -0.1f);
        var bent = Quaternion.Normalize(new Quaternion(0.5f, 0f, 0f, 1f));
        f.JointParts[4].TargetRotation = bent;
        f.LegsMoving();
        // Neither walk flag is set, so the one call only eases: a blend of 8 × 0.02 = 0.16 towards
        // the rest target.
        var expected = MathX.Nlerp(bent, f.StartUpperRightLegTarget, 8f * 0.02f);
        Assert.True(MathX.Angle(expected, f.JointParts[4].TargetRotation) < 0.01f);
    }

    [Fact]
    public void WithoutLeanTheFrameLoopResetsTheStepsAndLeansTheBody()
    {
        var fx = new FighterFixture();
        var f = fx.Player();
        fx.FrameTime(1f / 60f);
        var before = new Quaternion(0.2f, 0.1f, 0f, 0.97f);
        f.JointParts[0].TargetRotation = before;
        f.StepR = true;
        f.Step_R_Time = 0.1f;
        f.Flag_Leg_L = true;
        f.InvokeUpdate();
        Assert.False(f.WalkF || f.WalkB);
        Assert.False(f.StepR || f.StepL || f.Flag_Leg_R || f.Flag_Leg_L);
        Assert.Equal(0f, f.Step_R_Time);
        // Only X is replaced, by -0.1; the other components of the old target are kept. The blend
        // is 6 × 0.02 = 0.12, not the 0.1 that the 1/60 s frame time would give, so the lean does
        // not follow the frame rate.
        var expected = MathX.Nlerp(before, new Quaternion(-0.1f, 0.1f, 0f, 0.97f), 6f * 0.02f);
        Assert.True(MathX.Angle(expected, f.JointParts[0].TargetRotation) < 0.01f);
        Assert.Equal(1f, f.JointParts[0].TargetRotation.Length(), 4);
    }

    [Theory]
    [InlineData(0.5f, 5f)]
    [InlineData(0f, 0f)]
    [InlineData(-1f, -10f)]
    public void TheJoystickSetsThePlayersSpeedAlongTheFightLine(float x, float expectedZ)
    {
        var fx = new FighterFixture();
        var f = fx.Player();
        f.moveSpeed = 10f;
        fx.Sync();
        var pelvis = f.PlayerParts[1].GetComponent<Rigidbody>()!;
        // Each axis starts with a value that shows its treatment: X must be zeroed, Y kept so that
        // a fall goes on, and Z overwritten, even with the stick at rest.
        pelvis.Velocity = new Vector3(3f, -2f, 7f);
        f.variableJoystick = fx.Joystick(new Vector2(x, 0f));
        f.PlayerMovement();
        Assert.Equal(new Vector3(0f, -2f, expectedZ), pelvis.Velocity);
        Assert.Equal(RigidbodyConstraints.FreezePositionX, pelvis.Constraints);
    }

    [Theory]
    [InlineData(-0.5f, false)]
    [InlineData(-0.51f, true)]
    public void CrouchingStartsBelowHalfDown(float y, bool crouches)
    {
        var fx = new FighterFixture();
        var f = fx.Player();
        f.moveSpeed = 10f;
        fx.Sync();
        var pelvis = f.PlayerParts[1].GetComponent<Rigidbody>()!;
        f.variableJoystick = fx.Joystick(new Vector2(0f, y));
        f.PlayerCrouch();
        Assert.Equal(crouches, pelvis.FreezeRotation);
        Assert.Equal(crouches ? RigidbodyConstraints.FreezeRotation : RigidbodyConstraints.None, f.PlayerParts[6].GetComponent<Rigidbody>()!.Constraints);
        // A crouch puts the core stiffness on both joints; otherwise the body and the pelvis each
        // have their own drive, so the two lines expect different values when standing.
        AssertDrive(crouches ? f.CoreStiffness : f.Spring500, f.JointParts[0].AngularXDrive);
        AssertDrive(crouches ? f.CoreStiffness : f.PelvisStiffness, f.JointParts[1].AngularYZDrive);
        // The downward speed is the stick's y times moveSpeed: -0.51 × 10 = -5.1.
        if (crouches) Assert.Equal(-5.1f, pelvis.Velocity.Y, 4);
    }

    [Fact]
    public void AnOpponentWaitsThreeSecondsAfterBeingCloseThenWalksAtThirtyPercent()
    {
        var fx = new FighterFixture();
        var player = fx.Player();
        var enemy = fx.Enemy();
        fx.Sync();
        enemy.moveSpeed = 10f;
        enemy.player = player.GameObject;
        enemy.enemy = enemy.GameObject;
        var pelvis = enemy.PlayerParts[1].GetComponent<Rigidbody>()!;
        player.COM = Vector3.Zero;

        // Two metres from the player counts as close and fills the timer to 3 s.
        enemy.COM = new Vector3(0f, 0f, 2f);
        enemy.PlayerMovement();
        Assert.Equal(3f, enemy.followPlayerTimer);

        enemy.COM = new Vector3(0f, 0f, 2.5f);
        fx.FrameTime(0.5f);
        pelvis.Velocity = Vector3.Zero;
        // At 2.5 m the timer is no longer refilled, and six calls of 0.5 s use up the 3 s. Landing
        // on zero still counts as waiting, so the pelvis has not moved.
        for (int i = 0; i < 6; i++) enemy.PlayerMovement();
        Assert.Equal(0f, enemy.followPlayerTimer, 5);
        Assert.Equal(0f, pelvis.Velocity.Z);
        enemy.PlayerMovement();
        // Thirty percent of moveSpeed 10 is 3, negative because the player stands at a lower z.
        Assert.Equal(-3f, pelvis.Velocity.Z, 4);

        // Staggered opponents neither walk nor refill the timer.
        enemy.hitController = enemy.GetComponent<HitController>();
        enemy.hitController!.receiveHit = true;
        // One metre would normally refill the timer, so a value still at or below zero shows that
        // the hit blocks it.
        enemy.COM = new Vector3(0f, 0f, 1f);
        enemy.PlayerMovement();
        Assert.True(enemy.followPlayerTimer <= 0f);
    }
}
