using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// Pushes the owner's fighter back along the fight line, away from the player's fighter, by
/// <see cref="impulse"/> on its pelvis: a step out of a blow's way. Once apart, an opponent
/// waits a moment before it closes in again.
/// </summary>
public sealed class StepBack : FsmStateAction
{
    public FsmFloat impulse = null!;

    public override void Reset() => impulse = new FsmFloat(90f);

    public override void OnEnter()
    {
        Finish();
        var self = Owner.GetComponentInChildren<HitController>(includeInactive: true);
        if (self == null || self.dead || self.rb == null) return;
        var other = self.CompareTag(FighterTags.Player) ? null : Scene.FindObjectOfType<LevelDirector>()?.Player;
        if (other == null || other.dead) return;
        float away = MathF.Sign((self.pelvis ?? self.Transform).Position.Z - (other.pelvis ?? other.Transform).Position.Z);
        if (away == 0f) return;
        self.rb.AddForce(new Vector3(0f, 0f, away * impulse.Value), ForceMode.Impulse);
    }
}
