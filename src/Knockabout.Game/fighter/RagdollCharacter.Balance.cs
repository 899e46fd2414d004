/*
 * Judges where the fighter's weight sits relative to its feet and answers with joint drives and
 * flags. Balance sets WalkF, WalkB and LegsHeight, which StandUping and the leg stepping then
 * read, so they act on its latest verdict. The limp and active switches overwrite the drives of
 * the same joints from one shared part list. Scripted animations take the bodies from physics, and
 * give them back, through SetIsKinematic.
 */
using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Game;

// Centre of mass, balance, falling and getting up, limp and active states.
public sealed partial class RagdollCharacter
{
    /// <summary>
    /// Takes the mass-weighted mean of the joint objects' positions. A part without a body weighs
    /// nothing, but at least one must have mass: a total of zero makes the result NaN.
    /// </summary>
    internal void Calculate_COM()
    {
        Vector3 sum = Vector3.Zero;
        float mass = 0f;
        for (int i = 0; i < JointParts.Length; i++)
        {
            var joint = JointParts[i];
            var body = _jointBodies[i] ??= joint.GetComponent<Rigidbody>();
            float m = body != null ? body.Mass : 0f;
            sum += m * joint.Transform.Position;
            mass += m;
        }
        COM = sum / mass;
    }

    internal void Balance()
    {
        // Scaling by the pelvis's forward z makes larger mean further ahead whichever way the
        // fighter faces. At forward z -1, a marker at 2 and feet at 2.3 and 2.5 give -2 against
        // -2.3 and -2.5, so the weight is ahead and WalkF is set.
        float f = JointParts[PelvisPart].Transform.Forward.Z;
        float c = f * PlayerParts[ComMarkerPart].Transform.Position.Z;
        float r = f * PlayerParts[RightFootPart].Transform.Position.Z;
        float l = f * PlayerParts[LeftFootPart].Transform.Position.Z;
        var bodyJoint = JointParts[BodyPart];
        var pelvisJoint = JointParts[PelvisPart];

        if (c < r && c < l) { WalkB = true; EaseTargetX(bodyJoint, -0.1f); }
        else WalkB = false;

        if (c > r && c > l) { WalkF = true; EaseTargetX(bodyJoint, 0f); }
        else WalkF = false;

        float F = FallFactor;
        // Leaning back is allowed 0.2 more than leaning forward: with a FallFactor of 0.3 the
        // weight must pass both feet by over 0.3 ahead or over 0.5 behind.
        bool outOfBalance = (c > r + F && c > l + F) || (c < r - (F + 0.2f) && c < l - (F + 0.2f));
        if (!outOfBalance)
        {
            pelvisJoint.SetDrives(PelvisStiffness);
            LegsHeight = 1f;
            EaseTargetX(JointParts[UpperRightArmPart], 0f);
            EaseTargetX(JointParts[UpperLeftArmPart], 0f);
            JointParts[UpperRightArmPart].AngularXDrive = Spring0;
            JointParts[UpperRightArmPart].AngularYZDrive = Spring150;
            JointParts[UpperLeftArmPart].AngularXDrive = Spring0;
            JointParts[UpperLeftArmPart].AngularYZDrive = Spring150;
        }
        else
        {
            pelvisJoint.SetDrives(Spring0);
            LegsHeight = 5f;
        }

        Fall = PlayerParts[BodyPart].Transform.Position.Y - 0.1f <= PlayerParts[PelvisPart].Transform.Position.Y;
        if (Fall)
        {
            // Must follow the balance branch, which may just have stiffened the pelvis; StandUping
            // likewise replaces the arm drives set there.
            pelvisJoint.SetDrives(Spring0);
            StandUping();
        }
    }

    internal void StandUping()
    {
        var rightArm = JointParts[UpperRightArmPart];
        var leftArm = JointParts[UpperLeftArmPart];
        if (WalkF)
        {
            rightArm.SetDrives(Spring320);
            leftArm.SetDrives(Spring320);
            EaseTargetX(JointParts[BodyPart], -0.1f);
            RaiseTargetX(rightArm);
            RaiseTargetX(leftArm);
        }
        if (WalkB)
        {
            rightArm.SetDrives(Spring320);
            leftArm.SetDrives(Spring320);
            LowerTargetX(rightArm);
            LowerTargetX(leftArm);
        }
    }

    private static void RaiseTargetX(ConfigurableJoint joint)
    {
        var q = joint.TargetRotation;
        // The limit is tested before the step, so x can end a little past it: 1.69 becomes 1.76.
        // The step is per call, not scaled by time.
        if (q.X < 1.7f) joint.TargetRotation = new Quaternion(q.X + 0.07f, q.Y, q.Z, q.W);
    }

    private static void LowerTargetX(ConfigurableJoint joint)
    {
        var q = joint.TargetRotation;
        if (q.X > -1.7f) joint.TargetRotation = new Quaternion(q.X - 0.09f, q.Y, q.Z, q.W);
    }

    // Parts in the order the limp and active switches walk them.
    private static readonly int[] DrivenParts = { BodyPart, PelvisPart, UpperRightArmPart, LowerRightArmPart, UpperLeftArmPart, LowerLeftArmPart,
        UpperRightLegPart, LowerRightLegPart, RightFootPart, UpperLeftLegPart, LowerLeftLegPart, LeftFootPart };

    /// <summary>Goes limp: every joint gets the weak drive; an opponent's pelvis may leave the fight plane.</summary>
    public void ActivateRagdoll()
    {
        // This lasts only until PlayerMovement next runs, which freezes x again.
        if (IsOpponent) BodyOf(PelvisPart).Constraints = RigidbodyConstraints.None;
        foreach (int part in DrivenParts) JointOf(part).SetDrives(DriveOff);
    }

    /// <summary>Becomes active again: the body joint balances, every other joint holds its pose.</summary>
    public void DeactivateRagdoll()
    {
        JointOf(BodyPart).SetDrives(BalanceOn);
        // Starts at 1 because BodyPart comes first in DrivenParts and already has its own drive;
        // keep it first when editing the list.
        for (int i = 1; i < DrivenParts.Length; i++) JointOf(DrivenParts[i]).SetDrives(PoseOn);
    }

    /// <summary>Puts the player's fighter back onto the opponent's fight plane and height.</summary>
    public void AlignPlayer()
    {
        var playerFighter = PlayerFighter;
        var enemyFighter = EnemyFighter;
        if (playerFighter == null || enemyFighter == null) return;
        var body = playerFighter.PlayerParts[BodyPart].Transform;
        var other = enemyFighter.PlayerParts[BodyPart].Transform.Position;
        body.Position = new Vector3(other.X, other.Y, body.Position.Z);
    }

    public void SetGravity(bool value)
    {
        foreach (int part in DrivenParts) BodyOf(part).UseGravity = value;
    }

    public void SetIsKinematic(bool value)
    {
        Debug.Log("-*-*-*--*-*- Set POSE -*-*-*-*-*-**-*-");
        // Relies on the part numbering: apart from the two lower arms set below, a part numbered
        // above LeftFootPart is not switched.
        for (int i = 0; i <= LeftFootPart; i++) BodyOf(i).IsKinematic = value;
        BodyOf(LowerRightArmPart).IsKinematic = value;
        BodyOf(LowerLeftArmPart).IsKinematic = value;
    }
}
