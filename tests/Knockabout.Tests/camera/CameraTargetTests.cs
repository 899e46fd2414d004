/*
 * Checks the components that choose what the framing camera looks at and, in two cases, pin health
 * bars above the fighters. Level supplies a floor, a camera with FramingCamera and a loop; a test
 * then spawns fighters, adds one target component, assigns its camera before the first tick and
 * runs the loop. Results are read from Framing.Targets and from the bars' positions, which are
 * compared with the projected position of the fighter's marker. The components differ in when they
 * look: once at the start, until bars are found, or on each step.
 */
using System.Numerics;
using Knockabout.Game;
using Knockabout.Platform;

namespace Knockabout.Tests.Framing;

public class CameraTargetTests
{
    private sealed class Level
    {
        public readonly Scene Scene = new(3) { ThrowOnCallbackException = true };
        public readonly GameLoop Loop;
        public readonly FramingCamera Framing;
        public readonly Camera Cam;

        public Level()
        {
            Loop = new GameLoop(Scene);
            // The fighter prefabs have to be registered before Spawn can use them.
            FighterPrefabs.EnsureRegistered();
            var floor = new GameObject("Floor");
            // The box is 1 high and centred at -0.5, so its top lies at y = 0, the height at which
            // fighters are spawned.
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 40);
            var camGo = new GameObject("Cam");
            Cam = camGo.AddComponent<Camera>();
            Framing = camGo.AddComponent<FramingCamera>();
            Framing.Yaw = 90f;
        }

        /// <summary>
        /// A fighter at positive z is turned by 180 degrees, so it faces the one standing at z = 0.
        /// The RagdollCharacter is looked up in the children too, as it need not be on the prefab's
        /// root.
        /// </summary>
        public RagdollCharacter Spawn(Prefab prefab, float z)
        {
            var go = EngineObject.Instantiate(prefab, new Vector3(0, 0, z), z > 0 ? MathX.Euler(0, 180, 0) : Quaternion.Identity);
            return go.GetComponentInChildren<RagdollCharacter>()!;
        }

        /// <summary>
        /// The body part that the target components hand to the camera for a fighter. Tests compare
        /// against this object itself, not just its position.
        /// </summary>
        public static GameObject Marker(RagdollCharacter f) => f.PlayerParts[10];

        public void Bars() => EngineObject.Instantiate(CombatResources.Healthbars);
    }

    /// <summary>
    /// The rows cover an enemy left out because of onlyPlayer, player and enemy together, and a
    /// player alone when there is no enemy to find. The player comes first in the list.
    /// </summary>
    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(false, true, 2)]
    [InlineData(false, false, 1)]
    public void PlayersFramesThePlayerAndTheEnemyOnceAtStart(bool onlyPlayer, bool withEnemy, int count)
    {
        var l = new Level();
        var player = l.Spawn(FighterPrefabs.Player, 0f);
        var enemy = withEnemy ? l.Spawn(FighterPrefabs.Enemy, 1.5f) : null;
        var c = new GameObject("Targets").AddComponent<CameraTargetPlayers>();
        c.cameraMultiTarget = l.Framing;
        c.onlyPlayer = onlyPlayer;
        l.Loop.Tick(1 / 60f);
        Assert.Equal(count, l.Framing.Targets.Length);
        Assert.Same(Level.Marker(player), l.Framing.Targets[0]);
        if (count == 2) Assert.Same(Level.Marker(enemy!), l.Framing.Targets[1]);
    }

    [Fact]
    public void TodoFramesTheBossWhenThereIsNoEnemyAndPinsLateBars()
    {
        var l = new Level();
        var player = l.Spawn(FighterPrefabs.Player, 0f);
        var boss = l.Spawn(FighterPrefabs.Boss, 1.8f);
        l.Bars();
        var todo = new GameObject("Targets").AddComponent<CameraTargetsTodo>();
        todo.cameraMultiTarget = l.Framing;
        todo.healthBarOffset = new Vector2(0.1f, 1f);
        l.Loop.RunFor(0.2f);
        Assert.Equal(new[] { Level.Marker(player), Level.Marker(boss) }, l.Framing.Targets);
        // The component's own array is the one the camera holds, not a copy.
        Assert.Same(l.Framing.Targets, todo.denemes);
        Assert.Equal(2, todo.healthbars.Length);

        // A bar made later is picked up by the next physics step.
        var late = EngineObject.Instantiate(HealthbarPrefabs.EnemyBar, todo.healthbars[0].Transform.Parent);
        // The target is assigned before the next tick, so the bar already knows its fighter when
        // the component picks it up.
        late.GetComponent<HealthTarget>()!.targetCharacter = player.GameObject;
        l.Framing.Enabled = false; // hold the camera still so the projection can be checked after the frame
        l.Loop.Tick(0.02f);
        l.Loop.Tick(0.02f);
        Assert.Equal(3, todo.healthbars.Length);
        var m = Level.Marker(player).Transform.Position;
        // The offset is added in world units at the marker and the sum is then projected, so its
        // size in pixels depends on the camera.
        var expect = l.Cam.WorldToScreenPoint(m + new Vector3(0.1f, 1f, 0f));
        // Placed in the physics step; the marker may move a little in the frame after it.
        Assert.True(Vector3.Distance(expect, late.Transform.Position) < 3f, $"{expect} vs {late.Transform.Position}");
        // Above its fighter on screen.
        Assert.True(late.Transform.Position.Y > l.Cam.WorldToScreenPoint(m).Y);
    }

    [Fact]
    public void AndHbRetriesWithoutBarsAndLeavesTheListAlone()
    {
        var l = new Level();
        l.Spawn(FighterPrefabs.Player, 0f);
        // A list set beforehand shows whether the component touches it: Assert.Same would fail
        // even if an equal new array were set.
        var keep = new[] { new GameObject("Sentinel") };
        l.Framing.SetTargets(keep);
        var c = new GameObject("Anchor").AddComponent<CameraTargetAndHbController>();
        c.cameraMultiTarget = l.Framing;
        // Several steps run without any bars. The scene rethrows callback exceptions, so this also
        // shows that the retries do not throw.
        l.Loop.RunFor(0.2f);
        Assert.Same(keep, l.Framing.Targets);
        Assert.Empty(c.healthbars);
    }

    [Fact]
    public void AndHbFramesTheBarsFightersAndIgnoresLaterBars()
    {
        var l = new Level();
        var player = l.Spawn(FighterPrefabs.Player, 0f);
        var enemy = l.Spawn(FighterPrefabs.Enemy, 1.5f);
        l.Bars();
        var c = new GameObject("Anchor").AddComponent<CameraTargetAndHbController>();
        c.cameraMultiTarget = l.Framing;
        c.healthBarOffset = new Vector2(0f, 0.9f);
        l.Loop.RunFor(0.3f);
        l.Framing.Enabled = false;
        // One more step with the camera disabled places the bars for the view that the checks
        // below project with.
        l.Loop.Tick(0.02f);
        Assert.Equal(new[] { Level.Marker(player), Level.Marker(enemy) }, l.Framing.Targets);
        foreach (var bar in c.healthbars)
        {
            // Goes from the bar to its target character and on to that fighter's marker, so each
            // bar is checked against its own fighter.
            var m = Level.Marker(bar.GetComponent<HealthTarget>()!.targetCharacter!.GetComponent<RagdollCharacter>()!).Transform.Position;
            Assert.True(Vector3.Distance(l.Cam.WorldToScreenPoint(m + new Vector3(0, 0.9f, 0)), bar.Transform.Position) < 3f);
            Assert.True(bar.Transform.Position.Y > l.Cam.WorldToScreenPoint(m).Y);
        }
        // Once bars have been found the component stops looking, so a later bar is neither listed
        // nor moved. CameraTargetsTodo, by contrast, picks up such a bar.
        var late = EngineObject.Instantiate(HealthbarPrefabs.EnemyBar, c.healthbars[0].Transform.Parent);
        late.GetComponent<HealthTarget>()!.targetCharacter = enemy.GameObject;
        var before = late.Transform.Position;
        l.Loop.RunFor(0.1f);
        Assert.Equal(2, c.healthbars.Length);
        Assert.Equal(before, late.Transform.Position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void BonusFramesThePlayerWithTheBonusEveryStep(bool withBonus)
    {
        var l = new Level();
        var player = l.Spawn(FighterPrefabs.Player, 0f);
        var c = new GameObject("Targets").AddComponent<CameraTargetsBonus>();
        c.cameraMultiTarget = l.Framing;
        // Created in both cases so that it can be destroyed below; without withBonus the component
        // does not know about it.
        var bonus = new GameObject("Bonus");
        if (withBonus) c.bonusObject = bonus;
        l.Loop.RunFor(0.1f);
        Assert.Equal(withBonus ? new[] { Level.Marker(player), bonus } : new[] { Level.Marker(player) }, l.Framing.Targets);
        // The list is rebuilt as the loop runs, so a destroyed bonus drops out and only the player
        // remains.
        EngineObject.Destroy(bonus);
        l.Loop.RunFor(0.1f);
        Assert.Single(l.Framing.Targets);
    }
}
