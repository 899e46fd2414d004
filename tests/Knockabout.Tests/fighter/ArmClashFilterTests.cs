using Knockabout.Game;
using Knockabout.Platform;

namespace Knockabout.Tests.Fighter;

/// <summary>Fighters' arms pass through each other's arms, a late arrival's too; their own arms and everything else still meet.</summary>
public class ArmClashFilterTests
{
    private static readonly int[] Arms =
        { RagdollCharacter.UpperRightArmPart, RagdollCharacter.LowerRightArmPart, RagdollCharacter.UpperLeftArmPart, RagdollCharacter.LowerLeftArmPart };

    private static Collider Of(RagdollCharacter f, int part) => f.PlayerParts[part].GetComponent<Collider>()!;

    // The broad phase's rule for two colliders in pass groups.
    private static bool Pass(Collider a, Collider b) => a.PassGroup != 0 && a.PassGroup == b.PassGroup && a.PassMember != b.PassMember;

    [Fact]
    public void ArmsPassOtherFightersArmsOnly()
    {
        var f = new FighterFixture();
        var player = f.Player(0f);
        var enemy = f.Enemy(3f);
        f.Loop.Tick(1f / 60f);
        var late = f.Boss(6f);       // steps in after the others have started
        f.Loop.Tick(1f / 60f);

        var fighters = new[] { player, enemy, late };
        foreach (var a in fighters)
            foreach (var b in fighters)
                foreach (int pa in Arms)
                    foreach (int pb in Arms)
                        Assert.Equal(!ReferenceEquals(a, b), Pass(Of(a, pa), Of(b, pb)));
        // An arm still meets another fighter's head, body and legs.
        foreach (int part in new[] { RagdollCharacter.BodyPart, RagdollCharacter.PelvisPart, RagdollCharacter.UpperRightLegPart })
            Assert.False(Pass(Of(player, RagdollCharacter.LowerRightArmPart), Of(enemy, part)));
    }
}
