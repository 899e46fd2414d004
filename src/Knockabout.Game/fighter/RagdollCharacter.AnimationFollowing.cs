using Knockabout.Platform;

namespace Knockabout.Game;

// Copying the animated reference model for scripted moves.
public sealed partial class RagdollCharacter
{
    private static readonly string[] PlayerComboTriggers = ComboTriggers(FighterAnimations.PlayerComboTrigger);
    private static readonly string[] HitComboTriggers = ComboTriggers(FighterAnimations.HitComboTrigger);

    private static string[] ComboTriggers(string prefix) => Enumerable.Range(0, 10).Select(i => prefix + i).ToArray();

    private static string ComboTrigger(string[] made, string prefix, int index)
        => index >= 0 && index < made.Length ? made[index] : prefix + index;

    /// <summary>
    /// Starts a combo: the player's fighter plays "PlayerComboF" + index with its right fist armed
    /// for a new attack, an opponent the matching "HitComboF" + index; both then follow their
    /// animated model until its clip's end hands them back (<see cref="StopRiggedAnimation"/>).
    /// </summary>
    public void StartComboAnimation(int animationIndex)
    {
        isAnimationFollowing = true;
        var animator = RiggedRagdollAnimation != null ? RiggedRagdollAnimation.GetComponent<Animator>() : null;
        if (CompareTag("Player"))
        {
            animator?.SetTrigger(ComboTrigger(PlayerComboTriggers, FighterAnimations.PlayerComboTrigger, animationIndex));
            if (RightHand != null && RightHand.GetComponent<Hand>() is { } hand) hand.attacked = true;
            (hitController ??= GetComponent<HitController>())?.Attack();
        }
        if (CompareTag("Enemy") || CompareTag("Boss"))
            animator?.SetTrigger(ComboTrigger(HitComboTriggers, FighterAnimations.HitComboTrigger, animationIndex));
        StartRiggedAnimationFollow();
    }

    /// <summary>Pins the bodies and sets every jointed part chasing its bone of the animated model.</summary>
    public void StartRiggedAnimationFollow()
    {
        var reference = RiggedRagdollAnimation != null ? RiggedRagdollAnimation.GetComponent<RagdollAnimationReference>() : null;
        if (reference == null)
        {
            // Pinning the bodies with nothing to follow would freeze the fighter for good.
            Debug.LogError($"{Name}: no animated reference model to follow (an object tagged \"RagdollAnimation\" carrying a RagdollAnimationReference); the fighter stays physical", this);
            return;
        }
        SetIsKinematic(true);
        reference.SetRiggedModelPosition(PlayerParts[ComMarkerPart].Transform);
        Follow(0, reference.body);
        Follow(1, reference.pelvis);
        Follow(2, reference.upperArmRight);
        Follow(3, reference.upperArmLeft);
        Follow(4, reference.upperLegRight);
        Follow(5, reference.lowerLegRight);
        Follow(6, reference.footRight);
        Follow(7, reference.upperLegLeft);
        Follow(8, reference.lowerLegLeft);
        Follow(9, reference.footLeft);
        Follow(10, reference.lowerArmRight);
        Follow(11, reference.lowerArmLeft);
    }

    private void Follow(int joint, Transform? bone) => JointParts[joint].GetComponent<RiggedAnimationFollow>()?.StartAnimationWithTarget(bone);

    /// <summary>Gives the bodies back to physics; a scripted move against an opponent ends with it knocked out.</summary>
    public void StopRiggedAnimation()
    {
        for (int i = 0; i < JointParts.Length; i++) JointParts[i].GetComponent<RiggedAnimationFollow>()?.StopAnimation();
        SetIsKinematic(false);
        isAnimationFollowing = false;
        if (IsOpponent)
        {
            ActivateRagdoll();
            if (hitController == null) hitController = GetComponent<HitController>();
            if (hitController != null)
            {
                hitController.dead = true;
                hitController.receiveHitTimer = hitController.receiveHitTime;
            }
        }
    }

    public bool AnimationFollowing() => isAnimationFollowing;

    /// <summary>Freezes the fighter in its current pose until the bodies are released again.</summary>
    public void ShowCharacterPose() => SetIsKinematic(true);
}
