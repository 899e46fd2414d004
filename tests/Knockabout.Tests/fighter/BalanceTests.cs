/*
 * Tests how a fighter keeps its balance, goes down and goes limp. Pose places the centre of mass,
 * the feet and the height of the body over the pelvis, then Balance is called directly and the
 * test reads the walk flags, LegsHeight, Fall and the joint drives it leaves behind. Other tests
 * cover the centre of mass itself, the switch into and out of the ragdoll, and the drive records a
 * fighter builds from its strengths. Joint 0 is the body, 1 the pelvis, and 2 and 3 the upper
 * arms.
 */
using System.Numerics;
using Knockabout.Game;
using Knockabout.Platform;
using static Knockabout.Tests.Fighter.FighterFixture;

namespace Knockabout.Tests.Fighter;

public class BalanceTests
{
    // Centre of mass relative to both feet (at 0) along the facing, FallFactor 0.3.
    [Theory]
    [InlineData(1f, 0.05f, true, false, 1f)]
    [InlineData(1f, 0.35f, true, false, 5f)]
    [InlineData(1f, -0.45f, false, true, 1f)]
    [InlineData(1f, -0.55f, false, true, 5f)]
    [InlineData(-1f, 0.05f, true, false, 1f)]
    [InlineData(-1f, 0.35f, true, false, 5f)]
    [InlineData(-1f, -0.45f, false, true, 1f)]
    [InlineData(-1f, -0.55f, false, true, 5f)]
    public void LeanFlagsAndBalanceMargins(float facing, float ahead, bool walkF, bool walkB, float legsHeight)
    {
        var fx = new FighterFixture();
        var f = fx.Player();
        // The forward rows lie on either side of this 0.3: 0.05 keeps LegsHeight at 1 and 0.35
        // raises it to 5. Backwards the margin is wider, with the change falling between 0.45 and
        // 0.55.
        f.FallFactor = 0.3f;
        // Multiplying by the facing turns "ahead" into a world offset, so the rows for -1 mirror
        // those for 1 and must give the same flags.
        Pose(f, facing, facing * ahead, 0f, 0f);
        f.Balance();
        Assert.Equal(walkF, f.WalkF);
        Assert.Equal(walkB, f.WalkB);
        Assert.Equal(legsHeight, f.LegsHeight);
        Assert.False(f.Fall);
        // LegsHeight 1 means balanced and keeps the pelvis stiff; past the margin the pelvis joint
        // is let go to Spring0.
        AssertDrive(legsHeight == 1f ? f.PelvisStiffness : f.Spring0, f.JointParts[1].AngularXDrive);
        AssertDrive(legsHeight == 1f ? f.PelvisStiffness : f.Spring0, f.JointParts[1].AngularYZDrive);
    }

    [Fact]
    public void BetweenTheFeetNeitherFlagAndArmsGetTheirBalancedDrives()
    {
        var fx = new FighterFixture();
        var f = fx.Player();
        Pose(f, 1f, 0f, 0.1f, -0.1f);
        f.Balance();
        Assert.False(f.WalkF);
        Assert.False(f.WalkB);
        Assert.Equal(1f, f.LegsHeight);
        // In balance the upper arms are loose about X and held by Spring150 about the other two
        // axes.
        AssertDrive(f.Spring0, f.JointParts[2].AngularXDrive);
        AssertDrive(f.Spring150, f.JointParts[2].AngularYZDrive);
        AssertDrive(f.Spring0, f.JointParts[3].AngularXDrive);
        AssertDrive(f.Spring150, f.JointParts[3].AngularYZDrive);
    }

    /// <summary>
    /// The limit itself counts as down: a body 0.1 above the pelvis has fallen, one at 0.11 has
    /// not.
    /// </summary>
    [Theory]
    [InlineData(0.1f, true)]
    [InlineData(0.11f, false)]
    public void DownWhenTheBodyIsNotClearlyAboveThePelvis(float above, bool down)
    {
        var fx = new FighterFixture();
        var f = fx.Player();
        Pose(f, 1f, 0f, 0.1f, -0.1f, above);
        f.Balance();
        Assert.Equal(down, f.Fall);
        // Down overrides the balanced pelvis drive in the same frame.
        AssertDrive(down ? f.Spring0 : f.PelvisStiffness, f.JointParts[1].AngularXDrive);
    }

    [Theory]
    [InlineData(0.6f, 0.07f, 1.7f)]
    [InlineData(-0.8f, -0.09f, -1.7f)]
    public void ArmsPushUpUntilTheirLimitWhileDown(float ahead, float perFrame, float limit)
    {
        var fx = new FighterFixture();
        var f = fx.Player();
        f.FallFactor = 0.3f;
        var arm = f.JointParts[2];
        arm.TargetRotation = Quaternion.Identity;
        // The final 0 puts the body level with the pelvis, which makes the fighter down, and the
        // sign of the lean decides which way the arms push.
        Pose(f, 1f, ahead, 0f, 0f, 0f);
        f.Balance();
        Assert.Equal(perFrame, arm.TargetRotation.X, 5);
        AssertDrive(f.Spring320, arm.AngularYZDrive);
        // Forty calls are more than either row needs: 0.07 a call passes 1.7 on the 25th (1.75),
        // and 0.09 on the 19th (1.71).
        for (int i = 0; i < 40; i++) f.Balance();
        float settled = arm.TargetRotation.X;
        // The limit is tested before each step is added, so the arm may overshoot it, but by less
        // than one step.
        Assert.True(MathF.Abs(settled) >= MathF.Abs(limit) && MathF.Abs(settled) < MathF.Abs(limit) + MathF.Abs(perFrame));
        f.Balance();
        Assert.Equal(settled, arm.TargetRotation.X);
        // X is added to as a raw component and the quaternion is not normalised, so W keeps its
        // starting 1.
        Assert.Equal(1f, arm.TargetRotation.W);
    }

    [Fact]
    public void CentreOfMassIsTheMassWeightedMeanOfTheTwelveJointedParts()
    {
        var fx = new FighterFixture();
        var f = fx.Player();
        var expected = Vector3.Zero;
        for (int i = 0; i < 12; i++)
        {
            var joint = f.JointParts[i];
            // Equal masses reduce the weighted mean to a plain one, so each part adds a twelfth
            // and the expected centre is (5.5, 11, -5.5).
            joint.GetComponent<Rigidbody>()!.Mass = 2f;
            joint.Transform.Position = new Vector3(i, 2 * i, -i);
            expected += joint.Transform.Position / 12f;
        }
        // The markers never count.
        Part(f, RagdollCharacter.ComMarkerPart).Position = new Vector3(100f, 100f, 100f);
        // A marker 100 units away would pull the result far off if it were counted.
        f.Calculate_COM();
        Assert.True(Vector3.Distance(expected, f.CenterOfMass) < 1e-4f);
    }

    [Theory]
    [InlineData("Player", "PlayerCOM", true)]
    [InlineData("Enemy", "EnemyCOM", false)]
    [InlineData("Boss", "EnemyCOM", false)]
    public void SetUpTagsTheMarkerAndLimpKeepsOnlyThePlayerOnItsPlane(string tag, string markerTag, bool keepsFreeze)
    {
        var fx = new FighterFixture();
        var f = tag switch { "Player" => fx.Player(), "Enemy" => fx.Enemy(), _ => fx.Boss() };
        Assert.Equal(markerTag, f.PlayerParts[10].Tag);
        var pelvis = f.PlayerParts[1].GetComponent<Rigidbody>()!;
        Assert.Equal(RigidbodyConstraints.FreezePositionX, pelvis.Constraints);
        f.ActivateRagdoll();
        // Going limp lifts the X freeze from an enemy or boss, whereas the player keeps it and
        // stays in the plane of the fight.
        Assert.Equal(keepsFreeze ? RigidbodyConstraints.FreezePositionX : RigidbodyConstraints.None, pelvis.Constraints);
        foreach (var j in f.JointParts) AssertDrive(f.DriveOff, j.AngularYZDrive);
        f.DeactivateRagdoll();
        // Leaving the ragdoll restores two kinds of drive: the balance drive on the body joint and
        // the pose drive on the other eleven.
        AssertDrive(f.BalanceOn, f.JointParts[0].AngularXDrive);
        for (int i = 1; i < 12; i++) AssertDrive(f.PoseOn, f.JointParts[i].AngularXDrive);
    }

    [Fact]
    public void RecordsTakeTheStrengthsOnceAtCreation()
    {
        var fx = new FighterFixture();
        var f = fx.Player();
        AssertDrive(new JointDrive(f.limbStrength, 0f, float.PositiveInfinity), f.PoseOn);
        AssertDrive(new JointDrive(f.pelvisStrength, 100f, float.PositiveInfinity), f.PelvisStiffness);
        AssertDrive(new JointDrive(500f, 10f, float.PositiveInfinity), f.Spring500);
        var before = f.PoseOn;
        // Changing the strength afterwards must not reach the drive, since the records are built
        // once with the fighter.
        f.limbStrength = 1f;
        AssertDrive(before, f.PoseOn);
    }

    [Fact]
    public void SetIsKinematicLogsEveryCall()
    {
        var fx = new FighterFixture();
        var f = fx.Player();
        using var cap = new LogCapture();
        // The second call changes nothing about the state and must still log, so the message count
        // equals the call count.
        f.SetIsKinematic(false);
        f.SetIsKinematic(false);
        Assert.Equal(2, cap.Messages.Count(m => m == "-*-*-*--*-*- Set POSE -*-*-*-*-*-**-*-"));
    }
}
