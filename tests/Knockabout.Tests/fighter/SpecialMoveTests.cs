using System.Numerics;
using Knockabout.Game;
using Knockabout.Platform;

namespace Knockabout.Tests.Fighter;

public class SpecialMoveTests
{
    private static (FighterFixture fx, RagdollCharacter f) Mover()
    {
        var fx = new FighterFixture();
        var floor = new GameObject(fx.Scene, "Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);
        var f = fx.Player();
        fx.Enemy(1.2f);
        fx.Loop.RunFor(0.3f);
        return (fx, f);
    }

    private static float SecondsUntilTheMoveEnds(FighterFixture fx, RagdollCharacter f)
    {
        float t = 0f;
        while (f.isSpecialMove && t < 5f) { fx.Loop.Tick(1f / 60f); t += 1f / 60f; }
        return t;
    }

    // Each move takes the fighter over until its own end: the spin's last tween value (720 after
    // 0.5 s), the flip's (360, 0.1 s after the jump and 0.25 s long), the head butt's last step
    // (0.3 s + 1 s), or else the 3 s countdown.
    [Theory]
    [InlineData("deneme1", 3f)]
    [InlineData("deneme2", 3f)]
    [InlineData("deneme3", 3f)]
    [InlineData("deneme4", 0.5f)]
    [InlineData("deneme6", 0.35f)]
    [InlineData("deneme7", 1.3f)]
    public void AMoveRunsUntilItsOwnEnd(string move, float seconds)
    {
        var (fx, f) = Mover();
        typeof(RagdollCharacter).GetMethod(move)!.Invoke(f, null);
        Assert.True(f.isSpecialMove);
        Assert.True(f.startFight);
        Assert.Equal(3f, f.autoRotateTimer);
        Assert.InRange(SecondsUntilTheMoveEnds(fx, f), seconds - 0.05f, seconds + 0.05f);
        Assert.True(MathX.IsFinite(f.PlayerParts[RagdollCharacter.PelvisPart].Transform.Position));
    }

    [Fact]
    public void TheSpinTurnsThePelvisTargetRoundAndTheFlipEndsInARightKick()
    {
        var (fx, f) = Mover();
        var pelvis = f.JointParts[RagdollCharacter.PelvisPart];
        f.deneme4();
        fx.Loop.RunFor(0.25f);
        Assert.True(MathX.Angle(Quaternion.Identity, pelvis.TargetRotation) > 10f, "the pelvis target turns during the spin");

        (fx, f) = Mover();
        f.deneme6();
        SecondsUntilTheMoveEnds(fx, f);
        Assert.True(f.kickingRight);
    }

    [Fact]
    public void TheHeadButtArmsTheHeadOnlyWhileItLasts()
    {
        var (fx, f) = Mover();
        if (f.Head!.GetComponent<Hand>() is { } given) fx.Scene.DestroyImmediate(given); // a head without one gets one
        Assert.Null(f.Head.GetComponent<Hand>());
        var swing = f.JointParts[RagdollCharacter.BodyPart].AngularYMotion;
        f.deneme7();
        Assert.Equal(ConfigurableJointMotion.Free, f.JointParts[RagdollCharacter.BodyPart].AngularYMotion);
        fx.Loop.RunFor(0.4f);
        var hand = f.Head.GetComponent<Hand>();
        Assert.NotNull(hand);
        Assert.True(hand!.attacked);
        SecondsUntilTheMoveEnds(fx, f);
        Assert.False(hand.attacked);
        Assert.Equal(swing, f.JointParts[RagdollCharacter.BodyPart].AngularYMotion);   // as it was before
        Assert.Equal(Quaternion.Identity, f.JointParts[RagdollCharacter.BodyPart].TargetRotation);
    }

    // The quick punch is an auto-fight order: with the stick at rest and auto-fight off it is refused.
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void TheQuickPunchIsRefusedWhenTheFightMayNotStrike(bool autoFight, bool punches)
    {
        var (fx, f) = Mover();
        f.autoFight = autoFight;
        f.variableJoystick = fx.Joystick(Vector2.Zero);
        f.deneme1();
        bool wound = false;
        for (int i = 0; i < 20; i++) { fx.Loop.Tick(1f / 60f); wound |= f.punchingRight || f.punchingLeft; }
        Assert.Equal(punches, wound);
    }

    // The spin kick lands on its feet: the body stays above the pelvis all the way round and after.
    // With the pelvis left limp during the spin it fell for most of a second (48 of 180 frames here).
    [Fact]
    public void TheSpinKickLandsOnItsFeet()
    {
        var (fx, f) = Mover();
        f.deneme4();
        int down = 0;
        for (int i = 0; i < 180; i++)
        {
            fx.Loop.Tick(1f / 60f);
            if (f.Fall) down++;
        }
        Assert.Equal(0, down);
        Assert.True(Vector3.Transform(Vector3.UnitY, f.PlayerParts[RagdollCharacter.BodyPart].Transform.Rotation).Y > 0.9f);
    }
}
