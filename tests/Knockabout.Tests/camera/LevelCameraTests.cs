using System.Numerics;
using Knockabout.Game;
using Knockabout.Platform;

namespace Knockabout.Tests.Cameras;

/// <summary>The camera set-ups the shipped levels place, played as the game builds them.</summary>
public class LevelCameraTests
{
    private sealed class Host : ILevelHost
    {
        public RunStats Stats { get; } = new();
        public bool Autoplay => false;
        public void RequestLevel(int level) { }
        public void ReportOutcome(string outcome) { }
    }

    private sealed class Level : IDisposable
    {
        private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("knockabout-camera-");
        private readonly IDisposable _settings;
        public readonly Scene Scene;
        public readonly GameLoop Loop;
        public readonly ScriptedInput Input;
        public readonly LevelDirector Director;

        public Level(int n)
        {
            _settings = Settings.UseStore(new SettingsStore(Path.Combine(_dir.FullName, "settings.json")));
            GameContent.Register();
            Scene = new Scene(n) { ThrowOnCallbackException = true };
            Input = new ScriptedInput().AttachTo(Scene);
            Director = new LevelBuilder().Build(Scene, LevelLoader.Load(n), null, n, new Host());
            Loop = new GameLoop(Scene);
        }

        public FramingCamera Framing => Scene.FindObjectOfType<FramingCamera>()!;
        public GameObject Marker(string tag) => Scene.FindWithTag(tag)!.GetComponent<RagdollCharacter>()!.PlayerParts[10];

        public void Dispose()
        {
            _settings.Dispose();
            _dir.Delete(true);
        }
    }

    [Fact]
    public void ThePowerOrbIsFramedWithThePlayerUntilTakenAndThenHealsAndStrengthens()
    {
        using var level = new Level(7);
        level.Loop.RunFor(0.3f);
        var orb = level.Scene.FindObjectOfType<PowerBonus>()!;
        var player = level.Scene.FindWithTag("Player")!;
        // On the title the enemy is framed too, so it is on the screen before the fight.
        Assert.Equal(new[] { level.Marker("Player"), orb.GameObject, level.Marker("Enemy") }, level.Framing.Targets);

        var body = player.GetComponent<RagdollCharacter>()!;
        var bar = player.GetComponent<HitController>()!.healthBarFSM!.GetComponent<StateMachine>()!;
        bar.SetFloat(HealthBarView.HealthVariable, 50f);
        float punch = body.punchForce;
        // The player's fighter walks to the orb.
        level.Input.Tap(KeyCode.Space);
        level.Input.Hold(KeyCode.D);
        level.Loop.RunFor(0.1f);
        Assert.Equal(new[] { level.Marker("Player"), orb.GameObject }, level.Framing.Targets);
        for (int i = 0; i < 600 && !orb.Taken; i++) level.Loop.Tick(1f / 60f);
        Assert.True(orb.Taken);
        // Gone from the framing in the frame it is taken: the next frame may have no physics step.
        Assert.Equal(new[] { level.Marker("Player") }, level.Framing.Targets);
        level.Loop.Tick(1f / 60f);
        Assert.Equal(80f, bar.GetFloat(HealthBarView.HealthVariable), 3);
        Assert.Equal(punch * orb.punchFactor, body.punchForce, 3);
        Assert.Equal(new[] { level.Marker("Player") }, level.Framing.Targets);
    }

    [Theory]
    [InlineData(2, false)]  // the player and the enemy
    [InlineData(4, true)]   // the player alone in the fight
    public void TargetPlayersFramesThePlayerWithOrWithoutTheEnemy(int n, bool onlyPlayer)
    {
        using var level = new Level(n);
        level.Loop.RunFor(0.3f);
        // On the title both are framed, so the enemy is on the screen before the fight.
        var both = new[] { level.Marker("Player"), level.Marker("Enemy") };
        Assert.Equal(both, level.Framing.Targets);
        level.Input.Tap(KeyCode.Space);
        level.Loop.RunFor(0.2f);
        Assert.Equal(onlyPlayer ? new[] { level.Marker("Player") } : both, level.Framing.Targets);
        // The fighters' anchors still pin the bars above them.
        var bar = level.Scene.FindWithTag("Player")!.GetComponent<HitController>()!.healthBarFSM!;
        var cam = level.Framing.Camera!;
        var over = cam.WorldToScreenPoint(level.Marker("Player").Transform.Position + new Vector3(0f, FighterBuilder.HealthBarOffset.Y, 0f));
        // (within the stacking's nudge and the camera's move since the step that placed it)
        Assert.InRange(bar.Transform.Position.X, over.X - 30f, over.X + 30f);
        Assert.InRange(bar.Transform.Position.Y, over.Y - 60f, over.Y + 60f);
    }

    [Fact]
    public void TheOrbitLevelTurnsItsViewWithAMouseDragAndTheFramingStandsAside()
    {
        using var level = new Level(6);
        level.Input.PointerPosition = new Vector2(500f, 300f);
        level.Loop.RunFor(0.5f);
        var orbit = level.Scene.FindObjectOfType<CameraController>()!;
        Assert.True(orbit.rotateCamera);
        Assert.False(level.Framing.Enabled);
        var cam = Knockabout.Platform.Camera.Main!.Transform;
        var before = cam.Position;
        float yaw = orbit.currentX;
        level.Input.PointerDown(new Vector2(500f, 300f));
        for (int i = 1; i <= 30; i++)
        {
            level.Input.PointerPosition = new Vector2(500f + 10f * i, 300f);
            level.Loop.Tick(1f / 60f);
        }
        level.Input.PointerUp();
        level.Loop.RunFor(1f);
        Assert.Equal(yaw + 300f * 0.1f * orbit.rotateSpeed, orbit.currentX, 1);
        // Still the orbit's distance from the player, looking at it, from elsewhere.
        var p = orbit.PlayerRoot!.Position;
        Assert.Equal(orbit.distance, Vector3.Distance(cam.Position, p), 1);
        Assert.True(Vector3.Distance(before, cam.Position) > 2f);
    }

    [Fact]
    public void TheBossLevelFollowsThePlayerFromItsOffset()
    {
        using var level = new Level(5);
        level.Loop.RunFor(3f);
        var follow = level.Scene.FindObjectOfType<CameraController>()!;
        Assert.False(follow.rotateCamera);
        var cam = Knockabout.Platform.Camera.Main!.Transform;
        Assert.Equal(follow.PlayerRoot!.Position + follow.offset, cam.Position, new Vector3Tolerance(0.05f));
    }

    private sealed class Vector3Tolerance(float d) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= d;
        public int GetHashCode(Vector3 v) => 0;
    }
}
