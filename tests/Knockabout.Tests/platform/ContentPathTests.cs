/*
 * Checks which files a content path may reach: only paths under "content/", found in the install
 * folder or in a mods folder that has been added. Bad paths are tried both directly through
 * FsmGraph.Load and from inside a running graph that asks its own machine to load another. The
 * remaining tests plant decoy files, one in the working folder and one in a mods folder, and check
 * that neither replaces shipped content. Temporary folders, the working folder and the added mods
 * folder are process-wide or on disk, so each test undoes its own changes.
 */
using Knockabout.Platform;

namespace Knockabout.Tests.Platform;

[CollectionDefinition("working folder", DisableParallelization = true)]
public class WorkingFolderCollection { }

// One test here moves the process's working folder, so nothing runs beside it.
[Collection("working folder")]
public class ContentPathTests
{
    // A graph or level names its graphs; none of them may reach outside the content folders,
    // and a copy in the working folder never stands in for the shipped one.
    [Theory]
    [InlineData("/etc/hostname", "absolute paths are not allowed")]
    [InlineData("content/../../../etc/hostname", "cannot step out with \"..\"")]
    [InlineData("content\\..\\x.json", "cannot step out with \"..\"")]
    [InlineData("fsm/level_flow.json", "a content path starts with \"content/\"")]
    [InlineData("", "a content path is needed")]
    public void GraphPathsStayInsideTheContentFolders(string path, string expected)
    {
        var e = Assert.Throws<FsmGraphException>(() => FsmGraph.Load(path));
        Assert.Contains(expected, e.Message);
        // The message opens with the offending path; an empty path would leave nothing to show, so
        // "(no path)" takes its place.
        Assert.StartsWith(path.Length == 0 ? "(no path)" : path, e.Message);
    }

    [Fact]
    public void AGraphCannotLoadAnotherFromOutsideTheContentFolders()
    {
        var dir = Directory.CreateTempSubdirectory("knockabout-fsm-");
        try
        {
            var outside = Path.Combine(dir.FullName, "g.json");
            File.WriteAllText(outside, "{ \"states\": [ { \"name\": \"Outside\" } ] }");
            var scene = new Scene();
            using var cap = new LogCapture();
            var m = new GameObject("m").AddComponent<StateMachine>();
            // With $$ single braces are plain JSON and only doubled ones interpolate. The path
            // goes through the JSON serializer because Windows backslashes must be escaped to stay
            // valid inside a string.
            m.Graph = FsmGraph.Parse($$"""
                { "states": [ { "name": "A", "actions": [ { "type": "CallMethod", "component": "StateMachine", "method": "LoadGraph", "args": [{{System.Text.Json.JsonSerializer.Serialize(outside)}}] } ] } ] }
                """, "loader.json");
            new GameLoop(scene).Tick(1 / 60f);
            Assert.NotEqual("Outside", m.ActiveStateName);
            // The state name alone would not show that the load was tried; this line proves the
            // call ran and was refused for its path.
            Assert.Contains(cap.Of(LogLevel.Error), l => l.StartsWith(outside + ": absolute paths are not allowed", StringComparison.Ordinal));
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void TheWorkingFolderNeverStandsInForTheInstall()
    {
        var dir = Directory.CreateTempSubdirectory("knockabout-cwd-");
        var before = Directory.GetCurrentDirectory();
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "content", "fsm"));
            File.WriteAllText(Path.Combine(dir.FullName, "content", "fsm", "only-here.json"), "{ \"states\": [ { \"name\": \"A\" } ] }");
            Directory.SetCurrentDirectory(dir.FullName);
            // The file does exist relative to the current folder at this point, so "file not
            // found" shows that folder is not searched.
            Assert.Contains("file not found", Assert.Throws<FsmGraphException>(() => FsmGraph.Load("content/fsm/only-here.json")).Message);
            Assert.Equal(Path.Combine(ContentPaths.InstallFolder, "fsm", "level_flow.json"), ContentPaths.Resolve("content/fsm/level_flow.json", out _));
        }
        finally
        {
            // The working folder is put back before the delete, since Windows will not remove a
            // folder that is a process's current one.
            Directory.SetCurrentDirectory(before);
            dir.Delete(true);
        }
    }

    // A mods folder adds what the install lacks (a level 9000) and replaces nothing the install ships.
    [Fact]
    public void AModsFolderAddsLevelsButNeverReplacesShippedOnes()
    {
        var dir = Directory.CreateTempSubdirectory("knockabout-mods-");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "levels"));
            Directory.CreateDirectory(Path.Combine(dir.FullName, "fsm"));
            // The new level is the shipped level 1 with its number changed. If that text were ever
            // formatted differently, Replace would change nothing and the check for 9000 below
            // would fail.
            var level = File.ReadAllText(Knockabout.Game.LevelLoader.Resolve(1)!).Replace("\"level\": 1,", "\"level\": 9000,");
            File.WriteAllText(Path.Combine(dir.FullName, "levels", "level9000.json"), level);
            File.WriteAllText(Path.Combine(dir.FullName, "fsm", "level_flow.json"), "{ \"states\": [ { \"name\": \"Replaced\" } ] }");
            // Level 9000 must be unknown before the mods folder is added and again after the using
            // block ends, which ties it to that folder alone.
            Assert.Null(Knockabout.Game.LevelLoader.Resolve(9000));
            using (ContentPaths.AddModsFolder(dir.FullName))
            {
                Knockabout.Game.GameContent.Register();
                Assert.Equal(9000, Knockabout.Game.LevelLoader.Load(9000).Level);
                Assert.Contains(9000, Knockabout.Game.LevelLoader.Available());
                Assert.DoesNotContain("Replaced", FsmGraph.Load("content/fsm/level_flow.json").StateNames);
            }
            Assert.Null(Knockabout.Game.LevelLoader.Resolve(9000));
        }
        finally { dir.Delete(true); }
    }
}
