using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Game;

// The scripted special moves. Nothing in the game's code calls them: the level's state machines
// do, by name (a drawn gesture, for one).
public sealed partial class RagdollCharacter
{
    private const float MoveDelay = 0.1f, HeadButtWindUp = 0.3f, HeadButtHold = 1.0f;
    private Action? _quickPunch, _jumpKick, _doubleKick, _spinKick, _flipPush, _headButt, _headButtEnd;
    private bool _headButting;
    private ConfigurableJointMotion _trunkSwingY, _trunkSwingZ;

    /// <summary>A quick punch: right or left by chance, if the fight may strike now.</summary>
    public void deneme1()
    {
        BeginSpecialMove();
        RunAfter(MoveDelay, _quickPunch ??= () => EitherSide(punch: true));
    }

    /// <summary>A jumping kick: up and forward, then a right or left kick by chance.</summary>
    public void deneme2()
    {
        BeginSpecialMove();
        JumpForward();
        RunAfter(MoveDelay, _jumpKick ??= () => EitherSide(punch: false));
    }

    /// <summary>A jumping double kick (the right leg winds up, the left one is released).</summary>
    public void deneme3()
    {
        BeginSpecialMove();
        JumpForward();
        RunAfter(MoveDelay, _doubleKick ??= () =>
        {
            if (Input.GetKey(kickLeft)) return;
            PlayerKickingRighttFSM();
            PlayerKick();
            PlayerKickingLefttFSM();
            PlayerKick();
        });
    }

    /// <summary>A jumping 720° spin with a right kick on the way round.</summary>
    public void deneme4()
    {
        BeginSpecialMove();
        BodyOf(BodyPart).AddForce(Vector3.UnitY * JumpForce, ForceMode.Impulse);
        Tween.Value(GameObject, 0f, 720f, 0.5f, nameof(changeMotionBlur));
        RunAfter(MoveDelay, _spinKick ??= () =>
        {
            if (Input.GetKey(kickLeft)) return;
            PlayerKickingRighttFSM();
            PlayerKick();
        });
    }

    /// <summary>A high jump, then a push forward and a forward flip that ends in a right kick.</summary>
    public void deneme6()
    {
        BeginSpecialMove();
        BodyOf(BodyPart).AddForce(Vector3.UnitY * JumpForce * 1.3f, ForceMode.Impulse);
        RunAfter(MoveDelay, _flipPush ??= () =>
        {
            BodyOf(BodyPart).AddForce(Vector3.UnitZ * JumpForce, ForceMode.Impulse);
            Tween.Value(GameObject, 0f, 360f, 0.25f, nameof(changeMotionBlur2));
        });
    }

    /// <summary>A head butt: the trunk bends forward, the head is thrown at the target and armed.</summary>
    public void deneme7()
    {
        BeginSpecialMove();
        var trunk = JointOf(BodyPart);
        if (!_headButting) (_trunkSwingY, _trunkSwingZ) = (trunk.AngularYMotion, trunk.AngularZMotion);
        _headButting = true;
        trunk.TargetRotation = new Quaternion(0.4f, 0f, 0f, 1f);
        trunk.AngularYMotion = ConfigurableJointMotion.Free;
        trunk.AngularZMotion = ConfigurableJointMotion.Free;
        RunAfter(HeadButtWindUp, _headButt ??= HeadButt);
    }

    private void HeadButt()
    {
        var head = Head;
        if (head != null)
        {
            // With nothing to aim at, the head goes the way the fighter faces.
            var aim = punchAndKickTarget != null ? MathX.Normalise(punchAndKickTarget.Position - head.Transform.Position) : Facing;
            head.AddForce(aim * punchForce * 3.5f, ForceMode.Impulse);
            var hand = head.GetComponent<Hand>() ?? head.GameObject.AddComponent<Hand>();
            hand.attacked = true;
        }
        hitController?.Attack();
        RunAfter(HeadButtHold, _headButtEnd ??= () =>
        {
            // The trunk gets back the swing it had (this fighter's trunk sways within limits; it
            // is not locked as a trunk that was locked to begin with would be again).
            var trunk = JointOf(BodyPart);
            trunk.TargetRotation = Quaternion.Identity;
            trunk.AngularYMotion = _trunkSwingY;
            trunk.AngularZMotion = _trunkSwingZ;
            _headButting = false;
            if (Head != null && Head.GetComponent<Hand>() is { } hand) hand.attacked = false;
            isSpecialMove = false;
        });
    }

    /// <summary>
    /// The 720° spin's tween: turns the pelvis target about the vertical. While it turns, the pelvis
    /// keeps its drive and the trunk its stiffness: with the feet flung out the balance step finds the
    /// fighter out of balance and lets the pelvis go limp, and the spinning trunk then pulled it over
    /// (it landed on its back, and only got up again later, in most jumps).
    /// </summary>
    public void changeMotionBlur(float newValue)
    {
        Debug.Log(newValue);
        var pelvis = JointOf(PelvisPart);
        pelvis.SetTargetRotationLocal(MathX.Euler(0f, newValue, 0f), pelvis.Transform.LocalRotation);
        pelvis.SetDrives(PelvisStiffness);
        JointOf(BodyPart).SetDrives(CoreStiffness);
        if (newValue >= 720f) isSpecialMove = false;
    }

    /// <summary>The flip's tween: turns the pelvis target about the sideways axis, then kicks.</summary>
    public void changeMotionBlur2(float newValue)
    {
        Debug.Log(newValue);
        var pelvis = JointOf(PelvisPart);
        pelvis.SetTargetRotationLocal(MathX.Euler(newValue, 0f, 0f), pelvis.Transform.LocalRotation);
        if (newValue < 360f) return;
        if (!Input.GetKey(kickLeft))
        {
            PlayerKickingRighttFSM();
            PlayerKick();
        }
        isSpecialMove = false;
    }

    // Every special move starts the same way: muscles back on, the fight on, 3 s before turning
    // towards the opponent again.
    private void BeginSpecialMove()
    {
        DeactivateRagdoll();
        isSpecialMove = true;
        startFight = true;
        autoRotateTimer = 3f;
    }

    // A punch or a kick with the right or left side by chance, unless the kick-left key is held.
    private void EitherSide(bool punch)
    {
        if (Input.GetKey(kickLeft)) return;
        bool right = Rng.Range(0, 2) == 1;
        if (punch)
        {
            if (right) PlayerPunchingRightFSM(); else PlayerPunchingLefttFSM();
            PlayerPunch();
        }
        else
        {
            if (right) PlayerKickingRighttFSM(); else PlayerKickingLefttFSM();
            PlayerKick();
        }
    }

    private void JumpForward()
    {
        BodyOf(BodyPart).AddForce(Vector3.UnitY * JumpForce, ForceMode.Impulse);
        var pelvis = BodyOf(PelvisPart);
        pelvis.AddForce(PlayerParts[PelvisPart].Transform.Forward * TouchForce, ForceMode.Impulse);
    }
}
