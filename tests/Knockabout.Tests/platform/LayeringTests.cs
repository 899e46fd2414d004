using System.Reflection;
using System.Xml.Linq;

namespace Knockabout.Tests.Platform;

/// <summary>
/// The desktop host wires the game to the window; the game and the engine layer never reach for it.
/// The engine holds only the engine: storage, networking and ads live in the services project above it.
/// </summary>
public class LayeringTests
{
    [Theory]
    [InlineData(typeof(Knockabout.Platform.Scene), new[] { "Knockabout.Services", "Knockabout.Game", "Knockabout", "Raylib-cs", "Microsoft.Data.Sqlite", "Polly", "Polly.Core" })]
    [InlineData(typeof(Knockabout.Services.ServiceHub), new[] { "Knockabout.Game", "Knockabout", "Raylib-cs" })]
    [InlineData(typeof(Knockabout.Game.AntiGravity), new[] { "Knockabout", "Raylib-cs" })]
    public void ReferencesPointOnlyDownwards(Type inAssembly, string[] forbidden)
    {
        var refs = inAssembly.Assembly.GetReferencedAssemblies().Select(a => a.Name).ToArray();
        Assert.All(forbidden, name => Assert.DoesNotContain(name, refs));
    }

    // The compiled references only show what the code uses; a package left in a project file still ships with it.
    [Theory]
    [InlineData("src/Knockabout.Platform/Knockabout.Platform.csproj", new[] { "Microsoft.Data.Sqlite", "Polly", "Raylib-cs", "Knockabout.Services", "Knockabout.Game" })]
    [InlineData("src/Knockabout.Services/Knockabout.Services.csproj", new[] { "Raylib-cs", "Knockabout.Game", "Knockabout.Desktop" })]
    [InlineData("src/Knockabout.Game/Knockabout.Game.csproj", new[] { "Raylib-cs", "Knockabout.Desktop" })]
    public void ProjectFilesReferenceOnlyDownwards(string project, string[] forbidden)
    {
        var refs = XDocument.Load(Path.Combine(TestEnvironment.RepoRoot(), project)).Descendants()
            .Where(e => e.Name.LocalName is "PackageReference" or "ProjectReference")
            .Select(e => Path.GetFileNameWithoutExtension((string?)e.Attribute("Include") ?? ""))
            .ToArray();
        Assert.NotEmpty(refs);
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
