/*
 * Calls Update or FixedUpdate on fighters by hand and checks what one call changes: the clock, a
 * body's velocity, the links between opponents, the step timers or the anchor. Each test builds
 * its own FighterFixture, so no scene passes from one test to the next, and none of them ticks the
 * loop. A key tap therefore has to be polled into the scene's input frame before InvokeUpdate can
 * see it. Tests with several fighters update each one in turn, because the clock and the start of
 * the fight are shared between them.
 */
using System.Numerics;
using Knockabout.Game;
using Knockabout.Platform;
using static Knockabout.Tests.Fighter.FighterFixture;

namespace Knockabout.Tests.Fighter;

public class FrameLoopTests
{
    /// <summary>
    /// Only full speed goes down to 0.4. The 0.7 case shows that a different slowed scale returns
    /// to 1 instead of dropping to 0.4.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.4f)]
    [InlineData(0.4f, 1f)]
    [InlineData(0.7f, 1f)]
    public void KeySTogglesSlowMotion(float before, float after)
    {
        var fx = new FighterFixture();
        var f = fx.Player();
        fx.Scene.Clock.TimeScale = before;
        fx.Input.Tap(KeyCode.S);
        fx.Input.Poll(fx.Scene.Input.Frame);
        f.InvokeUpdate();
        Assert.Equal(after, fx.Scene.Clock.TimeScale);
    }

    /// <summary>
    /// Two fighters are the telling case: a toggle per fighter would run 1, 0.4, 1 and fail, while
    /// three such toggles would end on 0.4 anyway.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void KeySTogglesOncePerPressWhateverTheNumberOfFighters(int fighters)
    {
        var fx = new FighterFixture();
        var all = new List<RagdollCharacter> { fx.Player() };
        for (int i = 1; i < fighters; i++) all.Add(fx.Enemy(2f * i));
        fx.Input.Tap(KeyCode.S);
        fx.Input.Poll(fx.Scene.Input.Frame);
        foreach (var f in all) f.InvokeUpdate();
        Assert.Equal(0.4f, fx.Scene.Clock.TimeScale);
    }

    [Fact]
    public void KeySDoesNotResumeAPause()
    {
        var fx = new FighterFixture();
        var f = fx.Player();
        var pause = new object();
        fx.Scene.Clock.Hold(pause);
        fx.Input.Tap(KeyCode.S);
        fx.Input.Poll(fx.Scene.Input.Frame);
        f.InvokeUpdate();
        Assert.Equal(0f, fx.Scene.Clock.TimeScale);
        // The scale comes back as 1, not 0.4, so the press made during the hold was not kept for
        // later either.
        fx.Scene.Clock.Release(pause);
        Assert.Equal(1f, fx.Scene.Clock.TimeScale);
    }

    [Fact]
    public void AJumpRequestGivesExactlyOneImpulse()
    {
        var fx = new FighterFixture();
        var f = fx.Player();
        fx.Sync();
        var body = f.PlayerParts[0].GetComponent<Rigidbody>()!;
        f.jumping = true;
        f.InvokeUpdate();
        Assert.False(f.jumping);
        Assert.Equal(f.JumpForce / body.Mass, body.Velocity.Y, 3);
        // The first call cleared the flag, so this one must add nothing. No physics step runs in
        // between, so gravity cannot blur the comparison with JumpForce / mass.
        f.InvokeUpdate();
        Assert.Equal(f.JumpForce / body.Mass, body.Velocity.Y, 3);
    }

    [Fact]
    public void ABossStandsInForAMissingEnemyAndAimsAtThePlayersHead()
    {
        var fx = new FighterFixture();
        var player = fx.Player();
        var boss = fx.Boss();
        boss.InvokeUpdate();
        player.InvokeUpdate();
        Assert.Same(boss.GameObject, player.enemy);
        Assert.Same(player.GetComponent<HitController>()!.head, boss.punchAndKickTarget);
        Assert.Same(boss.GetComponent<HitController>()!.head, player.punchAndKickTarget);
    }

    [Fact]
    public void OnlyANonZeroJoystickStartsTheFightAndItStartsItForEveryone()
    {
        var fx = new FighterFixture();
        var player = fx.Player();
        var enemy = fx.Enemy();
        var stick = fx.Joystick(Vector2.Zero);
        player.InvokeUpdate();
        enemy.InvokeUpdate();
        Assert.False(player.FightStarted || enemy.FightStarted);
        // The push is purely vertical and small, so any direction of the stick counts, not just
        // movement along the fight line.
        stick.SetExternalDirection(new Vector2(0f, 0.2f));
        player.InvokeUpdate();
        enemy.InvokeUpdate();
        Assert.True(player.FightStarted && enemy.FightStarted);
    }

    [Theory]
    [InlineData(1.9f, true, true)]
    [InlineData(2.0f, false, false)]
    [InlineData(50f, true, false)]
    public void TheWeaponIsPickedUpWithinTwoMetres(float distance, bool flagAfter, bool attached)
    {
        var fx = new FighterFixture();
        var f = fx.Player();
        f.COM = new Vector3(0f, 1f, 0f);
        f.player = f.GameObject;
        f.autoHandContact = true;
        var weapon = new GameObject(fx.Scene, "club") { Tag = "Weapon" };
        weapon.AddComponent<WeaponItem>();
        // The offset is taken from COM, so the distance is exact. At 1.9 the club is attached and
        // the flag stays; at 2.0, already out of reach, the flag is cleared; at 50 nothing is
        // attached, yet the flag survives.
        weapon.Transform.Position = f.COM + new Vector3(0f, 0f, distance);
        f.weapons = new[] { weapon };
        using var cap = new LogCapture();
        f.InvokeFixedUpdate();
        Assert.Equal(flagAfter, f.autoHandContact);
        Assert.Equal(attached, f.getHandContactComponent().attached);
        Assert.Equal(attached ? 1 : 0, cap.Messages.Count(m => m == "-*-*-*-*-*-*-*-* AL! *-*-*-*-*-*-*-*-*-*-"));
    }

    [Fact]
    public void ADeadFighterAndAKickingOneDoNotStep()
    {
        var fx = new FighterFixture();
        var f = fx.Player();
        f.hitController = f.GetComponent<HitController>();
        // A right step is already under way here, so a timer left at 0 can only mean that the call
        // skipped the stepping.
        f.TimeStep = 0.25f;
        f.StepR = true;
        f.WalkF = true;
        f.canKick = true;
        f.InvokeFixedUpdate();
        Assert.Equal(0f, f.Step_R_Time);
        f.canKick = false;
        f.hitController!.dead = true;
        f.InvokeFixedUpdate();
        Assert.Equal(0f, f.Step_R_Time);
        f.hitController.dead = false;
        // With both blocks lifted the same setup advances by one physics step of 0.02 s, which
        // proves the two zeros above came from the kick and the death.
        f.InvokeFixedUpdate();
        Assert.Equal(0.02f, f.Step_R_Time, 5);
    }

    [Fact]
    public void WhenEitherFighterIsDeadNobodyRunsTheFightSteps()
    {
        var fx = new FighterFixture();
        var player = fx.Player();
        var enemy = fx.Enemy();
        fx.Sync();
        var stick = fx.Joystick(new Vector2(1f, 0f));
        // The dead one is the opponent, yet it is the living player's pelvis that must stay still
        // under a fully pushed stick.
        enemy.GetComponent<HitController>()!.dead = true;
        var pelvis = player.PlayerParts[1].GetComponent<Rigidbody>()!;
        player.InvokeUpdate();
        Assert.Equal(0f, pelvis.Velocity.Z);
        enemy.GetComponent<HitController>()!.dead = false;
        player.InvokeUpdate();
        // The stick's x is 1, so the speed along z is the whole moveSpeed.
        Assert.Equal(player.moveSpeed, pelvis.Velocity.Z, 4);
    }

    // A fighter whose anchor stands a metre ahead of its right shoulder, with 0.1 s frames.
    private static (RagdollCharacter F, Transform Anchor, Transform Arm) DisplacedAnchor(FighterFixture fx, bool bare)
    {
        var f = fx.Player();
        // The shipped fighter's anchor carries the controller; a bare one does not.
        if (bare) f.PlayerParts[12] = new GameObject(fx.Scene, "Bare Anchor");
        var anchor = f.PlayerParts[12].Transform;
        var arm = f.PlayerParts[2].Transform;
        anchor.Position = arm.Position + new Vector3(0f, 0f, 1f);
        // The follow is timed by the unscaled frame time, so this value alone sets how far one
        // Update moves the anchor.
        fx.Scene.Clock.UnscaledDeltaTime = 0.1f;
        return (f, anchor, arm);
    }

    [Fact]
    public void TheAnchorFollowsTheRightUpperArmOnlyWhenItCarriesTheCameraController()
    {
        var (f, anchor, arm) = DisplacedAnchor(new FighterFixture(), bare: true);
        f.InvokeUpdate();
        // Without the controller the one-metre lead is untouched, which also leaves a full metre
        // for the second half of the test to ease.
        Assert.Equal(arm.Position.Z + 1f, anchor.Position.Z, 4);
        anchor.GameObject.AddComponent<CameraTargetAndHbController>();
        f.InvokeUpdate();
        // t = 2 × 0.1: a fifth of the way.
        Assert.Equal(arm.Position.Z + 0.8f, anchor.Position.Z, 4);
    }

    [Fact]
    public void TheShippedFighterEasesItsAnchorAndItsRedirectorKnowsTheFighter()
    {
        var (f, anchor, arm) = DisplacedAnchor(new FighterFixture(), bare: false);
        f.InvokeUpdate();
        Assert.Equal(arm.Position.Z + 0.8f, anchor.Position.Z, 4);
        Assert.Same(f, f.GetComponent<Redirector>()!.ragdollCharacter);
    }
}
