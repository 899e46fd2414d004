using System.Reflection;

namespace Knockabout.Tests.Platform;

/// <summary>The desktop host wires the game to the window; the game and the engine layer never reach for it.</summary>
public class LayeringTests
{
    [Theory]
    [InlineData(typeof(Knockabout.Platform.Scene), new[] { "Knockabout.Game", "Knockabout", "Raylib-cs" })]
    [InlineData(typeof(Knockabout.Game.AntiGravity), new[] { "Knockabout", "Raylib-cs" })]
    public void ReferencesPointOnlyDownwards(Type inAssembly, string[] forbidden)
    {
        var refs = inAssembly.Assembly.GetReferencedAssemblies().Select(a => a.Name).ToArray();
        Assert.All(forbidden, name => Assert.DoesNotContain(name, refs));
    }

    [Fact]
    public void TheHostReferencesTheGame()
    {
        var host = Assembly.Load("Knockabout");
        var refs = host.GetReferencedAssemblies().Select(a => a.Name).ToArray();
        Assert.Contains("Knockabout.Game", refs);
        Assert.Contains("Raylib-cs", refs);
    }
}
