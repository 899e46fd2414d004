/*
 * Checks how a hand takes, welds and lets go of a weapon, and when that weapon's contacts cost an
 * enemy health. Most tests build an Armed, which puts a hand on the rig's player, spawns a weapon
 * and runs one tick; they then call the hand directly and report contacts by hand instead of
 * waiting for physics. A held weapon needs its attacked flag and a fresh Attack call before a blow
 * counts, while a let-go one is limited by the physics step. The enemy starts at 100 health and
 * loses 15 for each blow that counts.
 */
using System.Numerics;
using Knockabout.Game;
using Knockabout.Platform;

namespace Knockabout.Tests.Combat;

public class WeaponTests
{
    /// <summary>
    /// The rig is a field initializer, so it exists before the constructor body creates objects.
    /// Dispose ends the log capture first and the rig last, the reverse of how they were made.
    /// </summary>
    private sealed class Armed : IDisposable
    {
        public readonly CombatRig Rig = new();
        public readonly HandContact Hand;
        public readonly RagdollCharacter Fighter;
        public readonly GameObject Weapon;
        public readonly WeaponItem Item;
        public readonly LogCapture Log = new();

        public Armed(Prefab? prefab = null)
        {
            Hand = Rig.Player.Fist.GameObject.AddComponent<HandContact>();
            // A fighter that never wakes: only its punch flags matter here.
            var holder = new GameObject("Flags");
            // Must come before AddComponent: on an active object the component could wake as soon
            // as it is added.
            holder.SetActive(false);
            Fighter = holder.AddComponent<RagdollCharacter>();
            Hand.ragdollCharacter = Fighter;
            Weapon = EngineObject.Instantiate(prefab ?? WeaponPrefabs.Bat, new Vector3(0, 0.1f, 0.7f), Quaternion.Identity);
            Item = Weapon.GetComponent<WeaponItem>()!;
            // Runs after the weapon is spawned; by the end of this tick the item has found the
            // player's hit controller, which the first test relies on.
            Rig.Loop.Tick(0.02f);
        }

        public GameObject StrikingEnd => Weapon.Transform.GetChild(0).GameObject;

        /// <summary>
        /// Calls the collision handler directly, so no time passes: two calls in a row fall in the
        /// same physics step, and a test that wants a later step must tick in between. Rigidbody
        /// stays null for an object without one, such as a floor.
        /// </summary>
        public void Contact(GameObject other)
        {
            var c = new Collision { Collider = other.GetComponent<Collider>()!, Rigidbody = other.GetComponent<Rigidbody>() };
            c.UseContacts(1)[0] = new ContactPoint(other.Transform.Position, Vector3.UnitZ);
            StrikingEnd.GetComponent<WeaponCollider>()!.InvokeOnCollisionEnter(c);
        }

        public int WeaponHits => Weapon.GetComponent<StateMachine>()!.GetInt("hits");

        public void Dispose()
        {
            Log.Dispose();
            Rig.Dispose();
        }
    }

    [Fact]
    public void AttachingSnapsParentsAndWeldsTheWeapon()
    {
        using var a = new Armed();
        Assert.Same(a.Rig.Player.Hit, a.Item.hitController);
        a.Hand.AttachWeapon(a.Weapon);
        Assert.True(a.Hand.attached);
        Assert.Same(a.Weapon, a.Hand.weapon);
        Assert.Same(a.Hand.Transform, a.Weapon.Transform.Parent);
        Assert.Equal(Vector3.Zero, a.Weapon.Transform.LocalPosition);
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped. The limit of 0.99999 allows about half a degree of error.
        Assert.True(MathF.Abs(Quaternion.Dot(MathX.Euler(90f, 0f, 0f), a.Weapon.Transform.LocalRotation)) > 0.99999f);
        Assert.True(a.Item.taked);
        Assert.False(a.Item.throwed);
        // A trigger gives no collision response, so the hand does not push against the weapon,
        // whose own collider stays solid.
        Assert.True(a.Hand.GetComponent<Collider>()!.IsTrigger);
        Assert.False(a.Weapon.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.False(a.Weapon.GetComponent<Collider>()!.IsTrigger);
        var joint = a.Hand.GetComponent<FixedJoint>();
        Assert.NotNull(joint);
        Assert.Same(a.Weapon.GetComponent<Rigidbody>(), joint!.ConnectedBody);
        Assert.Equal(float.PositiveInfinity, joint.BreakForce);
        Assert.True(a.Hand.hasJoint);

        // A second weapon while one is held is ignored.
        var other = EngineObject.Instantiate(WeaponPrefabs.Club, new Vector3(0, 0.1f, -1f), Quaternion.Identity);
        a.Hand.AttachWeapon(other);
        Assert.Same(a.Weapon, a.Hand.weapon);
        Assert.Null(other.Transform.Parent);
    }

    [Fact]
    public void AWeaponTakenDuringAWindUpIsParentedButNotWelded()
    {
        using var a = new Armed();
        // Must be set before the attach call, because the choice to weld is made there and not
        // looked at again.
        a.Fighter.punchingRight = true;
        a.Hand.AttachWeapon(a.Weapon);
        Assert.True(a.Hand.attached);
        Assert.Same(a.Hand.Transform, a.Weapon.Transform.Parent);
        Assert.Null(a.Hand.GetComponent<FixedJoint>());
        a.Fighter.punchingRight = false;
        a.Rig.Loop.RunFor(0.2f);
        Assert.Null(a.Hand.GetComponent<FixedJoint>()); // no later step welds it
    }

    [Fact]
    public void LettingGoDropsTheWeaponForGoodAndTheWeldGoesNextFrame()
    {
        using var a = new Armed();
        a.Hand.AttachWeapon(a.Weapon);
        a.Rig.Loop.Tick(0.02f);
        // Read in world space while still held; letting go must keep this position although the
        // local one changes its meaning once the parent is gone.
        var pose = a.Weapon.Transform.Position;
        a.Hand.DetachWeapon();
        Assert.False(a.Hand.attached);
        Assert.Null(a.Hand.weapon);
        Assert.Null(a.Weapon.Transform.Parent);
        Assert.Equal(pose, a.Weapon.Transform.Position);
        Assert.True(a.Item.throwed);
        Assert.False(a.Item.taked);
        Assert.False(a.Hand.GetComponent<Collider>()!.IsTrigger);
        // Removal of the joint takes effect in the next tick, so code running right after a
        // release still finds it on the hand.
        Assert.NotNull(a.Hand.GetComponent<FixedJoint>());
        a.Rig.Loop.Tick(0.02f);
        Assert.Null(a.Hand.GetComponent<FixedJoint>());
        Assert.False(a.Hand.hasJoint);
        // A let-go weapon is not taken again (the pickup checks throwed), and a held one... none now.
        a.Hand.DetachWeapon();
        Assert.False(a.Hand.attached);
    }

    [Fact]
    public void DetachingWithNothingHeldOnlyClearsAttached()
    {
        using var a = new Armed();
        // Claims a held weapon while none was ever attached, so letting go must cope with an empty
        // hand and leave the weapon in the scene unmarked.
        a.Hand.attached = true;
        a.Hand.DetachWeapon();
        Assert.False(a.Hand.attached);
        Assert.False(a.Hand.hasJoint);
        Assert.False(a.Item.throwed);
    }

    [Fact]
    public void AHeldWeaponHitsEachEnemyOncePerPunchAndWearsPerHit()
    {
        using var a = new Armed();
        a.Hand.AttachWeapon(a.Weapon);
        a.Item.attacked = true;
        // Opens a new punch. Without another call to it, further contacts with the same enemy cost
        // nothing: 100 - 15 = 85 after both contacts below.
        a.Rig.Player.Hit.Attack();
        a.Item.Velocity = new Vector3(0, 0, 5);
        a.Contact(a.Rig.Enemy.Torso);
        a.Contact(a.Rig.Enemy.Torso);
        Assert.Equal(85f, a.Rig.Health(a.Rig.Enemy));
        Assert.Equal(1, a.WeaponHits);
        // The message is logged for the repeated contact too, so it counts accepted contacts, not
        // blows that did damage.
        Assert.Equal(2, a.Log.Messages.Count(m => m == "child collided"));

        a.Rig.Player.Hit.Attack(); // next punch
        a.Contact(a.Rig.Enemy.Torso);
        Assert.Equal(70f, a.Rig.Health(a.Rig.Enemy));
        Assert.Equal(2, a.WeaponHits);

        // Not armed (between punches): contacts do nothing.
        a.Item.attacked = false;
        // A fresh punch, so the once-per-punch rule cannot be what stops this contact; only the
        // cleared attacked flag can.
        a.Rig.Player.Hit.Attack();
        a.Contact(a.Rig.Enemy.Torso);
        Assert.Equal(70f, a.Rig.Health(a.Rig.Enemy));

        // Its holder knocked out mid-swing: the blow lands without effect.
        a.Item.attacked = true;
        a.Rig.Player.Hit.dead = true;
        a.Contact(a.Rig.Enemy.Torso);
        Assert.Equal(70f, a.Rig.Health(a.Rig.Enemy));
    }

    [Fact]
    public void BossesAndTheFloorAreNotWeaponTargets()
    {
        using var a = new Armed();
        a.Hand.AttachWeapon(a.Weapon);
        a.Item.attacked = true;
        // The tag changes on the root while the contact names the torso, so the target check has
        // to go by the root's tag.
        a.Rig.Enemy.Root.Tag = "Boss";
        a.Contact(a.Rig.Enemy.Torso);
        var floor = new GameObject("Floor");
        floor.AddComponent<BoxCollider>();
        a.Contact(floor);
        Assert.Equal(100f, a.Rig.Health(a.Rig.Enemy));
        // Unchanged health alone could also mean a blow without effect; the missing message shows
        // the contacts were turned away earlier.
        Assert.DoesNotContain("child collided", a.Log.Messages);
    }

    [Fact]
    public void ALetGoWeaponHitsOnEveryBounceAndOnceABounce()
    {
        using var a = new Armed();
        a.Hand.AttachWeapon(a.Weapon);
        a.Hand.DetachWeapon();
        // Neither attacked nor Attack is set up here: once let go, the weapon hits without a
        // punch.
        a.Item.Velocity = new Vector3(0, -1, 3);
        a.Contact(a.Rig.Enemy.Torso);
        a.Rig.Loop.Tick(0.02f); // the next bounce comes in a later physics step
        a.Contact(a.Rig.Enemy.Torso);
        Assert.Equal(70f, a.Rig.Health(a.Rig.Enemy));
        Assert.Equal(2, a.WeaponHits);

        // Its colliders touching three body parts in one step are one bounce: one blow.
        a.Rig.Loop.Tick(0.02f);
        a.Contact(a.Rig.Enemy.Torso);
        a.Contact(a.Rig.Enemy.PelvisBody.GameObject);
        a.Contact(a.Rig.Enemy.Torso);
        // Three contacts in one step take 15 once, 70 - 15 = 55, even though two different body
        // parts were touched.
        Assert.Equal(55f, a.Rig.Health(a.Rig.Enemy));
        Assert.Equal(3, a.WeaponHits);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void AWeaponBreaksAfterItsHitsAndLeavesTheHand(int hitsToBreak)
    {
        using var a = new Armed(WeaponPrefabs.Club);
        // Set after the first tick has run, so the limit has to be read when blows land and not
        // copied at start-up.
        a.Weapon.GetComponent<WeaponDurability>()!.hitsToBreak = hitsToBreak;
        a.Hand.AttachWeapon(a.Weapon);
        a.Item.attacked = true;
        for (int i = 0; i < hitsToBreak; i++)
        {
            // An engine object converts to true while it exists. Checked before every blow, so
            // breaking too early fails here.
            Assert.True(a.Weapon);
            Assert.True(a.Hand.attached);
            a.Rig.Player.Hit.Attack();
            a.Contact(a.Rig.Enemy.Torso);
        }
        // Its other colliders touching in the step of the breaking blow add no blow of their own.
        a.Contact(a.Rig.Enemy.PelvisBody.GameObject);
        // One hit leaves 85, three leave 55. The weapon is already let go and could hit without a
        // punch, so a further counted blow would show as 70 or 40.
        Assert.Equal(100f - 15f * hitsToBreak, a.Rig.Health(a.Rig.Enemy));
        Assert.False(a.Hand.attached);
        Assert.Null(a.Hand.weapon);
        Assert.True(a.Item.throwed);
        Assert.Equal("Broken", a.Weapon.GetComponent<StateMachine>()!.ActiveStateName);
        // The broken state is entered at once but the object goes later, hence the wait before
        // checking that it and the weld are gone.
        a.Rig.Loop.RunFor(0.5f);
        Assert.False(a.Weapon);
        Assert.Null(a.Hand.GetComponent<FixedJoint>());
    }

    [Fact]
    public void AWeaponWithoutAPlayerIsInert()
    {
        var scene = new Scene(1) { ThrowOnCallbackException = true };
        var loop = new GameLoop(scene);
        var w = EngineObject.Instantiate(WeaponPrefabs.Bat, Vector3.Zero, Quaternion.Identity);
        var enemy = new GameObject("E") { Tag = "Enemy" };
        enemy.AddComponent<SphereCollider>();
        loop.Tick(0.02f);
        var item = w.GetComponent<WeaponItem>()!;
        Assert.Null(item.hitController);
        // Armed and facing an object tagged Enemy, so the missing hit controller is the only thing
        // left to stop the blow.
        item.attacked = true;
        var c = new Collision { Collider = enemy.GetComponent<Collider>()! };
        // Nothing is asserted afterwards: the test passes if the contact raises no exception.
        w.Transform.GetChild(0).GetComponent<WeaponCollider>()!.InvokeOnCollisionEnter(c);
    }
}
