using System.Numerics;
using Knockabout.Game;
using Knockabout.Platform;

namespace Knockabout.Bench.Scenarios;

/// <summary>
/// A floor, fighters from the registered templates and a loop ticked at 60 frames per second of
/// simulated time. Counts frames in which any fighter body has a NaN or infinite pose.
/// </summary>
internal sealed class FighterArena
{
    public const float Frame = 1f / 60f;
    private readonly List<RagdollCharacter> _fighters = new();

    public FighterArena(int seed)
    {
        Scene = new Scene(seed) { ThrowOnCallbackException = true };
        Loop = new GameLoop(Scene);
        Scene.GetSystem<PhysicsWorld>();
        FighterPrefabs.EnsureRegistered();
        var floor = new GameObject(Scene, "Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 80f);
    }

    public Scene Scene { get; }
    public GameLoop Loop { get; }
    public int NanFrames { get; private set; }
    public float Time => (float)Scene.Clock.Time;

    public RagdollCharacter SpawnPlayer(float z) => Spawn(FighterPrefabs.Player, z, Quaternion.Identity);

    /// <summary>An opponent placed facing the player (towards −z).</summary>
    public RagdollCharacter SpawnEnemy(float z, bool boss = false)
        => Spawn(boss ? FighterPrefabs.Boss : FighterPrefabs.Enemy, z, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));

    private RagdollCharacter Spawn(Prefab prefab, float z, Quaternion rotation)
    {
        Scene.SetCurrent(Scene);
        var go = EngineObject.Instantiate(prefab, new Vector3(0f, 0f, z), rotation);
        var fighter = go.GetComponentInChildren<RagdollCharacter>()!;
        _fighters.Add(fighter);
        return fighter;
    }

    public Joystick AddJoystick()
    {
        Scene.SetCurrent(Scene);
        var go = new GameObject(Scene, "Joystick") { Tag = "Joystick" };
        return go.AddComponent<Joystick>();
    }

    /// <summary>Runs frames for the given simulated seconds, calling <paramref name="perFrame"/> after each.</summary>
    public void Run(float seconds, Action? perFrame = null)
    {
        int frames = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < frames; i++)
        {
            Loop.Tick(Frame);
            if (!AllFinite()) NanFrames++;
            perFrame?.Invoke();
        }
    }

    private bool AllFinite()
    {
        foreach (var f in _fighters)
            foreach (var part in f.PlayerParts)
            {
                if (part == null) continue;
                var t = part.Transform;
                if (!MathX.IsFinite(t.Position) || !MathX.IsFinite(t.Rotation)) return false;
            }
        return true;
    }

    /// <summary>Moves a whole fighter by an offset and stops it (every body of its hierarchy).</summary>
    public static void Shift(RagdollCharacter f, Vector3 offset)
    {
        foreach (var rb in f.GetComponentsInChildren<Rigidbody>())
        {
            rb.Position += offset;
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
    }

    public static float BodyAbovePelvis(RagdollCharacter f)
        => f.PlayerParts[RagdollCharacter.BodyPart].Transform.Position.Y - f.PlayerParts[RagdollCharacter.PelvisPart].Transform.Position.Y;

    /// <summary>Up and balanced: not down, upper body clearly over the pelvis.</summary>
    public static bool Standing(RagdollCharacter f) => !f.Fall && BodyAbovePelvis(f) > 0.3f;

    /// <summary>Where each upper arm's joint met the trunk when first asked, in the trunk's own frame.</summary>
    public static Vector3[] ShoulderSockets(RagdollCharacter f) => new[]
    {
        Socket(f.JointParts[RagdollCharacter.UpperRightArmPart]),
        Socket(f.JointParts[RagdollCharacter.UpperLeftArmPart]),
    };

    /// <summary>How far either shoulder has come away from the socket recorded by <see cref="ShoulderSockets"/>.</summary>
    public static float ShoulderDrift(RagdollCharacter f, Vector3[] sockets)
    {
        var right = f.JointParts[RagdollCharacter.UpperRightArmPart];
        var left = f.JointParts[RagdollCharacter.UpperLeftArmPart];
        return MathF.Max(Drift(right, sockets[0]), Drift(left, sockets[1]));
    }

    private static Vector3 Socket(ConfigurableJoint j)
        => j.ConnectedBody!.Transform.InverseTransformPoint(j.Transform.TransformPoint(j.Anchor));

    private static float Drift(ConfigurableJoint j, Vector3 socket)
        => Vector3.Distance(j.Transform.TransformPoint(j.Anchor), j.ConnectedBody!.Transform.TransformPoint(socket));

    public static Vector3 PelvisPosition(RagdollCharacter f) => f.PlayerParts[RagdollCharacter.PelvisPart].Transform.Position;
    public static Rigidbody PelvisBody(RagdollCharacter f) => f.PlayerParts[RagdollCharacter.PelvisPart].GetComponent<Rigidbody>()!;
}

/// <summary>Counts the physics steps in which a fighter's step flags switch on (runs after the fighter's own step).</summary>
internal sealed class StepCounter : Behaviour
{
    public RagdollCharacter? Fighter;
    public int RightSteps, LeftSteps;
    private bool _r, _l;

    protected override void FixedUpdate()
    {
        if (Fighter == null) return;
        if (Fighter.StepR && !_r) RightSteps++;
        if (Fighter.StepL && !_l) LeftSteps++;
        _r = Fighter.StepR;
        _l = Fighter.StepL;
    }
}

/// <summary>Remembers when a collider of one of the watched objects last touched this object.</summary>
internal sealed class ContactProbe : Behaviour
{
    public readonly List<GameObject> Watched = new();
    public float LastContactTime = float.NegativeInfinity;
    public int Contacts;

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.GameObject;
        var body = collision.Rigidbody;
        foreach (var w in Watched)
        {
            if (other == w || (body != null && body.GameObject == w))
            {
                Contacts++;
                LastContactTime = (float)GameObject.Scene.Clock.Time;
                return;
            }
        }
    }
}
