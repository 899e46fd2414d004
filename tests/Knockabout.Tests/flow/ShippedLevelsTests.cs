using Knockabout.Game;
using Knockabout.Platform;

namespace Knockabout.Tests.Flow;

public class ShippedLevelsTests
{
    public static IEnumerable<object[]> Levels() => LevelLoader.Available().Select(n => new object[] { n });

    [Fact]
    public void AtLeastTheFiveLevelsShip() => Assert.Equal(new[] { 1, 2, 3, 4, 5 }, LevelLoader.Available().Take(5));

    [Theory]
    [MemberData(nameof(Levels))]
    public void EveryShippedLevelLoadsBuildsAndRunsWithoutAnError(int n)
    {
        var dir = Directory.CreateTempSubdirectory("knockabout-level-");
        try
        {
            using var settings = Settings.UseStore(new SettingsStore(Path.Combine(dir.FullName, "settings.json")));
            using var cap = new LogCapture();
            GameContent.Register();
            var def = LevelLoader.Load(n);
            Assert.Equal(n, def.Level);
            var scene = new Scene(n) { ThrowOnCallbackException = true };
            var builder = new LevelBuilder();
            var director = builder.Build(scene, def, null, n, new TestLevelHost());
            Assert.Empty(builder.Problems);
            new GameLoop(scene).RunFor(0.5f);
            Assert.Empty(cap.Of(LogLevel.Error));
            Assert.Equal(GameScreens.Title, director.screens!.Showing);
            Assert.NotNull(director.Player);
            Assert.NotEmpty(director.Opponents);
            // Every fighter that can be knocked out has a bar.
            Assert.All(director.Opponents.Append(director.Player!), f => Assert.NotNull(f.healthBarFSM));
        }
        finally
        {
            dir.Delete(true);
        }
    }
}

public class AutoPlayerTests
{
    // A bot's game keeps its settings (the level reached) in a folder of its own.
    private static void InOwnDataFolder(Action play)
    {
        var dir = Directory.CreateTempSubdirectory("knockabout-bot-");
        try
        {
            using var settings = Settings.UseStore(new SettingsStore(Path.Combine(dir.FullName, "settings.json")));
            play();
        }
        finally
        {
            dir.Delete(true);
        }
    }

    // By the time the first opponent of level 3 is down the bot has driven it to the far wall. The
    // second bout starts from the level's places, with the newcomer in front: coming in behind the
    // player, it made the player turn round at once and fall, in every seed.
    [Fact]
    public void TheSecondBoutOfLevelThreeStartsFaceToFace() => InOwnDataFolder(() =>
    {
        var game = new GameSession(3, seed: 0, autoplay: true);
        for (int frame = 0; frame < 60 * 60 && game.Director.Wave < 2; frame++) game.Tick(GameLoop.DefaultFrame);
        Assert.Equal(2, game.Director.Wave);
        var player = game.Director.Player!;
        var newcomer = Assert.Single(game.Director.Opponents);
        float playerZ = player.pelvis!.Position.Z, newcomerZ = newcomer.pelvis!.Position.Z;
        Assert.InRange(playerZ, -3f, -1.4f);   // the level puts the player at z = -2.2
        Assert.True(newcomerZ - playerZ > WaveEntry.Clearance - 0.5f, $"player at {playerZ}, newcomer at {newcomerZ}");
        int falls = game.Stats.Falls;
        for (int i = 0; i < 120; i++) game.Tick(GameLoop.DefaultFrame);
        Assert.Equal(falls, game.Stats.Falls);
        Assert.Equal(0, game.Stats.NanCount);
    });

    // On this seed a kick throws the enemy over the arena's wall; out there nobody could reach it
    // and the bout ran to the timeout.
    [Fact]
    public void TheBotWinsLevelTwoOnTheSeedWhereTheEnemyWasThrownOutOfTheArena() => InOwnDataFolder(() =>
    {
        var game = new GameSession(2, seed: 11, autoplay: true);
        for (int frame = 0; frame < 60 * 60 && game.Stats.Wins == 0; frame++) game.Tick(GameLoop.DefaultFrame);
        Assert.True(game.Stats.Wins == 1, $"no win in 60 s: hits {game.Stats.HitsPlayer}/{game.Stats.HitsEnemy}, falls {game.Stats.Falls}");
        Assert.Equal(0, game.Stats.NanCount);
    });

    [Fact]
    public void TheBotWinsTheFirstLevel() => InOwnDataFolder(() =>
    {
        var game = new GameSession(1, seed: 0, autoplay: true);
        // The bot has 120 s of game time; it usually needs about ten.
        for (int frame = 0; frame < 120 * 60 && game.Stats.Wins == 0; frame++) game.Tick(GameLoop.DefaultFrame);
        var s = game.Stats;
        Assert.True(s.Wins == 1, $"no win: {s.Frames} frames, {s.Attempts} attempts, hits {s.HitsPlayer}/{s.HitsEnemy}, knockouts {s.Knockouts}, last {game.LastOutcome}");
        Assert.True(game.Stats.HitsPlayer > 0);
        Assert.True(game.Stats.Knockouts >= 1);
        Assert.Equal(0, game.Stats.NanCount);
        Assert.Equal(2, Settings.GetInt(LevelDirector.CurrentLevelKey));
    });
}
