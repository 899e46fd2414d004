/*
 * Covers punches from order or key to release, the rule for when automatic strikes are allowed,
 * the choice of weapon and the right hand's weapon contact. Striker supplies a fighter with a
 * target one metre ahead, and the punch tests then call PlayerPunch once per imagined frame, with
 * the frame time set by hand. An order or a held key starts a wind-up; later calls count it down
 * or keep it charged, and a further call releases it. The last test runs the real loop instead,
 * because a drifting shoulder only shows under physics.
 */
using System.Numerics;
using Knockabout.Game;
using Knockabout.Platform;

namespace Knockabout.Tests.Fighter;

public class StrikeTests
{
    private static (FighterFixture fx, RagdollCharacter f) Striker()
    {
        var fx = new FighterFixture();
        var f = fx.Player();
        // The release pushes the hand's rigid body, so the bodies have to exist before a punch is
        // thrown.
        fx.Sync();
        f.hitController = f.GetComponent<HitController>();
        f.punchAndKickTarget = new GameObject(fx.Scene, "target") { Transform = { Position = new Vector3(0f, 1.7f, 1f) } }.Transform;
        return (fx, f);
    }

    [Fact]
    public void AnOrderedPunchWindsUpAtOnceAndReleasesOnTheFirstCallPastZero()
    {
        var (fx, f) = Striker();
        fx.FrameTime(0.25f);
        f.PlayerPunchingRightFSM();
        f.punchingLeft = true; // must wait while the right arm counts down
        f.PlayerPunch();
        Assert.True(f.punchingRight);
        // The wind-up writes these targets as raw, unnormalised quaternions, so they can be
        // compared exactly.
        Assert.Equal(new Quaternion(3f, 0f, 0f, 1f), f.JointParts[10].TargetRotation);
        Assert.Equal(new Quaternion(-0.1f, 0f, 0f, 1f), f.JointParts[2].TargetRotation);
        // The wind-up lasts between 0.25 and 0.5 s, and the call that starts it already takes off
        // one frame of 0.25 s.
        Assert.InRange(f.autoAttackTimer, 0.25f - 0.25f, 0.5f - 0.25f);

        // This call brings the timer to 0.05 - 0.25 = -0.2 but does not strike yet: the release
        // happens on the next call, which finds the timer below zero.
        f.autoAttackTimer = 0.05f;
        f.PlayerPunch();
        Assert.True(f.punchingRight);
        Assert.True(f.punchingLeft);
        Assert.True(f.autoAttackTimer < 0f);

        var hand = f.RightHand!.GetComponent<Hand>()!;
        f.PlayerPunch();
        Assert.False(f.punchingRight);
        Assert.False(f.autoAttack);
        Assert.Equal(0f, f.autoAttackTimer);
        Assert.Equal(Quaternion.Identity, f.JointParts[10].TargetRotation);
        Assert.Equal(ConfigurableJointMotion.Free, f.JointParts[2].AngularXMotion);
        Assert.True(hand.attacked);
        // The target is a metre ahead, so the release must give the hand real speed as well as arm
        // it.
        Assert.True(f.RightHand.Velocity.Length() > 1f);
    }

    [Fact]
    public void ATimerThatLandsExactlyOnZeroWindsUpAgain()
    {
        var (fx, f) = Striker();
        fx.FrameTime(0.25f);
        f.PlayerPunchingRightFSM();
        f.PlayerPunch();
        // One frame takes 0.25 to exactly 0. Zero means no countdown is running, so the next call
        // draws a new wind-up instead of releasing, and the arm stays back.
        f.autoAttackTimer = 0.25f;
        f.PlayerPunch();
        Assert.Equal(0f, f.autoAttackTimer);
        f.PlayerPunch();
        Assert.True(f.punchingRight);
        Assert.InRange(f.autoAttackTimer, 0f, 0.25f);
    }

    [Fact]
    public void AHeldKeyKeepsThePunchChargedUntilLetGo()
    {
        var (fx, f) = Striker();
        fx.FrameTime(1f / 60f);
        fx.Input.Hold("e");
        fx.Input.Poll(fx.Scene.Input.Frame);
        // Thirty frames are half a second, as long as the longest ordered wind-up, yet the held
        // key still keeps the arm back.
        for (int i = 0; i < 30; i++) f.PlayerPunch();
        Assert.True(f.punchingRight);
        fx.Input.Release(KeyCode.E);
        fx.Input.Poll(fx.Scene.Input.Frame);
        f.PlayerPunch();
        Assert.False(f.punchingRight);
    }

    [Fact]
    public void WithoutATargetAPunchPushesAlongTheFacingAndLeavesTheHandUnarmed()
    {
        var (fx, f) = Striker();
        f.punchAndKickTarget = null;
        fx.FrameTime(1f / 60f);
        // The flag is set directly, with no order and no key held, so there is nothing to wait for
        // and the first call releases.
        f.punchingRight = true;
        var before = f.RightHand!.Velocity;
        f.PlayerPunch();
        var dv = f.RightHand.Velocity - before;
        // The player is built facing +z, so the push must be along z with next to no sideways
        // part.
        Assert.True(dv.Z > 0f && MathF.Abs(dv.X) < 1e-3f * dv.Z);
        Assert.False(f.RightHand.GetComponent<Hand>()!.attacked);
    }

    [Fact]
    public void ALeftOrderWithAWeaponInHandStrikesRight()
    {
        var (_, f) = Striker();
        var weapon = new GameObject("club") { Tag = "Weapon" };
        // The weapon is only named in the hand contact, not attached, which is enough to turn a
        // left order into a right one.
        f.getHandContactComponent().weapon = weapon;
        f.PlayerPunchingLefttFSM();
        Assert.True(f.punchingRight);
        Assert.False(f.punchingLeft);
    }

    // autoFight, tag, joystick present, joystick direction → may strike
    [Theory]
    [InlineData(true, "Player", true, 0f, true)]
    [InlineData(false, "Enemy", true, 0f, true)]
    [InlineData(false, "Player", false, 0f, true)]
    [InlineData(false, "Player", true, 0f, false)]
    [InlineData(false, "Player", true, 0.000009f, false)]
    [InlineData(false, "Player", true, 0.00001f, true)]
    [InlineData(false, "Player", true, 0.5f, true)]
    public void AutomaticStrikesNeedAutoFightOrANonZeroJoystickForThePlayer(bool autoFight, string tag, bool joystick, float x, bool expected)
    {
        var fx = new FighterFixture();
        var f = fx.Player();
        f.GameObject.Tag = tag;
        f.autoFight = autoFight;
        // Without a joystick the field is left alone, and that alone permits the strike. With one,
        // the stick has a small dead zone: 0.000009 still counts as rest, while 0.00001 counts as
        // moved.
        if (joystick) f.variableJoystick = fx.Joystick(new Vector2(x, 0f));
        Assert.Equal(expected, f.checkAutoFight());
    }

    [Fact]
    public void ClosestWeaponSkipsDestroyedOnesAndKeepsTheEarlierOfATie()
    {
        var fx = new FighterFixture();
        var f = fx.Player();
        GameObject W(string n, float z) => new GameObject(fx.Scene, n) { Tag = "Weapon", Transform = { Position = new Vector3(0f, 0f, z) } };
        var from = new GameObject(fx.Scene, "from").Transform;
        var a = W("a", 2f); var b = W("b", -2f); var near = W("near", 1f);
        // Both lie two metres from the origin on opposite sides, so only their order in the array
        // can decide.
        f.weapons = new[] { a, b };
        Assert.Same(a, f.GetClosestWeapon(from));
        f.weapons = new[] { b, a, near };
        Assert.Same(near, f.GetClosestWeapon(from));
        EngineObject.Destroy(near);
        EngineObject.Destroy(b);
        EngineObject.Destroy(a);
        // Destruction takes effect during a tick; a tick of zero length carries it out without
        // moving time on. The array still holds all three weapons, so the search has to skip them
        // itself.
        fx.Loop.Tick(0f);
        Assert.Null(f.GetClosestWeapon(from));
    }

    [Fact]
    public void TheRightHandAlwaysHasAHandContact()
    {
        var fx = new FighterFixture();
        var f = fx.Player();
        var existing = f.RightHand!.GetComponent<HandContact>();
        EngineObject.Destroy(existing);
        fx.Loop.Tick(0f);
        var hc = f.getHandContactComponent();
        Assert.NotNull(hc);
        // Asking again must return the component just added, not add another to the hand.
        Assert.Same(hc, f.getHandContactComponent());
    }

    // A strike changes the upper arm's joint motion three times (locked, free, limited). Each change
    // must leave the shoulder where the body made it, even with a heavy weapon tugging at the arm;
    // otherwise every swing pulls the arm a little further out until it hangs off the body.
    [Fact]
    public void SwingingAWeaponLeavesTheShoulderInItsSocket()
    {
        var fx = new FighterFixture();
        var floor = new GameObject(fx.Scene, "Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 40f);
        var f = fx.Player();
        // The bat starts eight metres away, well beyond pick-up reach, so it is the AttachWeapon
        // call that puts it in the hand.
        var bat = EngineObject.Instantiate(WeaponPrefabs.Bat, new Vector3(0f, 0.1f, 8f), Quaternion.Identity);
        fx.Loop.RunFor(0.5f);
        f.getHandContactComponent().AttachWeapon(bat);
        f.punchAndKickTarget = new GameObject(fx.Scene, "target") { Transform = { Position = new Vector3(0f, 1.6f, 1.2f) } }.Transform;
        f.StartFight();

        var shoulder = f.JointParts[RagdollCharacter.UpperRightArmPart];
        var trunk = shoulder.ConnectedBody!.Transform;
        // The socket is stored in the trunk's own space, so walking or turning during the swings
        // does not count as drift.
        var socket = trunk.InverseTransformPoint(shoulder.Transform.TransformPoint(shoulder.Anchor));
        for (int i = 0; i < 8; i++)
        {
            f.PlayerPunchingRightFSM();
            // One second leaves room for the longest wind-up of 0.5 s and the strike before the
            // next order arrives.
            fx.Loop.RunFor(1f);
        }
        fx.Loop.RunFor(2f);

        // If the bat had been dropped, a small drift would prove nothing about a loaded arm.
        Assert.True(f.forceWithWeapon, "the weapon stays in the hand");
        float drift = Vector3.Distance(shoulder.Transform.TransformPoint(shoulder.Anchor), trunk.TransformPoint(socket));
        // A held weapon stretches the shoulder a little (about 0.17 m); drifting, it ends near a metre out.
        Assert.True(drift < 0.3f, $"the shoulder has come {drift:0.###} m out of its socket");
    }
}
