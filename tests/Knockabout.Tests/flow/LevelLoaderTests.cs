using Knockabout.Game;

namespace Knockabout.Tests.Flow;

public class LevelLoaderTests
{
    private static readonly HashSet<string> Templates = new() { "Fighters/Player", "Fighters/Enemy", "Fighters/Boss", "Weapons/Bat", "Props/FloatingCrate" };

    private static LevelDefinition Parse(string json) => LevelLoader.Parse(json, "levels/test.json", Templates.Contains);

    private const string Good = """
        {
          "level": 3, "name": "Back to Back", "arena": { "size": [8, 16] },
          "objects": [
            { "prefab": "Fighters/Player", "position": [0, 0, -2] },
            { "prefab": "Fighters/Enemy", "position": [0, 0, 2], "rotation": [0, 180, 0], "overrides": { "punchForce": 12, "HitController.forceFactor": 80 } },
            { "prefab": "Fighters/Enemy", "wave": 2, "position": [0, 0, 5],
              "fsm": [ { "graph": "content/fsm/level_flow.json", "on": "Body" } ] }
          ]
        }
        """;

    [Fact]
    public void AGoodFileGivesItsObjectsWavesOverridesAndMachines()
    {
        var def = Parse(Good);
        Assert.Equal((3, "Back to Back", 2), (def.Level, def.Name, def.Waves));
        Assert.Equal(new System.Numerics.Vector2(8, 16), def.ArenaSize);
        Assert.Equal(3, def.Objects.Count);
        var enemy = def.Objects[1];
        Assert.Equal(new System.Numerics.Vector3(0, 180, 0), enemy.Rotation);
        Assert.Equal(new[] { ("punchForce", (string?)null), ("forceFactor", "HitController") }, enemy.Overrides.Select(o => (o.Field, o.Component)));
        Assert.Equal(12.0, enemy.Overrides[0].Value);
        var m = Assert.Single(def.Objects[2].Machines);
        Assert.Equal(("content/fsm/level_flow.json", "Body"), (m.Graph, m.On));
    }

    [Theory]
    [InlineData("""{ "level": 1, "name": "x", "objects": [ {"prefab": "Fighters/Player"}, {"prefab": "Fighters/Enemy", "overrides": { "moveSpeed": {} } } ] }""",
        "levels/test.json: objects[1].overrides.moveSpeed: expected a number, true/false, text or an array of numbers")]
    [InlineData("""{ "level": "one", "name": "x", "objects": [ {"prefab": "Fighters/Player"}, {"prefab": "Fighters/Enemy"} ] }""",
        "levels/test.json: level: expected a whole number")]
    [InlineData("""{ "level": 0, "name": "x", "objects": [ {"prefab": "Fighters/Player"}, {"prefab": "Fighters/Enemy"} ] }""",
        "levels/test.json: level: must be between 1 and 9999, got 0")]
    [InlineData("""{ "level": 1, "objects": [ {"prefab": "Fighters/Player"}, {"prefab": "Fighters/Enemy"} ] }""",
        "levels/test.json: name: missing")]
    [InlineData("""{ "level": 1, "name": "x", "objects": [ {"prefab": "Fighters/Player"}, {"prefab": "Fighters/Ogre"} ] }""",
        "levels/test.json: objects[1].prefab: no template is registered as \"Fighters/Ogre\"")]
    [InlineData("""{ "level": 1, "name": "x", "objects": [ {"prefab": "Fighters/Player", "position": [0, 1]}, {"prefab": "Fighters/Enemy"} ] }""",
        "levels/test.json: objects[0].position: expected an array of 3 numbers")]
    [InlineData("""{ "level": 1, "name": "x", "objects": [ {"prefab": "Fighters/Player", "rotation": [0, "a", 0]}, {"prefab": "Fighters/Enemy"} ] }""",
        "levels/test.json: objects[0].rotation[1]: expected a number")]
    [InlineData("""{ "level": 1, "name": "x", "objects": [ {"prefab": "Fighters/Player"} ] }""",
        "levels/test.json: objects: a level needs at least one \"Fighters/Enemy\" or \"Fighters/Boss\"")]
    [InlineData("""{ "level": 1, "name": "x", "objects": [ {"prefab": "Fighters/Enemy"} ] }""",
        "levels/test.json: objects: a level needs exactly one \"Fighters/Player\", found 0")]
    [InlineData("""{ "level": 1, "name": "x", "objects": [ {"prefab": "Fighters/Player"}, {"prefab": "Fighters/Enemy", "wave": 3} ] }""",
        "levels/test.json: objects: waves must count up from 1 without gaps, found 1, 3")]
    [InlineData("""{ "level": 1, "name": "x", "objects": [ {"prefab": "Fighters/Player"}, {"prefab": "Fighters/Enemy"}, {"prefab": "Props/FloatingCrate", "wave": 2} ] }""",
        "levels/test.json: objects: wave 2 has no opponent, so nothing would end it")]
    [InlineData("""{ "level": 1, "name": "x", "arena": { "size": [1, 16] }, "objects": [ {"prefab": "Fighters/Player"}, {"prefab": "Fighters/Enemy"} ] }""",
        "levels/test.json: arena.size: each side must be between 2 and 200")]
    [InlineData("""{ "level": 1, "name": "x", "speed": 3, "objects": [ {"prefab": "Fighters/Player"}, {"prefab": "Fighters/Enemy"} ] }""",
        "levels/test.json: speed: unknown field (expected one of level, name, arena, timeLimit, gestures, objects)")]
    [InlineData("""{ "level": 1, "name": "x", "objects": [ {"prefab": "Fighters/Player"}, {"prefab": "Fighters/Enemy", "fsm": [ { "graph": "content/fsm/nope.json" } ] } ] }""",
        "levels/test.json: objects[1].fsm[0].graph: content/fsm/nope.json: file not found")]
    [InlineData("""{ "level": 1, "name": "x", "objects": [ {"prefab": "Fighters/Player"}, {"prefab": "Fighters/Enemy", "fsm": [ { "graph": "content/../../../../etc/passwd" } ] } ] }""",
        "levels/test.json: objects[1].fsm[0].graph: content/../../../../etc/passwd: a content path cannot step out")]
    [InlineData("""{ "level": 1, "name": "x", "objects": [ {"prefab": "Fighters/Player"}, {"prefab": "Fighters/Enemy", "fsm": [ { "graph": "content/fsm/level_flow.json", "variables": { "speed": 1 } } ] } ] }""",
        "levels/test.json: objects[1].fsm[0].graph: content/fsm/level_flow.json has no variable \"speed\"")]
    [InlineData("""{ "level": 1, "name": "x", "objects": [ {"prefab": "Fighters/Player"}, {"prefab": "Fighters/Enemy", "overrides": { "a.b.c": 1 } } ] }""",
        "levels/test.json: objects[1].overrides.a.b.c: expected a field name or Component.field")]
    [InlineData("""{ "level": 1, "name": "x", "objects": [ {"prefab": "Fighters/Player"}, {"prefab": "Fighters/Enemy"}, ] """,
        "levels/test.json: not valid JSON")]
    public void MalformedFilesNameTheFileAndTheJsonPath(string json, string expected)
    {
        var e = Assert.Throws<LevelLoadException>(() => Parse(json));
        Assert.Contains(e.Problems.Select(p => "levels/test.json: " + p), m => m.StartsWith(expected, StringComparison.Ordinal));
        Assert.Equal("levels/test.json", e.FileName);
    }

    [Fact]
    public void EveryProblemIsReportedNotJustTheFirst()
    {
        var e = Assert.Throws<LevelLoadException>(() => Parse("""
            { "level": -1, "name": 5, "objects": [ { "prefab": "Fighters/Player", "wave": 0, "position": "here" }, 7 ] }
            """));
        Assert.Equal(new[]
        {
            "level: must be between 1 and 9999, got -1",
            "name: expected text",
            "objects[0].position: expected an array of 3 numbers",
            "objects[0].wave: must be between 1 and 20, got 0",
            "objects[1]: expected an object",
        }, e.Problems.Take(5));
    }
}
