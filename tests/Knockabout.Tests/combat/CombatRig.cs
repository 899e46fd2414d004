/*
 * Builds a small fight scene in which tests can land single blows and read their results. The
 * constructor redirects the settings to a temporary directory, builds both sides, a sound counter
 * and, if wanted, the health bars, and then ticks once so that components start and bars get
 * linked. Tests set a hand's velocity, deliver a contact with Touch, and read Health, SoundCount
 * and Pops. Dispose must run afterwards to undo the settings override and remove the directory.
 */
using System.Numerics;
using Knockabout.Game;
using Knockabout.Platform;

namespace Knockabout.Tests.Combat;

/// <summary>
/// Two bare fighters without ragdolls: the player's below a "RootPlayer" root, an opponent as its
/// own root, each with a hit controller, a redirector, a listed body part and a fist with a hand.
/// Contacts are delivered by hand, so every hit rule can be checked without a fight.
/// </summary>
internal sealed class CombatRig : IDisposable
{
    /// <summary>
    /// Each "Play Random Sound" event moves the machine from Listen to Count, which adds 1 to
    /// sounds and returns to Listen on FINISHED. The variable therefore counts the sounds
    /// requested.
    /// </summary>
    public const string SoundListener = """
    { "variables": { "sounds": { "type": "int" } },
      "states": [ { "name": "Listen", "transitions": { "Play Random Sound": "Count" } },
                  { "name": "Count", "actions": [ { "type": "IntAdd", "intVariable": { "var": "sounds" }, "add": 1 } ],
                    "transitions": { "FINISHED": "Listen" } } ] }
    """;

    /// <summary>
    /// Field initialisers run before the constructor body, so the scene exists by the time Build
    /// creates its objects.
    /// </summary>
    public readonly Scene Scene = new(7) { ThrowOnCallbackException = true };
    public readonly GameLoop Loop;
    public readonly Side Player;
    public readonly Side Enemy;
    public readonly StateMachine Sounds;
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("knockabout-combat-");
    private readonly IDisposable _settings;
    public readonly SettingsStore Store;

    public sealed class Side
    {
        public GameObject Root = null!;
        public GameObject Fighter = null!;
        public HitController Hit = null!;
        public Redirector Redirector = null!;
        public GameObject Torso = null!;
        public Rigidbody TorsoBody = null!;
        public Rigidbody PelvisBody = null!;
        public GameObject Unlisted = null!;
        public Hand Fist = null!;
        /// <summary>
        /// Filled after the rig's first tick; it stays null when the rig is built without bars.
        /// </summary>
        public GameObject? Bar;
    }

    public CombatRig(bool bars = true)
    {
        Store = new SettingsStore(Path.Combine(_dir.FullName, "settings.json"));
        _settings = Settings.UseStore(Store);
        // Without gravity a body's velocity comes from the blows alone, so tests can compare it
        // with impulse divided by mass.
        Physics.Gravity = Vector3.Zero;
        Player = Build(isPlayer: true, z: 0f);
        Enemy = Build(isPlayer: false, z: 1.5f);
        var sounds = new GameObject("Sounds");
        Sounds = sounds.AddComponent<StateMachine>();
        Sounds.Graph = FsmGraph.Parse(SoundListener, "sounds.json");
        if (bars)
        {
            var hb = new GameObject("Healthbars").AddComponent<HealthbarsController>();
            hb.prefabHealthbarsCanvas = HealthbarPrefabs.Canvas;
            hb.prefabPlayerHealtbar = HealthbarPrefabs.PlayerBar;
            hb.prefabEnemyHealtbar = HealthbarPrefabs.EnemyBar;
        }
        Loop = new GameLoop(Scene);
        // The bars are created and linked to the hit controllers during this tick, so healthBarFSM
        // can be read only after it.
        Loop.Tick(0.02f);
        Player.Bar = Player.Hit.healthBarFSM;
        Enemy.Bar = Enemy.Hit.healthBarFSM;
    }

    private static Side Build(bool isPlayer, float z)
    {
        var s = new Side();
        if (isPlayer)
        {
            // The root carries its own tag and has no redirector; that sits on the fighter one
            // level below. The enemy has both on one object, so the two sides exercise different
            // ways to find the victim.
            s.Root = new GameObject("PlayerRoot") { Tag = "RootPlayer" };
            s.Fighter = new GameObject("Player") { Tag = "Player" };
            s.Fighter.Transform.SetParent(s.Root.Transform, false);
        }
        else
        {
            s.Root = s.Fighter = new GameObject("Enemy") { Tag = "Enemy" };
        }
        s.Root.Transform.Position = new Vector3(0, 0, z);
        s.Redirector = s.Fighter.AddComponent<Redirector>();

        var pelvis = Part(s.Fighter, "Pelvis", new Vector3(0, 1, 0));
        s.PelvisBody = pelvis.GetComponent<Rigidbody>()!;
        s.Torso = Part(pelvis, "Torso", new Vector3(0, 0.5f, 0));
        s.TorsoBody = s.Torso.GetComponent<Rigidbody>()!;
        s.Unlisted = Part(pelvis, "Shin", new Vector3(0, -0.6f, 0));
        // Local offsets add up along the chain: the torso ends at height 1 + 0.5 = 1.5, the shin
        // at 0.4 and the fist at 1.7.
        var fist = Part(s.Torso, "Fist", new Vector3(0.4f, 0.2f, 0));
        s.Fist = fist.AddComponent<Hand>();

        s.Hit = s.Fighter.AddComponent<HitController>();
        s.Hit.pelvis = pelvis.Transform;
        s.Hit.head = s.Torso.Transform;
        // The shin is left out on purpose, which makes it the part whose contacts must be refused.
        s.Hit.hitBodyParts = new[] { pelvis, s.Torso };
        s.Redirector.hitController = s.Hit;
        return s;
    }

    private static GameObject Part(GameObject parent, string name, Vector3 local)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = local;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = 2f;
        rb.UseGravity = false;
        go.AddComponent<SphereCollider>().Radius = 0.1f;
        return go;
    }

    /// <summary>Delivers a contact of <paramref name="hand"/> with <paramref name="other"/> as the physics world would.</summary>
    public void Touch(Hand hand, GameObject other, Vector3 point)
    {
        // The target needs a collider but may lack a rigidbody, as the loose crate and bat in the
        // hit tests do.
        var c = new Collision { Collider = other.GetComponent<Collider>()!, Rigidbody = other.GetComponent<Rigidbody>() };
        c.UseContacts(1)[0] = new ContactPoint(point, Vector3.UnitZ);
        hand.InvokeOnCollisionEnter(c);
    }

    public static void SetVelocity(Hand hand, Vector3 v)
    {
        // A hand's velocity reads as the mean of its last two steps, so v is written twice to fill
        // both; a single write would leave an older step mixed in.
        hand.Velocity = v;
        hand.Velocity = v;
    }

    /// <summary>
    /// Needs a rig built with bars, since it reads the health from the bar's state machine.
    /// </summary>
    public float Health(Side s) => s.Bar!.GetComponent<StateMachine>()!.GetFloat("tempValue");
    public int SoundCount => Sounds.GetInt("sounds");
    public int Pops => Scene.GetSystem<CameraShake>().Pops;

    public void Dispose()
    {
        // The settings override is lifted before its directory is deleted, so the store is no
        // longer the active one when its path disappears.
        _settings.Dispose();
        _dir.Delete(true);
    }
}
