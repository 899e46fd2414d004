/*
 * Turns the punch and kick keys, or strikes ordered by the level flow, into joint poses and
 * impulses. PlayerPunch and PlayerKick run in the fight's frame loop and straight from the special
 * moves: a held key winds a limb up and letting go releases it. The FSM methods only prepare
 * state, and the same cycle then waits out a random countdown instead of a key. All limbs share
 * autoAttack and autoAttackTimer, so a new order overwrites the last. Each release schedules a
 * recovery that disarms the limb and settles its joints.
 */
using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Game;

// Punches, kicks, automatic strikes and the weapon queries.
public sealed partial class RagdollCharacter
{
    /// <summary>
    /// These targets are not unit length. Normalised, (x, 0, 0, 1) is a turn of 2·atan(x) about x:
    /// -0.1 gives about -11°, 3 about 143°, -3.5 about -148° and 2 about 127°.
    /// </summary>
    private static readonly Quaternion WindUpUpperArm = new(-0.1f, 0f, 0f, 1f);
    private static readonly Quaternion WindUpLowerArm = new(3f, 0f, 0f, 1f);
    private static readonly Quaternion WindUpUpperLeg = new(3f, 0f, 0f, 1f);
    private static readonly Quaternion WindUpLowerLeg = new(-3.5f, 0f, 0f, 1f);
    private static readonly Quaternion ReleaseUpperLeg = new(2f, 0f, 0f, 1f);
    // A strike's limb comes back this long after the release (scaled time).
    private const float RecoverySeconds = 0.3f;

    // The recoveries as kept delegates, so a strike schedules its recovery without allocating.
    private Action? _rightPunchRecovery, _leftPunchRecovery, _rightKickRecovery, _leftKickRecovery;

    private HandContact? _rightHandContact;
    private const int RightHandSlot = 0, LeftHandSlot = 1, RightLegSlot = 2, LeftLegSlot = 3;
    private readonly Hand?[] _strikers = new Hand?[4];

    /// <summary>
    /// The strike direction when there is no target: the forward of the trunk's parent, not of the
    /// trunk itself, or world +Z without a parent.
    /// </summary>
    private Vector3 Facing => PlayerParts[BodyPart].Transform.Parent?.Forward ?? Vector3.UnitZ;

    /// <summary>
    /// An ordered punch takes several calls. The first finds autoAttackTimer at 0, winds up and
    /// draws, say, 0.3 s; each call then takes off the frame time (roughly 18 calls at 60 frames a
    /// second), and once the timer is below zero the next call releases. A key punch also draws a
    /// time but does not wait for it, because autoAttack is false.
    /// </summary>
    internal void PlayerPunch()
    {
        var contact = getHandContactComponent();
        forceWithWeapon = contact.weapon != null && contact.attached;

        // Right arm.
        bool rightHeld = Input.GetKey(punchRight);
        if ((!punchingRight && rightHeld) || (autoAttack && autoAttackTimer == 0f && punchingRight))
        {
            punchingRight = true;
            JointOf(UpperRightArmPart).TargetRotation = WindUpUpperArm;
            JointOf(LowerRightArmPart).TargetRotation = WindUpLowerArm;
            // A weapon arm cannot swing about x and z while wound up; the release frees it and the
            // recovery limits it.
            if (forceWithWeapon && targetWeapon != null) SetArmSwing(UpperRightArmPart, ConfigurableJointMotion.Locked);
            autoAttackTimer = Rng.Range(0.25f, 0.5f);
        }
        if (punchingRight && !rightHeld)
        {
            // Returning here also skips the left arm for this call. Kicks still run, as FightSteps
            // calls PlayerKick separately.
            if (autoAttack && autoAttackTimer > 0f) { autoAttackTimer -= Time.DeltaTime; return; }
            autoAttackTimer = 0f;
            autoAttack = false;
            punchingRight = false;
            JointOf(UpperRightArmPart).TargetRotation = Quaternion.Identity;
            JointOf(LowerRightArmPart).TargetRotation = Quaternion.Identity;
            SetArmSwing(UpperRightArmPart, ConfigurableJointMotion.Free);
            // Early returns in there skip only the throw: the Attack call and the recovery below
            // run in any case.
            ReleaseRightPunch();
            hitController?.Attack();
            RunAfter(RecoverySeconds, _rightPunchRecovery ??= RightPunchRecovery);
        }

        // Left arm.
        bool leftHeld = Input.GetKey(punchLeft);
        if ((!punchingLeft && leftHeld) || (autoAttack && autoAttackTimer == 0f && punchingLeft))
        {
            punchingLeft = true;
            JointOf(UpperLeftArmPart).TargetRotation = WindUpUpperArm;
            JointOf(LowerLeftArmPart).TargetRotation = WindUpLowerArm;
            autoAttackTimer = Rng.Range(0.25f, 0.5f);
        }
        if (punchingLeft && !leftHeld)
        {
            if (autoAttack && autoAttackTimer > 0f) { autoAttackTimer -= Time.DeltaTime; return; }
            autoAttackTimer = 0f;
            autoAttack = false;
            punchingLeft = false;
            JointOf(UpperLeftArmPart).TargetRotation = Quaternion.Identity;
            JointOf(LowerLeftArmPart).TargetRotation = Quaternion.Identity;
            SetArmSwing(UpperLeftArmPart, ConfigurableJointMotion.Free);
            if (LeftHand != null)
            {
                if (punchAndKickTarget == null) LeftHand.AddForce(Facing * punchForce, ForceMode.Impulse);
                else LeftHand.AddForce(MathX.Normalise(punchAndKickTarget.Position - LeftHand.Transform.Position) * punchForce * 2.5f, ForceMode.Impulse);
            }
            hitController?.Attack();
            Arm(LeftHandSlot, LeftHand, true);
            RunAfter(RecoverySeconds, _leftPunchRecovery ??= LeftPunchRecovery);
        }
    }

    /// <summary>
    /// Throws the targeted weapon if one is held, otherwise the hand. Either is marked as attacking
    /// only when there is a target to aim at; without one it just gets a forward push.
    /// </summary>
    private void ReleaseRightPunch()
    {
        bool weaponStrike = forceWithWeapon && targetWeapon != null;
        if (punchAndKickTarget == null)
        {
            var body = weaponStrike ? targetWeapon!.GetComponent<Rigidbody>() : RightHand;
            body?.AddForce(Facing * punchForce, ForceMode.Impulse);
        }
        else if (weaponStrike)
        {
            var item = targetWeapon!.GetComponent<WeaponItem>();
            if (item == null) return;
            item.attacked = true;
            var point = item.forcePoint;
            var body = point != null ? point.GetComponent<Rigidbody>() : null;
            if (point == null || body == null) return;
            body.AddForce(MathX.Normalise(punchAndKickTarget.Position - point.Position) * Transform.Forward.Z * punchForce * 3.5f, ForceMode.Impulse);
        }
        else if (RightHand != null)
        {
            RightHand.AddForce(MathX.Normalise(punchAndKickTarget.Position - RightHand.Transform.Position) * punchForce * 2.5f, ForceMode.Impulse);
            Arm(RightHandSlot, RightHand, true);
        }
    }

    internal void PlayerKick()
    {
        // While the right leg counts down the left one is not looked at, so the two cannot both
        // spend the shared timer in one call.
        if (!KickCycle(ref kickingRight, kickRight, UpperRightLegPart, LowerRightLegPart, UpperLeftLegPart, LowerLeftLegPart, RightLeg, RightLegSlot)) return;
        KickCycle(ref kickingLeft, kickLeft, UpperLeftLegPart, LowerLeftLegPart, UpperRightLegPart, LowerRightLegPart, LeftLeg, LeftLegSlot);
    }

    /// <summary>One frame of one leg's kick; false when its countdown ends the strikes for this frame.</summary>
    private bool KickCycle(ref bool kicking, string key, int upper, int lower, int standingUpper, int standingLower, Rigidbody? leg, int slot)
    {
        bool held = Input.GetKey(key);
        if ((!kicking && held) || (autoAttack && autoAttackTimer == 0f && kicking))
        {
            kicking = true;
            // While canKick is set, FixedUpdate skips LegsMoving, which leaves the wound-up leg
            // alone; the release clears it.
            canKick = true;
            JointOf(standingUpper).SetDrives(LegStiffness);
            JointOf(standingLower).SetDrives(LegStiffness);
            JointOf(BodyPart).SetDrives(CoreStiffness);
            JointOf(upper).TargetRotation = WindUpUpperLeg;
            JointOf(lower).TargetRotation = WindUpLowerLeg;
            autoAttackTimer = Rng.Range(0.3f, 0.6f);
        }
        // A held key also holds back an ordered kick: neither its countdown nor its release runs
        // until the key is let go.
        if (kicking && !held)
        {
            if (autoAttack && autoAttackTimer > 0f) { autoAttackTimer -= Time.DeltaTime; return false; }
            autoAttackTimer = 0f;
            autoAttack = false;
            kicking = false;
            canKick = false;
            // The upper leg gets a target of its own for the throw, about 127° after the wind-up's
            // 143°; KickRecovery later restores the poses stored in Awake.
            JointOf(upper).TargetRotation = ReleaseUpperLeg;
            JointOf(lower).TargetRotation = Quaternion.Identity;
            ReleaseKick(leg);
            Arm(slot, leg, true);
            RunAfter(RecoverySeconds, slot == RightLegSlot
                ? _rightKickRecovery ??= RightKickRecovery
                : _leftKickRecovery ??= LeftKickRecovery);
        }
        return true;
    }

    /// <summary>The shared release of both kicks: the trunk is pinned, the body made active, the leg thrown.</summary>
    private void ReleaseKick(Rigidbody? leg)
    {
        // The pin outlives this call. KickRecovery lifts it, but if the kick key is down again by
        // then, it stays until the next kick has recovered.
        BodyOf(BodyPart).Constraints = RigidbodyConstraints.FreezePosition;
        DeactivateRagdoll();
        if (leg != null)
        {
            // Towards a target a kick gets 5.5 × punchForce, 82.5 with the default 15, against 2.5
            // × or 37.5 for a bare-handed punch.
            if (punchAndKickTarget == null)
            {
                leg.AddForce(Facing * punchForce, ForceMode.Impulse);
                BodyOf(BodyPart).AddForce(Facing * punchForce, ForceMode.Impulse);
            }
            else leg.AddForce(MathX.Normalise(punchAndKickTarget.Position - leg.Transform.Position) * punchForce * 5.5f, ForceMode.Impulse);
        }
        hitController?.Attack();
    }

    private void RightPunchRecovery()
    {
        // With the key down again the arm belongs to the next punch, whose release schedules this
        // recovery anew.
        if (Input.GetKey(punchRight)) return;
        Arm(RightHandSlot, RightHand, false);
        if (targetWeapon != null)
        {
            var item = targetWeapon.GetComponent<WeaponItem>();
            if (item != null) item.attacked = false;
        }
        SetArmSwing(UpperRightArmPart, ConfigurableJointMotion.Limited);
    }

    private void LeftPunchRecovery()
    {
        if (Input.GetKey(punchLeft)) return;
        Arm(LeftHandSlot, LeftHand, false);
        SetArmSwing(UpperLeftArmPart, ConfigurableJointMotion.Limited);
    }

    private void RightKickRecovery() =>
        KickRecovery(kickRight, RightLegSlot, RightLeg, UpperRightLegPart, LowerRightLegPart, StartUpperRightLegTarget, StartLowerRightLegTarget);

    private void LeftKickRecovery() =>
        KickRecovery(kickLeft, LeftLegSlot, LeftLeg, UpperLeftLegPart, LowerLeftLegPart, StartUpperLeftLegTarget, StartLowerLeftLegTarget);

    /// <summary>
    /// Arms go back to identity at their release; a leg gets its saved rest pose only here. The
    /// trunk loses every constraint, not just the position freeze.
    /// </summary>
    private void KickRecovery(string key, int slot, Rigidbody? leg, int upper, int lower, Quaternion restUpper, Quaternion restLower)
    {
        if (Input.GetKey(key)) return;
        Arm(slot, leg, false);
        BodyOf(BodyPart).Constraints = RigidbodyConstraints.None;
        JointOf(upper).TargetRotation = restUpper;
        JointOf(lower).TargetRotation = restLower;
    }

    private void SetArmSwing(int part, ConfigurableJointMotion motion)
    {
        var joint = JointOf(part);
        joint.AngularXMotion = motion;
        joint.AngularZMotion = motion;
    }

    /// <summary>Arms or disarms the <see cref="Hand"/> of a striking body (cached once found).</summary>
    private void Arm(int slot, Rigidbody? body, bool attacked)
    {
        if (body == null) return;
        // The slot is looked up again when the body's object changes. A body without a Hand is
        // passed over; none is added, unlike in HeadButt.
        var hand = Cached(ref _strikers[slot], body.GameObject);
        if (hand != null) hand.attacked = attacked;
    }

    // ---- automatic strikes, ordered by the level flow ------------------------------------------------

    public void PlayerPunchingRightFSM()
    {
        if (!checkAutoFight()) return;
        // A zero timer together with autoAttack and punchingRight makes the next PlayerPunch wind
        // up. No force is applied here, and the start poses below last only until that wind-up.
        autoAttackTimer = 0f;
        autoAttack = true;
        punchingRight = true;
        punchingLeft = false;
        JointOf(UpperRightArmPart).SetDrives(PoseOn);
        JointOf(LowerRightArmPart).SetDrives(PoseOn);
        JointOf(UpperRightArmPart).TargetRotation = StartUpperRightArmTarget;
        JointOf(LowerRightArmPart).TargetRotation = StartLowerRightArmTarget;
    }

    public void PlayerPunchingLefttFSM()
    {
        if (!checkAutoFight()) return;
        // A fighter holding a weapon always strikes with the right.
        if (getHandContactComponent().weapon != null) { PlayerPunchingRightFSM(); return; }
        autoAttackTimer = 0f;
        autoAttack = true;
        punchingRight = false;
        punchingLeft = true;
        JointOf(UpperLeftArmPart).SetDrives(PoseOn);
        JointOf(LowerLeftArmPart).SetDrives(PoseOn);
        JointOf(UpperLeftArmPart).TargetRotation = StartUpperLeftArmTarget;
        JointOf(LowerLeftArmPart).TargetRotation = StartLowerLeftArmTarget;
    }

    /// <summary>
    /// Sets no drives or poses, unlike the punch orders: KickCycle does so when it winds the leg
    /// up.
    /// </summary>
    public void PlayerKickingRighttFSM()
    {
        if (!checkAutoFight()) return;
        autoAttackTimer = 0f;
        autoAttack = true;
        kickingRight = true;
        kickingLeft = false;
    }

    public void PlayerKickingLefttFSM()
    {
        if (!checkAutoFight()) return;
        autoAttackTimer = 0f;
        autoAttack = true;
        // Drops a right kick that is still winding up, with no release or recovery. In deneme3
        // this leaves the right leg drawn up while the left one takes over.
        kickingRight = false;
        kickingLeft = true;
    }

    /// <summary>
    /// Only the player's fighter can be refused an ordered strike, and only with autoFight off, a
    /// joystick found and the stick centred.
    /// </summary>
    internal bool checkAutoFight()
    {
        if (autoFight || !IsPlayer || variableJoystick == null) return true;
        return !IsZero(variableJoystick.Direction);
    }

    /// <summary>
    /// Squared distances give the same order without square roots. Null entries are skipped, the
    /// first of equals wins, and null comes back when no weapon is left.
    /// </summary>
    internal GameObject? GetClosestWeapon(Transform fromThis)
    {
        GameObject? best = null;
        float bestDistance = float.PositiveInfinity;
        var from = fromThis.Position;
        for (int i = 0; i < weapons.Length; i++)
        {
            var w = weapons[i];
            if (w == null) continue;
            float d = Vector3.DistanceSquared(w.Transform.Position, from);
            if (d < bestDistance) { bestDistance = d; best = w; }
        }
        return best;
    }

    /// <summary>
    /// Needs RightHand to be set and throws otherwise. A missing HandContact is added, and the one
    /// found or added is kept from then on.
    /// </summary>
    internal HandContact getHandContactComponent()
    {
        if (_rightHandContact != null) return _rightHandContact;
        var go = RightHand!.GameObject;
        _rightHandContact = go.GetComponent<HandContact>() ?? go.AddComponent<HandContact>();
        return _rightHandContact;
    }
}
