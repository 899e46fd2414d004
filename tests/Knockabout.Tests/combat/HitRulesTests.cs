/*
 * Checks which contacts count as hits and what a hit does: damage, sound, stagger, knock-back,
 * effect, haptics and knockout. Most tests use a CombatRig and enter at one of three depths: Touch
 * runs the whole path from the hand's contact, GiveHit starts at the attacker's controller, and
 * TakeHit at the victim's. Outcomes are read from the health bar, the sound counter, the bodies'
 * velocities and the controllers' flags. A blow costs 15 health by default, and the numbers below
 * build on that.
 */
using System.Numerics;
using Knockabout.Game;
using Knockabout.Platform;

namespace Knockabout.Tests.Combat;

public class HitRulesTests
{
    /// <summary>
    /// Points from the player at z = 0 towards the enemy at z = 1.5; blows by the enemy use its
    /// negative.
    /// </summary>
    private static readonly Vector3 Swing = new(0f, 0f, 4f);

    [Fact]
    public void OneAttackHitsEachVictimOnceUntilTheNextAttack()
    {
        using var rig = new CombatRig();
        var hand = rig.Player.Fist;
        hand.attacked = true;
        CombatRig.SetVelocity(hand, Swing);
        rig.Touch(hand, rig.Enemy.Torso, rig.Enemy.Torso.Transform.Position);
        rig.Touch(hand, rig.Enemy.Torso, rig.Enemy.Torso.Transform.Position);
        // The fighter's first child is the pelvis, another listed part. It belongs to a victim
        // already struck, so the limit holds per victim and not per body part.
        rig.Touch(hand, rig.Enemy.Fighter.Transform.GetChild(0).GameObject, rig.Enemy.Torso.Transform.Position);
        Assert.Equal(85f, rig.Health(rig.Enemy));
        Assert.Single(rig.Player.Hit.hitTargets);
        Assert.Equal(1, rig.SoundCount);

        // A new attack empties hitTargets, which makes the same victim hittable again: 85 - 15 =
        // 70.
        rig.Player.Hit.Attack();
        Assert.Empty(rig.Player.Hit.hitTargets);
        rig.Touch(hand, rig.Enemy.Torso, rig.Enemy.Torso.Transform.Position);
        Assert.Equal(70f, rig.Health(rig.Enemy));
    }

    /// <summary>
    /// The first value picks the case in the switch below; the second is the message shown if the
    /// victim staggers after all.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "unarmed", "a hand not armed by a strike" },
        { "untagged", "an untagged root" },
        { "team", "a root of the hand's own team" },
        { "parent", "the hand's direct parent as root" },
        { "noRedirector", "a root without a redirector" },
        { "unlisted", "a body part not in hitBodyParts" },
        { "weapon", "a loose weapon" },
        { "knockedOut", "a blow from a fighter knocked out while it was on its way" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void ContactsThatAreNotHitsAreIgnoredSilently(string kind, string what)
    {
        using var rig = new CombatRig();
        using var log = new LogCapture();
        var hand = rig.Enemy.Fist;
        // Apart from the case under test everything is set up for a valid hit: an armed hand, a
        // fast swing and the player's listed torso. A refusal can then be put down to the one
        // thing changed.
        hand.attacked = kind != "unarmed";
        CombatRig.SetVelocity(hand, -Swing);
        GameObject other = rig.Player.Torso;
        switch (kind)
        {
            case "untagged": rig.Player.Root.Tag = GameObject.Untagged; break;
            // The striking hand belongs to the enemy, so this tag puts the victim on its own side.
            case "team": rig.Player.Root.Tag = "Enemy"; break;
            case "parent":
                // A fist hanging straight below a foreign root touches that root's own body.
                hand.Transform.SetParent(rig.Player.Root.Transform, true);
                rig.Player.Root.Tag = "Player";
                break;
            case "noRedirector":
                rig.Player.Root.Tag = "Player";
                // The crate is its own root and carries a victim's tag, so the missing redirector
                // is what has to stop the hit.
                other = new GameObject("Crate") { Tag = "Player" };
                other.AddComponent<SphereCollider>();
                break;
            case "unlisted": other = rig.Player.Unlisted; break;
            // The attacker is the one knocked out here, not the victim; its hand is still armed
            // and moving.
            case "knockedOut": rig.Enemy.Hit.dead = true; break;
            case "weapon":
                other = new GameObject("Bat") { Tag = "Weapon" };
                other.AddComponent<SphereCollider>();
                break;
        }
        rig.Touch(hand, other, other.Transform.Position);
        Assert.Equal(100f, rig.Health(rig.Player));
        Assert.Empty(rig.Enemy.Hit.hitTargets);
        Assert.False(rig.Player.Hit.receiveHit, what);
        Assert.Equal(0, rig.SoundCount);
        // Refused contacts must not log either, as they can occur in large numbers during a fight.
        Assert.Empty(log.Messages);
    }

    [Fact]
    public void HitsOnThePlayerGoThroughTheRedirectorBelowRootPlayer()
    {
        using var rig = new CombatRig();
        var hand = rig.Enemy.Fist;
        hand.attacked = true;
        CombatRig.SetVelocity(hand, -Swing);
        // The torso's topmost object is tagged "RootPlayer" and has no redirector of its own, so
        // the hit arrives only if the one on the child fighter is found.
        rig.Touch(hand, rig.Player.Torso, rig.Player.Torso.Transform.Position);
        Assert.Equal(85f, rig.Health(rig.Player));
        Assert.Contains(rig.Player.Hit, rig.Enemy.Hit.hitTargets);
        Assert.True(rig.Player.Hit.receiveHit);
    }

    [Fact]
    public void TheKnockBackPushesThePartAtThePointAndThePelvisSideways()
    {
        using var rig = new CombatRig();
        var hit = rig.Enemy.Hit;
        // Length 5, so the direction is (0, 0.6, 0.8). With a force of 100 and mass 2 the torso
        // gets (0, 30, 40); the pelvis is pushed along the flattened direction and gets (0, 0,
        // 50).
        var v = new Vector3(0f, 3f, 4f);
        var point = rig.Enemy.Torso.Transform.Position + new Vector3(0, 0.05f, 0);
        Assert.True(hit.TakeHit(rig.Enemy.Torso, point, v));
        // impulse / mass, mass 2
        Assert.True(Vector3.Distance(Vector3.Normalize(v) * 100f / 2f, rig.Enemy.TorsoBody.Velocity) < 1e-3f);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 1) * 100f / 2f, rig.Enemy.PelvisBody.Velocity) < 1e-3f);
        // The controller remembers the body of the part that was struck, not the pelvis it pushed
        // as well.
        Assert.Same(rig.Enemy.TorsoBody, hit._tmpRb);
    }

    [Fact]
    public void AZeroVelocityHitStillCountsButPushesNothing()
    {
        using var rig = new CombatRig();
        var hand = rig.Player.Fist;
        hand.attacked = true;
        // Too short to give a usable direction. The push must drop out instead of producing
        // invalid numbers, while damage, stagger and the entry in hitTargets remain.
        CombatRig.SetVelocity(hand, new Vector3(0f, 0f, 0.000001f));
        rig.Touch(hand, rig.Enemy.Torso, rig.Enemy.Torso.Transform.Position);
        Assert.Equal(85f, rig.Health(rig.Enemy));
        Assert.True(rig.Enemy.Hit.receiveHit);
        Assert.Contains(rig.Enemy.Hit, rig.Player.Hit.hitTargets);
        Assert.Equal(Vector3.Zero, rig.Enemy.TorsoBody.Velocity);
        Assert.Equal(Vector3.Zero, rig.Enemy.PelvisBody.Velocity);
    }

    /// <summary>
    /// The yaw depends on the sign of z alone: below zero gives 180, and zero itself counts as
    /// forward and gives 0, as the last row shows.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 4f, 0f)]
    [InlineData(0f, 0f, -4f, 180f)]
    [InlineData(2f, 1f, -0.5f, 180f)]
    [InlineData(-3f, 5f, 0f, 0f)]
    public void TheHitEffectFacesBackForNegativeZ(float x, float y, float z, float yaw)
    {
        using var rig = new CombatRig();
        var made = new List<GameObject>();
        // The factory notes each object it makes, so the test can find the effect and prove that
        // exactly one was created.
        rig.Enemy.Hit.hitParticle = new Prefab("probe", s => { var g = new GameObject(s, "probe"); made.Add(g); return g; });
        var point = new Vector3(0.1f, 1.2f, 1.4f);
        Assert.True(rig.Enemy.Hit.TakeHit(rig.Enemy.Torso, point, new Vector3(x, y, z)));
        var fx = Assert.Single(made);
        Assert.Equal(point, fx.Transform.Position);
        // The velocity's x and z serve directly as pitch and roll angles, so (2, 1, -0.5) becomes
        // Euler(2, 180, -0.5); its y is not used.
        var expected = MathX.Euler(x, yaw, z);
        // A quaternion and its negative describe the same rotation, hence the absolute value; a
        // result of 1 means equal.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, fx.Transform.Rotation)) > 0.99999f);
    }

    [Fact]
    public void TheDefaultHitEffectIsLoadedAtStartAndBurstsBriefly()
    {
        using var rig = new CombatRig();
        var scene = rig.Scene;
        var hc = new GameObject("Other") { Tag = "Enemy" }.AddComponent<HitController>();
        // Must be set before the tick below, because the default effect is loaded when the
        // controller starts. The second controller leaves the flag off and must stay without one.
        hc.hitParticleIsActive = true;
        var quiet = new GameObject("Quiet") { Tag = "Enemy" }.AddComponent<HitController>();
        rig.Loop.Tick(0.02f);
        Assert.Same(Resources.Load("Particles/Blood_Impact_Small"), hc.hitParticle);
        Assert.Null(quiet.hitParticle);

        // Sprays are made ready at start, so the first blows build none.
        Assert.Equal(HitController.HitEffectsKept, scene.GetSystem<EffectPool>().Count);
        // The prepared sprays wait unseen in the pool; none may show up as a running burst before
        // a blow lands.
        Assert.Empty(scene.FindObjectsOfType<ParticleBurst>());

        // The rig's enemy borrows the loaded effect, so its blows draw from the sprays already
        // prepared and the pool's count stays the same.
        rig.Enemy.Hit.hitParticle = hc.hitParticle;
        rig.Enemy.Hit.TakeHit(rig.Enemy.Torso, Vector3.One, Swing);
        rig.Loop.Tick(0.02f);
        var burst = Assert.Single(scene.FindObjectsOfType<ParticleBurst>());
        Assert.Equal(HitController.HitEffectsKept, scene.GetSystem<EffectPool>().Count);
        Assert.Equal(Vector3.One, burst.Transform.Position);
        rig.Loop.RunFor(1.1f);
        // A pooled spray is switched off at the end of its life instead of being destroyed, which
        // is what allows its reuse.
        Assert.False(burst.GameObject.ActiveSelf);

        // The next blow reuses the spent spray, from its own point, without allocating.
        var point = new Vector3(0f, 1.3f, 1.4f);
        int pooled = scene.GetSystem<EffectPool>().Count;
        rig.Enemy.Hit.TakeHit(rig.Enemy.Torso, point, Swing);
        rig.Loop.Tick(0.02f);
        Assert.True(burst.GameObject.ActiveSelf);
        Assert.Equal(pooled, scene.GetSystem<EffectPool>().Count);
        // The first spray started at (1, 1, 1), about 1.1 away from the new point, so particles
        // left at their old place would fail this.
        Assert.True(Vector3.Distance(point, burst.Positions[0]) < 0.2f);
    }

    /// <summary>
    /// A null toggle means that nothing was stored, which must count as 1, switched on. The tag
    /// rows show that a hit on a player, enemy or boss pops and one on another tag does not.
    /// </summary>
    [Theory]
    [InlineData(null, "Enemy", 1)]
    [InlineData(1, "Enemy", 1)]
    [InlineData(0, "Enemy", 0)]
    [InlineData(null, "Player", 1)]
    [InlineData(null, "Boss", 1)]
    [InlineData(null, "Dummy", 0)]
    public void HapticPopsFollowTheToggleAndTheVictimsTag(int? toggle, string victimTag, int pops)
    {
        using var rig = new CombatRig();
        if (toggle is int t) rig.Store.SetInt("hapticToggle", t);
        rig.Enemy.Fighter.Tag = victimTag;
        // Enters below the contact checks, so the changed tag influences the haptics and not
        // whether the contact counts as a hit.
        rig.Player.Hit.GiveHit(rig.Enemy.Hit);
        Assert.Equal(pops, rig.Pops);
        Assert.Equal(toggle ?? 1, rig.Player.Hit.GetHapticInt("hapticToggle"));
    }

    [Fact]
    public void TheFirstStaggerEndsWithItsFrameLaterOnesLastTwoSeconds()
    {
        using var rig = new CombatRig();
        var victim = rig.Enemy.Hit;
        rig.Player.Hit.GiveHit(victim);
        Assert.True(victim.receiveHit);
        rig.Loop.Tick(1 / 60f);
        Assert.False(victim.receiveHit);
        // The first stagger is over after one frame and leaves the timer at 2 seconds, which the
        // next stagger then counts down.
        Assert.Equal(2f, victim.receiveHitTimer);

        rig.Player.Hit.GiveHit(victim);
        rig.Loop.RunFor(1.9f);
        Assert.True(victim.receiveHit);
        // Another hit during the stagger does not refill it.
        rig.Player.Hit.GiveHit(victim);
        // Brings the second stagger to 2.05 seconds. Had the hit at 1.9 refilled the timer, the
        // victim would still be staggering.
        rig.Loop.RunFor(0.15f);
        Assert.False(victim.receiveHit);
    }

    [Fact]
    public void HealthGoneKnocksOutWithTheRaisedPushAndReviveKeepsIt()
    {
        using var rig = new CombatRig();
        using var log = new LogCapture();
        var victim = rig.Enemy.Hit;
        // Six blows take 90 and leave 10 health, the last state in which the fighter still stands
        // with the normal force.
        for (int i = 0; i < 6; i++) Assert.True(victim.TakeHit(rig.Enemy.Torso, Vector3.Zero, Swing));
        Assert.False(victim.dead);
        Assert.Equal(100, victim.forceFactor);
        // Clears the speed gathered from six blows, so the check below measures the knockout blow
        // alone: 200 / 2 = 100.
        rig.Enemy.TorsoBody.Velocity = Vector3.Zero;
        Assert.True(victim.TakeHit(rig.Enemy.Torso, Vector3.Zero, Swing)); // 100 − 7 × 15 < 0
        Assert.True(victim.dead);
        Assert.True(victim.IsDead);
        Assert.Equal(200, victim.forceFactor);
        Assert.Contains("Enemy SetForce ", log.Messages);
        // The knockout blow already pushes with 200.
        Assert.Equal(100f, rig.Enemy.TorsoBody.Velocity.Z, 2);

        int sounds = rig.SoundCount;
        // A fighter already down refuses the blow: the call returns false and no further sound is
        // played.
        Assert.False(victim.TakeHit(rig.Enemy.Torso, Vector3.Zero, Swing));
        Assert.Equal(sounds, rig.SoundCount);

        victim.Revive();
        Assert.False(victim.dead);
        Assert.False(victim.receiveHit);
        rig.Enemy.TorsoBody.Velocity = Vector3.Zero;
        Assert.True(victim.TakeHit(rig.Enemy.Torso, Vector3.Zero, Swing));
        // Revive clears dead and receiveHit but leaves the raised force, so later blows keep
        // pushing with 200.
        Assert.Equal(200, victim.forceFactor);
        Assert.Equal(100f, rig.Enemy.TorsoBody.Velocity.Z, 2);
    }

    [Fact]
    public void HitsOnADeadFighterAreRefusedWithoutSoundOrStagger()
    {
        using var rig = new CombatRig();
        // Knocked out directly, with the bar still at 100. The refusal therefore has to come from
        // the dead flag and not from missing health.
        rig.Enemy.Hit.Die();
        var hand = rig.Player.Fist;
        hand.attacked = true;
        CombatRig.SetVelocity(hand, Swing);
        rig.Touch(hand, rig.Enemy.Torso, rig.Enemy.Torso.Transform.Position);
        Assert.Equal(0, rig.SoundCount);
        Assert.False(rig.Enemy.Hit.receiveHit);
        Assert.Empty(rig.Player.Hit.hitTargets);
        Assert.Equal(100f, rig.Health(rig.Enemy));
    }

    [Theory]
    [InlineData("none")]
    [InlineData("noMachine")]
    [InlineData("noTempValue")]
    public void ABrokenHealthBarNeverStopsTheBlow(string bar)
    {
        using var rig = new CombatRig(bars: false);
        var victim = rig.Enemy.Hit;
        // Three ways to lack readable health: no bar at all, a bar object without a state machine,
        // and a machine without tempValue.
        if (bar != "none")
        {
            var go = new GameObject("Bar");
            victim.healthBarFSM = go;
            if (bar == "noTempValue")
                go.AddComponent<StateMachine>().Graph = FsmGraph.Parse("""{ "states": [ { "name": "Idle" } ] }""", "bare.json");
        }
        var hand = rig.Player.Fist;
        hand.attacked = true;
        CombatRig.SetVelocity(hand, Swing);
        for (int i = 0; i < 10; i++)
        {
            // Starting a new attack each round lets every contact count. Ten blows would take 150
            // from a working bar, yet without a readable health value the victim must not be
            // knocked out.
            rig.Player.Hit.Attack();
            rig.Touch(hand, rig.Enemy.Torso, rig.Enemy.Torso.Transform.Position);
        }
        Assert.False(victim.dead);
        Assert.True(victim.receiveHit);
        Assert.True(rig.Enemy.TorsoBody.Velocity.Z > 0f);
        Assert.Equal(10, rig.SoundCount);
    }

    [Fact]
    public void EveryContactOfTheAnimatedPlayerCounts()
    {
        using var rig = new CombatRig();
        using var log = new LogCapture();
        // A fighter that never wakes: only its animation flag matters here.
        var holder = new GameObject("Anim");
        holder.SetActive(false);
        var rc = holder.AddComponent<RagdollCharacter>();
        rc.isAnimationFollowing = true;
        // The flag is read through the attacker's redirector, so it is set on the player's side
        // and not on the victim's.
        rig.Player.Redirector.ragdollCharacter = rc;
        var hand = rig.Player.Fist;
        hand.attacked = true;
        CombatRig.SetVelocity(hand, Swing);
        rig.Touch(hand, rig.Enemy.Torso, rig.Enemy.Torso.Transform.Position);
        // No new attack lies between the two contacts, yet both take health: 100 - 2 × 15 = 70.
        rig.Touch(hand, rig.Enemy.Torso, rig.Enemy.Torso.Transform.Position);
        Assert.Equal(70f, rig.Health(rig.Enemy));
        Assert.Equal(2, log.Messages.Count(m => m == "-*-*-* TakeHit *-*-"));

        // Without the animation the same hand is limited to one hit per attack again.
        rc.isAnimationFollowing = false;
        // Still the same attack, and its victim has been struck already, so the ordinary limit now
        // refuses this contact.
        rig.Touch(hand, rig.Enemy.Torso, rig.Enemy.Torso.Transform.Position);
        Assert.Equal(70f, rig.Health(rig.Enemy));
    }

    [Fact]
    public void AHandsVelocityIsTheMeanOfItsLastTwoStepsFromTheOrigin()
    {
        var scene = new Scene(1) { ThrowOnCallbackException = true };
        var loop = new GameLoop(scene);
        var root = new GameObject("R") { Tag = "Enemy" };
        root.AddComponent<Redirector>();
        var fist = new GameObject("Fist");
        fist.Transform.SetParent(root.Transform, false);
        fist.Transform.Position = new Vector3(0, 0, 1f);
        var hand = fist.AddComponent<Hand>();
        loop.Tick(0.02f);  // one step: measured from the origin
        Assert.Equal(new Vector3(0, 0, 25f), hand.Velocity); // (50 + 0) / 2
        // Moves 0.02 in a step of 0.02 seconds, a speed of 1. The first step covered 1 from the
        // origin in the same time, a speed of 50.
        fist.Transform.Position = new Vector3(0, 0, 1.02f);
        loop.Tick(0.02f);
        Assert.Equal(25.5f, hand.Velocity.Z, 3); // (1 + 50) / 2
        // The test never assigns it: the hand found the redirector on its parent by itself.
        Assert.Same(root.GetComponent<Redirector>(), hand.redirector);
    }
}
