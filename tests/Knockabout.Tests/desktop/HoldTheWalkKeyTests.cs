using Knockabout.Desktop;
using Knockabout.Game;
using Knockabout.Platform;

namespace Knockabout.Tests.Desktop;

public class HoldTheWalkKeyTests
{
    // Holding the walk key alone wins the first level. On these seeds the enemy was knocked flat,
    // never rose (lying so, its balance cannot stand it up), and the player walked on past it to
    // the wall: the bout ran on to the end of the minute. Now it is counted out.
    [Theory]
    [InlineData(12)]
    [InlineData(37)]
    public void HoldingTheWalkKeyWinsTheFirstLevel(int seed)
    {
        using var dir = new Knockabout.Tests.Services.TempDir();
        using var settings = Settings.UseStore(new SettingsStore(Path.Combine(dir.Path, "settings.json")));
        using var session = new Session(GameOptions.Parse(new[] { "--headless", "--hold", "d", "--level", "1", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture) }, out _)!);
        var stats = session.Game.Stats;
        for (int frame = 0; frame < 60 * 60 && stats.Wins == 0; frame++) session.Tick(GameLoop.DefaultFrame);
        Assert.True(stats.Wins == 1, $"no win in 60 s: hits {stats.HitsPlayer}/{stats.HitsEnemy}, falls {stats.Falls}, losses {stats.Losses}");
        Assert.Equal(0, stats.NanCount);
    }
}
