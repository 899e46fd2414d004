using Knockabout.Game;
using Knockabout.Platform;

namespace Knockabout.Tests.Flow;

public class StrikeKeyTests
{
    // The player's strike keys wind up the player's limbs and nobody else's: an opponent that kept
    // the default key names wound up and released its blows at the player on every press.
    [Theory]
    [InlineData(1)]   // an enemy
    [InlineData(5)]   // the boss
    public void ThePlayersStrikeKeysNeverMoveAnOpponent(int level)
    {
        var dir = Directory.CreateTempSubdirectory("knockabout-keys-");
        try
        {
            using var settings = Settings.UseStore(new SettingsStore(Path.Combine(dir.FullName, "settings.json")));
            GameContent.Register();
            var scene = new Scene(level) { ThrowOnCallbackException = true };
            var input = new ScriptedInput().AttachTo(scene);
            var director = new LevelBuilder().Build(scene, LevelLoader.Load(level), null, level, new TestLevelHost());
            var loop = new GameLoop(scene);
            loop.RunFor(0.3f);
            input.Tap(KeyCode.Space);
            // A touch of the stick starts every fighter's fight; the fighters stay well apart.
            input.Hold(KeyCode.D);
            loop.RunFor(0.1f);
            input.Release(KeyCode.D);
            loop.RunFor(0.3f);
            var player = director.Player!.GetComponent<RagdollCharacter>()!;
            var opponents = director.Opponents.Select(o => o.GetComponent<RagdollCharacter>()!).ToArray();
            Assert.All(opponents.Append(player), f => Assert.True(f.startFight));

            foreach (var key in new[] { player.punchRight, player.punchLeft, player.kickRight, player.kickLeft })
            {
                input.Hold(key);
                bool playerWound = false;
                for (int frame = 0; frame < 12; frame++)
                {
                    loop.Tick(GameLoop.DefaultFrame);
                    playerWound |= player.punchingRight || player.punchingLeft || player.kickingRight || player.kickingLeft;
                    foreach (var o in opponents)
                        Assert.False(o.punchingRight || o.punchingLeft || o.kickingRight || o.kickingLeft || o.canKick,
                            $"holding \"{key}\" wound up {o.Tag}");
                }
                Assert.True(playerWound, $"holding \"{key}\" did not wind up the player");
                input.Release(KeyNames.TryParse(key, out var k) ? k : KeyCode.None);
                loop.RunFor(0.5f);
            }
            Assert.Equal(100f, StateMachine.Find(director.Player!.healthBarFSM)!.GetFloat("tempValue"));
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
