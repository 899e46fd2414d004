using System.Numerics;
using Knockabout.Game;
using Knockabout.Platform;

namespace Knockabout.Tests.Fighter;

/// <summary>
/// A scene with fighters built from the templates. Nothing steps unless a test ticks the loop:
/// most tests place body parts by hand and call one operation, so the arithmetic is all that runs.
/// </summary>
internal sealed class FighterFixture
{
    public FighterFixture()
    {
        Scene = new Scene(7) { ThrowOnCallbackException = true };
        Loop = new GameLoop(Scene);
        World = Scene.GetSystem<PhysicsWorld>();
        Input = new ScriptedInput().AttachTo(Scene);
    }

    public Scene Scene { get; }
    public GameLoop Loop { get; }
    public PhysicsWorld World { get; }
    public ScriptedInput Input { get; }

    public RagdollCharacter Player(float z = 0f) => Spawn(FighterPrefabs.Player, z, Quaternion.Identity);
    public RagdollCharacter Enemy(float z = 2f) => Spawn(FighterPrefabs.Enemy, z, Facing(-1f));
    public RagdollCharacter Boss(float z = 2f) => Spawn(FighterPrefabs.Boss, z, Facing(-1f));

    private RagdollCharacter Spawn(Prefab prefab, float z, Quaternion rotation)
    {
        Scene.SetCurrent(Scene);
        var go = EngineObject.Instantiate(prefab, new Vector3(0f, 0f, z), rotation);
        return go.GetComponentInChildren<RagdollCharacter>()!;
    }

    public static Quaternion Facing(float sign) => sign > 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

    /// <summary>Makes the rigid bodies exist (they are created on the first step otherwise).</summary>
    public void Sync() => World.SyncIfNeeded();

    /// <summary>The frame time operations read outside a tick.</summary>
    public void FrameTime(float dt) => Scene.Clock.FrameDeltaTime = dt;

    public Joystick Joystick(Vector2 direction)
    {
        Scene.SetCurrent(Scene);
        var stick = new GameObject(Scene, "Joystick").AddComponent<Joystick>();
        stick.UseKeyboardAndGamepad = false;
        stick.SetExternalDirection(direction);
        return stick;
    }

    public static Transform Part(RagdollCharacter f, int index) => f.PlayerParts[index].Transform;

    /// <summary>
    /// Puts the parts that balance reads where a case wants them: the pelvis facing ±z, the feet and
    /// the centre-of-mass marker at the given z, the body the given height above the pelvis.
    /// </summary>
    public static void Pose(RagdollCharacter f, float facing, float comZ, float rightFootZ, float leftFootZ, float bodyAbovePelvis = 0.35f)
    {
        Part(f, RagdollCharacter.PelvisPart).SetPositionAndRotation(new Vector3(0f, 1f, 0f), Facing(facing));
        Part(f, RagdollCharacter.BodyPart).Position = new Vector3(0f, 1f + bodyAbovePelvis, 0f);
        Part(f, RagdollCharacter.ComMarkerPart).Position = new Vector3(0f, 1.1f, comZ);
        Part(f, RagdollCharacter.RightFootPart).Position = new Vector3(-0.1f, 0.04f, rightFootZ);
        Part(f, RagdollCharacter.LeftFootPart).Position = new Vector3(0.1f, 0.04f, leftFootZ);
    }

    public static void AssertDrive(JointDrive expected, JointDrive actual)
    {
        Assert.Equal(expected.PositionSpring, actual.PositionSpring);
        Assert.Equal(expected.PositionDamper, actual.PositionDamper);
        Assert.Equal(expected.MaximumForce, actual.MaximumForce);
    }
}
