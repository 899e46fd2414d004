/*
 * Checks how an opponent driven by the tactics graph answers a punch it sees coming. Each test
 * builds a Bout with the weight of one answer set to 1, starts the player's right punch, runs a
 * fraction of a second and looks at the enemy's punch flag, position or damage setting. Unlike the
 * flow tests it uses the game's real fighter prefabs, so the results come from the simulated
 * bodies and the graph together.
 */
using System.Numerics;
using Knockabout.Game;
using Knockabout.Platform;

namespace Knockabout.Tests.Flow;

public class OpponentTacticsTests
{
    private const string Tactics = "content/fsm/opponent_tactics.json";

    // A player and an enemy toe to toe, the enemy answering with only the one choice given weight.
    private sealed class Bout : IDisposable
    {
        public readonly Scene Scene = new(5) { ThrowOnCallbackException = true };
        public readonly GameLoop Loop;
        public readonly LevelDirector Director;
        private readonly IDisposable _settings;
        private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("knockabout-tactics-");

        public Bout(string choice)
        {
            _settings = Settings.UseStore(new SettingsStore(Path.Combine(_dir.FullName, "settings.json")));
            GameContent.Register();
            // The [choice] entry comes last on purpose: for "letItComeWeight" it overwrites the
            // 0.0 set at the start, which the indexer form permits where Add would throw on the
            // duplicate key.
            var weights = new Dictionary<string, object> { ["letItComeWeight"] = 0.0, ["damage"] = 15.0, ["guardDamage"] = 4.0, ["guardTime"] = 0.5, [choice] = 1.0 };
            var def = new LevelDefinition
            {
                Level = 1, Name = "Tactics", Source = "levels/test.json",
                Objects = new List<LevelObject>
                {
                    new() { Prefab = FighterPrefabs.PlayerPath, Position = new Vector3(0, 0, -0.6f) },
                    new() { Prefab = FighterPrefabs.EnemyPath, Position = new Vector3(0, 0, 0.6f), Rotation = new Vector3(0, 180, 0), Index = 1,
                        Machines = new[] { new LevelMachine(Tactics, null, weights, "objects[1].fsm[0]") } },
                },
            };
            var builder = new LevelBuilder();
            Director = builder.Build(Scene, def, null, 1, new TestLevelHost());
            // Build collects its problems instead of throwing, so they are checked here; otherwise
            // a machine that was not attached would only show up later as an enemy that does
            // nothing.
            Assert.Empty(builder.Problems);
            Loop = new GameLoop(Scene);
            var input = new ScriptedInput().AttachTo(Scene);
            // The title gets a moment on screen before Space starts the fight; the assertion below
            // stops a test whose bout never began.
            Loop.RunFor(0.4f);
            input.Tap(KeyCode.Space);
            Loop.RunFor(0.2f);
            Assert.True(Director.FightStarted);
            Player.StartFight();
            Enemy.StartFight();
        }

        public RagdollCharacter Player => Director.Player!.ragdollCharacter!;
        public RagdollCharacter Enemy => Director.Opponents[0].ragdollCharacter!;
        public HealthTarget EnemyBar => Director.Opponents[0].healthBarFSM!.GetComponent<HealthTarget>()!;
        /// <summary>
        /// Taken from the pelvis, since that is the body that moves. The enemy starts at z = 0.6
        /// and the player at -0.6, so a growing value means stepping away.
        /// </summary>
        public float EnemyZ => Director.Opponents[0].pelvis!.Position.Z;

        public void Dispose()
        {
            _settings.Dispose();
            _dir.Delete(true);
        }
    }

    [Fact]
    public void AnOpponentCountersTheWindUpItSees()
    {
        using var bout = new Bout("counterWeight");
        // Checked before the punch, so that a true afterwards can only be the reply to it.
        Assert.False(bout.Enemy.punchingLeft);
        bout.Player.PlayerPunchingRightFSM();
        bout.Loop.RunFor(0.1f);
        Assert.True(bout.Enemy.punchingLeft, "no counter");
    }

    [Fact]
    public void AnOpponentStepsBackFromTheWindUpItSees()
    {
        using var bout = new Bout("stepBackWeight");
        float before = bout.EnemyZ;
        bout.Player.PlayerPunchingRightFSM();
        bout.Loop.RunFor(0.2f);
        // The difference is signed: a step towards the player would fail. The last test uses the
        // same 0.15 as the most an idle enemy may drift.
        Assert.True(bout.EnemyZ - before > 0.15f, $"moved {bout.EnemyZ - before:F2} m");
    }

    /// <summary>
    /// The guard lasts 0.5 s. At 0.1 s after the punch starts the bar takes the guard's 4, and at
    /// 0.1 + 0.6 = 0.7 s it is back at the usual 15.
    /// </summary>
    [Fact]
    public void AGuardTakesTheSmallerDamageForItsTimeOnly()
    {
        using var bout = new Bout("guardWeight");
        Assert.Equal(15, bout.EnemyBar.enemyDamage);
        bout.Player.PlayerPunchingRightFSM();
        bout.Loop.RunFor(0.1f);
        Assert.Equal(4, bout.EnemyBar.enemyDamage);
        bout.Loop.RunFor(0.6f);
        Assert.Equal(15, bout.EnemyBar.enemyDamage);
    }

    /// <summary>
    /// The counterpart to the other three: the same punch draws no counter, no guard and no step in
    /// either direction, so their results come from the weights and not from the punch itself.
    /// </summary>
    [Fact]
    public void AnOpponentLetsItComeWhenThatIsAllItKnows()
    {
        using var bout = new Bout("letItComeWeight");
        float before = bout.EnemyZ;
        bout.Player.PlayerPunchingRightFSM();
        bout.Loop.RunFor(0.2f);
        Assert.False(bout.Enemy.punchingLeft);
        Assert.Equal(15, bout.EnemyBar.enemyDamage);
        Assert.True(MathF.Abs(bout.EnemyZ - before) < 0.15f);
    }
}
