/*
 * Plays whole levels frame by frame with a fixed seed and compares the recorded wins with what the
 * difficulty should allow. Both tests go through Play, which either scripts a player who only
 * walks right or leaves the fighting to the session's autoplay.
 */
using Knockabout.Game;
using Knockabout.Platform;

namespace Knockabout.Tests.Flow;

// The automatic strikes help, but walking into the opponent and letting them work wins only the
// first level; the bot, which times its strikes and steps out of blows, wins the boss too.
public class DifficultyCurveTests
{
    private static RunStats Play(int level, int seed, bool holdWalk, float seconds)
    {
        var dir = Directory.CreateTempSubdirectory("knockabout-curve-");
        try
        {
            // Declared inside the try, so the store is released before the finally deletes the
            // directory that holds its file.
            using var settings = Settings.UseStore(new SettingsStore(Path.Combine(dir.FullName, "settings.json")));
            var input = new ScriptedInput();
            var game = new GameSession(level, seed, autoplay: !holdWalk, s => s.Input.Device = input);
            // A walking run stops at its first outcome, won or lost, while the bot plays on
            // through losses until one win or the time limit; 60 seconds allow 3600 frames.
            for (int frame = 0; frame < seconds * 60 && game.Stats.Wins == 0 && (!holdWalk || game.LastOutcome == null); frame++)
            {
                if (holdWalk)
                {
                    // Until the fight starts, Space is tapped at frames 29, 59 and so on.
                    if (game.Director.FightStarted) input.Hold(KeyCode.D);
                    else if (frame % 30 == 29) input.Tap(KeyCode.Space);
                }
                game.Tick(GameLoop.DefaultFrame);
            }
            Assert.Equal(0, game.Stats.NanCount);
            return game.Stats;
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(5, false)]
    public void HoldingTheWalkKeyWinsOnlyTheFirstLevel(int level, bool wins)
    {
        var s = Play(level, seed: 7, holdWalk: true, seconds: 60f);
        Assert.True((s.Wins == 1) == wins, $"level {level}: {s.Wins} wins, {s.Losses} losses, hits {s.HitsPlayer}/{s.HitsEnemy}");
    }

    [Fact]
    public void TheBotBeatsTheBoss()
    {
        var s = Play(5, seed: 7, holdWalk: false, seconds: 120f);
        Assert.True(s.Wins == 1, $"{s.Attempts} attempts, hits {s.HitsPlayer}/{s.HitsEnemy}");
    }
}
