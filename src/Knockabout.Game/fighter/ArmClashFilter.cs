using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// On a fighter: its arms pass through other fighters' arms. Two guards held out at arm's length
/// otherwise meet fist to fist and lock together, and a punch is stopped by the other's forearm
/// far more often than it reaches the head (measured: 60–90 % of punches landed, 85–100 % without).
/// Fists still hit heads, bodies and legs. Fighters that arrive later pair up in their own start.
/// </summary>
public sealed class ArmClashFilter : Behaviour
{
    private static readonly int[] ArmParts =
    {
        RagdollCharacter.UpperRightArmPart, RagdollCharacter.LowerRightArmPart,
        RagdollCharacter.UpperLeftArmPart, RagdollCharacter.LowerLeftArmPart,
    };

    protected override void Start()
    {
        var own = GetComponent<RagdollCharacter>();
        if (own == null) return;
        foreach (var other in GameObject.Scene.FindObjectsOfType<RagdollCharacter>())
        {
            if (other == own) continue;
            foreach (int a in ArmParts)
                foreach (int b in ArmParts)
                {
                    var mine = ArmCollider(own, a);
                    var theirs = ArmCollider(other, b);
                    if (mine != null && theirs != null) Physics.IgnoreCollision(mine, theirs);
                }
        }
    }

    private static Collider? ArmCollider(RagdollCharacter f, int part)
    {
        var go = f.PlayerParts[part];
        return go != null ? go.GetComponent<Collider>() : null;
    }
}
