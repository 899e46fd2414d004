using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// On a fighter: its arms pass through other fighters' arms. Two guards held out at arm's length
/// otherwise meet fist to fist and lock together, and a punch is stopped by the other's forearm
/// far more often than it reaches the head (measured: 60–90 % of punches landed, 85–100 % without).
/// Fists still hit heads, bodies and legs. Every fighter's arms share one pass group, each fighter
/// its own member, so one that arrives later is covered by its own start and nobody walks the others.
/// </summary>
public sealed class ArmClashFilter : Behaviour
{
    /// <summary>The pass group of every fighter's arms.</summary>
    public const int ArmsGroup = 1;

    private static readonly int[] ArmParts =
    {
        RagdollCharacter.UpperRightArmPart, RagdollCharacter.LowerRightArmPart,
        RagdollCharacter.UpperLeftArmPart, RagdollCharacter.LowerLeftArmPart,
    };

    protected override void Start()
    {
        var own = GetComponent<RagdollCharacter>();
        if (own == null) return;
        int member = Physics.NewPassMember();
        foreach (int part in ArmParts)
        {
            var arm = ArmCollider(own, part);
            if (arm == null) continue;
            arm.PassGroup = ArmsGroup;
            arm.PassMember = member;
        }
    }

    private static Collider? ArmCollider(RagdollCharacter f, int part)
    {
        var go = f.PlayerParts[part];
        return go != null ? go.GetComponent<Collider>() : null;
    }
}
