/*
 * Steers the fighter by writing pelvis velocities and joint targets directly. Facing, walking and
 * crouching work from the fighters' positions and the joystick, while the legs follow the WalkF
 * and WalkB flags that Balance sets. LegsMoving starts the first step, after which StepLeg passes
 * the step from one leg to the other for as long as a walk flag holds. LegsHeight, also set by
 * Balance, scales how far each swing goes.
 */
using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Game;

// Facing the opponent, walking, crouching and the leg step machine.
public sealed partial class RagdollCharacter
{
    internal void PlayerRotation()
    {
        var ownMarker = PlayerParts[ComMarkerPart].Transform;
        var pelvisJoint = JointParts[PelvisPart];
        var playerFighter = PlayerFighter;

        if (enemy == null && punchAndKickTarget != null && playerFighter != null)
        {
            var d = punchAndKickTarget.Position - playerFighter.PlayerParts[ComMarkerPart].Transform.Position;
            pelvisJoint.SetTargetRotationLocal(MathX.LookRotation(d, Vector3.UnitY), ownMarker.LocalRotation);
        }
        if (isSpecialMove) return;

        var enemyFighter = EnemyFighter;
        if ((IsPlayer || IsOpponent) && enemyFighter != null && playerFighter != null)
        {
            var d = enemyFighter.PlayerParts[ComMarkerPart].Transform.Position - playerFighter.PlayerParts[ComMarkerPart].Transform.Position;
            // The direction runs from player to enemy on both fighters, so it is the marker's
            // local rotation, passed as the start, and the joint's own axes that make their
            // targets differ. This replaces any target set from punchAndKickTarget above.
            pelvisJoint.SetTargetRotationLocal(MathX.LookRotation(d, Vector3.UnitY), ownMarker.LocalRotation);
        }
    }

    internal void PlayerMovement()
    {
        var pelvis = BodyOf(PelvisPart);
        // Set every frame; a setting that changes nothing would still have the body prepared again.
        if (pelvis.Constraints != RigidbodyConstraints.FreezePositionX) pelvis.Constraints = RigidbodyConstraints.FreezePositionX;

        if (IsPlayer && variableJoystick != null)
        {
            var v = pelvis.Velocity;
            // Keeps the vertical speed so that gravity still acts; a centred joystick stops the
            // fighter at once, since z is set rather than added to.
            pelvis.Velocity = new Vector3(0f, v.Y, variableJoystick.Direction.X * moveSpeed);
        }

        if (IsOpponent && !(hitController != null && hitController.receiveHit))
        {
            var playerFighter = PlayerFighter;
            var enemyFighter = EnemyFighter;
            if (playerFighter == null || enemyFighter == null) return;
            float d = Vector3.Distance(playerFighter.COM, enemyFighter.COM);
            // Being within 2 units refills a 3 second wait. Beyond that the wait runs down first,
            // and only then does the opponent advance, at 0.3 of moveSpeed, until it is within 2
            // again. While it is receiving a hit the whole block is skipped, so the wait does not
            // run down either.
            if (d <= 2f) followPlayerTimer = 3f;
            else if (followPlayerTimer > 0f) followPlayerTimer -= Time.DeltaTime;
            else
            {
                var v = pelvis.Velocity;
                pelvis.Velocity = new Vector3(0f, v.Y, moveSpeed * 0.3f * PlayerParts[PelvisPart].Transform.Forward.Z);
            }
        }
    }

    internal void PlayerCrouch()
    {
        if (IsOpponent || variableJoystick == null) return;
        float y = variableJoystick.Direction.Y;
        var pelvis = BodyOf(PelvisPart);
        if (y < -0.5f)
        {
            var v = pelvis.Velocity;
            pelvis.Velocity = new Vector3(v.X, y * moveSpeed, v.Z);
            BodyOf(RightFootPart).Constraints = RigidbodyConstraints.FreezeRotation;
            BodyOf(LeftFootPart).Constraints = RigidbodyConstraints.FreezeRotation;
            pelvis.FreezeRotation = true;
            JointParts[BodyPart].SetDrives(CoreStiffness);
            JointParts[PelvisPart].SetDrives(CoreStiffness);
        }
        else
        {
            // Runs on every call without a crouch, not just when one ends, so it also overwrites
            // the pelvis drive chosen by Balance; whichever of the two runs last decides.
            BodyOf(RightFootPart).Constraints = RigidbodyConstraints.None;
            BodyOf(LeftFootPart).Constraints = RigidbodyConstraints.None;
            pelvis.FreezeRotation = false;
            JointParts[BodyPart].SetDrives(Spring500);
            JointParts[PelvisPart].SetDrives(PelvisStiffness);
        }
    }

    internal void LegsMoving()
    {
        float dt = Time.FixedDeltaTime;
        float zR = PlayerParts[RightFootPart].Transform.Position.Z;
        float zL = PlayerParts[LeftFootPart].Transform.Position.Z;

        if (WalkF)
        {
            // The flags allow only an opening step: both are set together, and nothing in this
            // method clears them, so later steps come from the hand-over in StepLeg. Walking
            // forward with z at 1.0 for the right foot and 1.2 for the left, the right leg goes
            // first.
            if (zR < zL && !StepL && !Flag_Leg_R) { StepR = true; Flag_Leg_R = true; Flag_Leg_L = true; }
            if (zR > zL && !StepR && !Flag_Leg_L) { StepL = true; Flag_Leg_R = true; Flag_Leg_L = true; }
        }
        if (WalkB)
        {
            if (zR > zL && !StepL && !Flag_Leg_R) { StepR = true; Flag_Leg_R = true; Flag_Leg_L = true; }
            if (zR < zL && !StepR && !Flag_Leg_L) { StepL = true; Flag_Leg_R = true; Flag_Leg_L = true; }
        }

        // The right leg runs first, so when its step ends the left leg starts swinging in this
        // same pass; a hand-over from left to right waits for the next one.
        StepLeg(ref StepR, ref Step_R_Time, ref StepL, UpperRightLegPart, LowerRightLegPart, UpperLeftLegPart, StartUpperRightLegTarget, StartLowerRightLegTarget, dt);
        StepLeg(ref StepL, ref Step_L_Time, ref StepR, UpperLeftLegPart, LowerLeftLegPart, UpperRightLegPart, StartUpperLeftLegTarget, StartLowerLeftLegTarget, dt);
    }

    /// <summary>One leg's share of a physics step: swing it while its step lasts (and hand over to the other leg), else ease it to rest.</summary>
    private void StepLeg(ref bool step, ref float time, ref bool otherStep, int upper, int lower, int otherUpper, Quaternion restUpper, Quaternion restLower, float dt)
    {
        if (step)
        {
            time += dt;
            if (WalkF)
            {
                // At LegsHeight 1 this adds 0.07 to the upper leg's x on each pass; out of
                // balance, at 5, it adds 0.35, giving much larger recovery steps.
                Nudge(upper, 0.07f);
                Nudge(lower, -0.04f * 2f);
                Nudge(otherUpper, -0.02f * 0.5f);
            }
            if (WalkB)
            {
                Nudge(lower, -0.06f * 2f);
                Nudge(otherUpper, 0.02f * 0.5f);
            }
            // The comparison is strict: with a TimeStep of 0.05 and passes of 0.02 the step ends
            // on the third pass, at 0.06. If neither walk flag is set by then, no leg takes over
            // and the cycle stops.
            if (time > TimeStep)
            {
                time = 0f;
                step = false;
                if (WalkB || WalkF) otherStep = true;
            }
        }
        else
        {
            // Covers a share of the remaining way on each pass: at 0.02 seconds, 0.16 for the
            // upper leg and 0.34 for the lower, so the lower leg settles sooner.
            EaseTo(upper, restUpper, 8f * dt);
            EaseTo(lower, restLower, 17f * dt);
        }
    }

    /// <summary>Adds k × LegsHeight to the x of the joint's target, without renormalising.</summary>
    private void Nudge(int part, float k)
    {
        var joint = JointParts[part];
        var q = joint.TargetRotation;
        joint.TargetRotation = new Quaternion(q.X + k * LegsHeight, q.Y, q.Z, q.W);
    }

    private void EaseTo(int part, Quaternion rest, float t)
    {
        var joint = JointParts[part];
        joint.TargetRotation = MathX.Nlerp(joint.TargetRotation, rest, t);
    }
}
