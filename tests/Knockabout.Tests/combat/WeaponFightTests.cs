using System.Numerics;
using Knockabout.Game;
using Knockabout.Platform;

namespace Knockabout.Tests.Combat;

/// <summary>A weapon in a real fight: picked up by the player's fighter, swung at the enemy, let go.</summary>
public class WeaponFightTests
{
    /// <summary>Runs after the fighters' physics step and notes the step in which the hand took the weapon.</summary>
    private sealed class PickupProbe : Behaviour
    {
        public HandContact? Hand;
        public long AttachedStep = -1;
        public bool WeldedInThatStep;

        protected override void FixedUpdate()
        {
            if (Hand == null || AttachedStep >= 0 || !Hand.attached) return;
            AttachedStep = GameObject.Scene.Clock.FixedStepCount;
            WeldedInThatStep = Hand.GetComponent<FixedJoint>() != null;
        }
    }

    [Fact]
    public void AWeaponNearThePlayerIsTakenWeldedSwungAndLetGoForGood()
    {
        var scene = new Scene(11) { ThrowOnCallbackException = true };
        var loop = new GameLoop(scene);
        FighterPrefabs.EnsureRegistered();
        var dir = Directory.CreateTempSubdirectory("knockabout-weapon-");
        using var settings = Settings.UseStore(new SettingsStore(Path.Combine(dir.FullName, "s.json")));
        var floor = new GameObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 40);
        EngineObject.Instantiate(CombatResources.Healthbars);

        var weapon = EngineObject.Instantiate(WeaponPrefabs.Bat, new Vector3(0, 0.1f, 15f), Quaternion.Identity);
        var weaponBody = weapon.GetComponent<Rigidbody>()!;
        weaponBody.IsKinematic = true; // lies still where it is put until a hand takes it
        var player = EngineObject.Instantiate(FighterPrefabs.Player, Vector3.Zero, Quaternion.Identity).GetComponentInChildren<RagdollCharacter>()!;
        var enemy = EngineObject.Instantiate(FighterPrefabs.Enemy, new Vector3(0, 0, 1.1f), MathX.Euler(0, 180, 0)).GetComponentInChildren<RagdollCharacter>()!;
        var hand = player.RightHand!.GetComponent<HandContact>()!;
        var probe = new GameObject("Probe").AddComponent<PickupProbe>();
        probe.Hand = hand;
        loop.RunFor(1f);
        Assert.False(hand.attached);

        // 1.9 from the player's centre of mass, on the floor beside it.
        var com = player.COM;
        float dy = com.Y - 0.1f;
        weapon.Transform.Position = new Vector3(0f, 0.1f, com.Z - MathF.Sqrt(1.9f * 1.9f - dy * dy));
        loop.Tick(0.02f);
        Assert.True(hand.attached);
        Assert.True(probe.WeldedInThatStep);
        Assert.Same(weapon, hand.weapon);
        // Held still for a second it stays in the palm (it does not fight its holder's body).
        loop.RunFor(1f);
        Assert.True(Vector3.Distance(weapon.Transform.Position, hand.Transform.Position) < 0.05f);

        var enemyBar = enemy.GetComponent<HitController>()!.healthBarFSM!.GetComponent<StateMachine>()!;
        var wear = weapon.GetComponent<StateMachine>()!;
        player.StartFight();
        for (int i = 0; i < 6 && wear.GetInt("hits") == 0; i++)
        {
            player.PlayerPunchingRightFSM();
            loop.RunFor(1.2f);
        }
        Assert.True(wear.GetInt("hits") >= 1, $"the swung weapon never landed (tip {weapon.Transform.GetChild(0).Position}, enemy head {enemy.GetComponent<HitController>()!.head!.Position})");
        Assert.True(enemyBar.GetFloat("tempValue") < 100f);

        hand.DetachWeapon();
        loop.RunFor(1.5f);
        Assert.Null(weapon.Transform.Parent);
        // Free of the hand: it falls away or, bouncing off the opponent it hits, flies off; held, it would stay in the palm.
        Assert.True(Vector3.Distance(weapon.Transform.Position, hand.Transform.Position) > 0.3f, "a let-go weapon leaves the hand");
        Assert.False(hand.attached);
        Assert.Null(hand.GetComponent<FixedJoint>());
        dir.Delete(true);
    }
}
