/*
 * Hands JSON text to LevelLoader.Parse and checks either the LevelDefinition that comes back or
 * the Problems of the LevelLoadException. A problem is one line, the JSON path and what is wrong
 * there, and the file name travels separately in FileName. The tests with handwritten levels go
 * through a local Parse helper that knows a fixed set of template names, so they need no
 * registered prefabs. The last test calls the loader directly on damaged copies of the shipped
 * levels, and so registers the game's content first.
 */
using Knockabout.Game;

namespace Knockabout.Tests.Flow;

public class LevelLoaderTests
{
    /// <summary>
    /// Names alone are enough, since the loader only asks whether a template exists.
    /// "Fighters/Ogre" is left out for the row that needs an unknown one.
    /// </summary>
    private static readonly HashSet<string> Templates = new() { "Fighters/Player", "Fighters/Enemy", "Fighters/Boss", "Weapons/Bat", "Props/FloatingCrate" };

    /// <summary>
    /// The file name is only a label for messages and is not opened. Graph paths inside the JSON
    /// are looked up on disk, so a row with an "fsm" entry depends on the content folder being
    /// reachable from the tests.
    /// </summary>
    private static LevelDefinition Parse(string json) => LevelLoader.Parse(json, "levels/test.json", Templates.Contains);

    /// <summary>
    /// Covers the optional parts in one level: the first two objects give no wave and so fall in
    /// wave 1, one override key is bare and the other names its component, and the machine's graph
    /// is a file that exists.
    /// </summary>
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
        // A key is split at its dot: "HitController.forceFactor" becomes field forceFactor on
        // HitController, while the bare "punchForce" has a null component. The overrides keep the
        // order of the file.
        Assert.Equal(new[] { ("punchForce", (string?)null), ("forceFactor", "HitController") }, enemy.Overrides.Select(o => (o.Field, o.Component)));
        // A JSON number arrives as a double whatever the target field is; LevelBuilder.TryConvert
        // turns it into the field's type later.
        Assert.Equal(12.0, enemy.Overrides[0].Value);
        var m = Assert.Single(def.Objects[2].Machines);
        Assert.Equal(("content/fsm/level_flow.json", "Body"), (m.Graph, m.On));
    }

    /// <summary>
    /// A row pairs a level with the start of one problem it must raise; it may raise others, as the
    /// row with both a zero box size and a mass of 0.01 does. A number out of range is quoted as
    /// the file spells it, which matters for 1e39, too large for a float, and 1e400, too large even
    /// for a double. Ranges go by field: moveSpeed stops at 30 and Rigidbody.Mass starts at 0.1,
    /// while a field without a range of its own, such as someField, gets -10000 to 10000.
    /// </summary>
    [Theory]
    [InlineData("""{ "level": 1, "name": "x", "objects": [ {"prefab": "Fighters/Player"}, {"prefab": "Fighters/Enemy", "overrides": { "moveSpeed": {} } } ] }""",
        "levels/test.json: objects[1].overrides.moveSpeed: expected a number, found an object")]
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
        "levels/test.json: arena.size[0]: must be between 2 and 200, got 1")]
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
    // Large finite values passed before and made NaN in the physics; each field has a range now.
    [InlineData("""{ "level": 1, "name": "x", "objects": [ {"prefab": "Fighters/Player", "overrides": { "moveSpeed": 1e30 } }, {"prefab": "Fighters/Enemy"} ] }""",
        "levels/test.json: objects[0].overrides.moveSpeed: must be between 0 and 30, got 1e30")]
    [InlineData("""{ "level": 1, "name": "x", "objects": [ {"prefab": "Fighters/Player"}, {"prefab": "Fighters/Enemy", "overrides": { "RagdollCharacter.punchForce": -1e30 } } ] }""",
        "levels/test.json: objects[1].overrides.RagdollCharacter.punchForce: must be between 0 and 200, got -1e30")]
    [InlineData("""{ "level": 1, "name": "x", "objects": [ {"prefab": "Fighters/Player"}, {"prefab": "Fighters/Enemy", "overrides": { "Rigidbody.Drag": 1e39 } } ] }""",
        "levels/test.json: objects[1].overrides.Rigidbody.Drag: must be between 0 and 100, got 1e39")]
    // Within the old bounds, yet a shape of no size or a 10 g head made NaN in the solver.
    [InlineData("""{ "level": 1, "name": "x", "objects": [ {"prefab": "Fighters/Player"}, {"prefab": "Fighters/Enemy", "overrides": { "BoxCollider.Size": [0, 0, 0], "Rigidbody.Mass": 0.01 } } ] }""",
        "levels/test.json: objects[1].overrides.BoxCollider.Size[0]: must be between 0.01 and 100, got 0")]
    [InlineData("""{ "level": 1, "name": "x", "objects": [ {"prefab": "Fighters/Player"}, {"prefab": "Fighters/Enemy", "overrides": { "Rigidbody.Mass": 0.01 } } ] }""",
        "levels/test.json: objects[1].overrides.Rigidbody.Mass: must be between 0.1 and 1000, got 0.01")]
    [InlineData("""{ "level": 1, "name": "x", "objects": [ {"prefab": "Fighters/Player"}, {"prefab": "Fighters/Enemy", "overrides": { "someField": 1e6 } } ] }""",
        "levels/test.json: objects[1].overrides.someField: must be between -10000 and 10000, got 1e6")]
    [InlineData("""{ "level": 1, "name": "x", "timeLimit": 1e400, "objects": [ {"prefab": "Fighters/Player"}, {"prefab": "Fighters/Enemy"} ] }""",
        "levels/test.json: timeLimit: must be between 0 and 3600, got 1e400")]
    // Tags that give roles: the player tagged "Weapon" reached for itself every physics step.
    [InlineData("""{ "level": 1, "name": "x", "objects": [ {"prefab": "Fighters/Player", "tag": "Weapon"}, {"prefab": "Fighters/Enemy"} ] }""",
        "levels/test.json: objects[0].tag: \"Fighters/Player\" keeps the tag its template gives it")]
    [InlineData("""{ "level": 1, "name": "x", "objects": [ {"prefab": "Fighters/Player"}, {"prefab": "Fighters/Enemy"}, {"prefab": "Props/FloatingCrate", "tag": "Enemy"} ] }""",
        "levels/test.json: objects[2].tag: \"Enemy\" gives a role only templates give")]
    [InlineData("""{ "level": 1, "name": "x", "objects": [ {"prefab": "Fighters/Player"}, {"prefab": "Fighters/Enemy", "fsm": [ { "graph": "/etc/passwd" } ] } ] }""",
        "levels/test.json: objects[1].fsm[0].graph: expected a graph's content path")]
    public void MalformedFilesNameTheFileAndTheJsonPath(string json, string expected)
    {
        // The whole file is refused with one exception, however small the mistake.
        var e = Assert.Throws<LevelLoadException>(() => Parse(json));
        // Problems leave out the file name, so it is put back in front to match the rows.
        // StartsWith lets a message go on with details a row doesn't spell out, such as what was
        // found instead, and Contains allows further problems beside the expected one.
        Assert.Contains(e.Problems.Select(p => "levels/test.json: " + p), m => m.StartsWith(expected, StringComparison.Ordinal));
        Assert.Equal("levels/test.json", e.FileName);
    }

    /// <summary>
    /// Goes one past each of two limits and expects a single problem each time, so the level must
    /// break nothing else.
    /// </summary>
    [Fact]
    public void ALevelHasABoundOnItsFighters()
    {
        // The player counts as a fighter too, so MaxFighters enemies make one too many. The list
        // must still fit the limit of 64 objects, or a second problem would join the first: this
        // needs MaxFighters to be at most 63.
        var opponents = string.Join(", ", Enumerable.Range(0, LevelLoader.MaxFighters).Select(i => $$"""{"prefab": "Fighters/Enemy", "position": [0, 0, {{i}}]}"""));
        var e = Assert.Throws<LevelLoadException>(() => Parse($$"""{ "level": 1, "name": "x", "objects": [ {"prefab": "Fighters/Player"}, {{opponents}} ] }"""));
        Assert.Equal($"objects: a level holds at most {LevelLoader.MaxFighters} fighters in all its waves, found {LevelLoader.MaxFighters + 1}", Assert.Single(e.Problems));
        // 63 crates with the player and one enemy make 65 objects, one over. Crates are no
        // fighters, so the limit above stays out of it.
        var crates = string.Join(", ", Enumerable.Range(0, 63).Select(_ => """{"prefab": "Props/FloatingCrate"}"""));
        e = Assert.Throws<LevelLoadException>(() => Parse($$"""{ "level": 1, "name": "x", "objects": [ {"prefab": "Fighters/Player"}, {"prefab": "Fighters/Enemy"}, {{crates}} ] }"""));
        Assert.Equal("objects: takes at most 64 item(s), found 65", Assert.Single(e.Problems));
    }

    [Fact]
    public void EveryProblemIsReportedNotJustTheFirst()
    {
        // Mixes both sorts of mistake. A value of the right kind but out of range reads "must be
        // between ... got", and one of the wrong kind reads "expected ... found". The 7 shows that
        // reading goes on to the next object after one with errors.
        var e = Assert.Throws<LevelLoadException>(() => Parse("""
            { "level": -1, "name": 5, "objects": [ { "prefab": "Fighters/Player", "wave": 0, "position": "here" }, 7 ] }
            """));
        // The order is part of the check: top-level fields first, then the objects by index. Only
        // the first five are compared, since checks on the level as a whole, such as the missing
        // opponent, may add more after them.
        Assert.Equal(new[]
        {
            "level: must be between 1 and 9999, got -1",
            "name: expected text, found a number",
            "objects[0].wave: must be between 1 and 20, got 0",
            "objects[0].position: expected an array of 3 numbers, found text",
            "objects[1]: expected an object, found a number",
        }, e.Problems.Take(5));
    }

    // Mutated copies of the shipped levels (a value swapped for an absurd one, a member dropped,
    // a character cut): each gives a level or a clean list of problems, never another exception.
    [Fact]
    public void MutatedLevelsGiveALevelOrProblemsNeverAnotherException()
    {
        // Parse is called below without a template check of its own, so the shipped levels'
        // prefabs have to be registered for an undamaged part to pass.
        Knockabout.Game.GameContent.Register();
        // A fixed seed makes a failing mutation come back on the next run, as long as the level
        // files and the order of the draws stay the same.
        var rng = new Random(1225);
        // Functions and not values, because a JsonNode can have only one parent and each swap
        // needs a fresh one. The null entry writes a JSON null. The last is parsed from text
        // because C# has no double literal for 1e400.
        var swaps = new Func<System.Text.Json.Nodes.JsonNode?>[]
        {
            () => null, () => 1e30, () => -1e30, () => 1e39, () => 0, () => -1, () => 2.5, () => "", () => "Weapon",
            () => "content/../../x.json", () => "/etc/passwd", () => true, () => new System.Text.Json.Nodes.JsonArray(),
            () => new System.Text.Json.Nodes.JsonObject(), () => System.Text.Json.Nodes.JsonNode.Parse("[1e400, 1]"),
        };
        // Counts the refusals, so that the test can't pass merely because every mutation was mild.
        int cleanErrors = 0;
        foreach (var n in LevelLoader.Available())
        {
            var text = File.ReadAllText(LevelLoader.Resolve(n)!);
            for (int k = 0; k < 60; k++)
            {
                string mutated;
                // k % 4 picks the damage: 0 and 1 swap a value, 2 drops a member, 3 cuts one
                // character, so 15 of the 60 copies lose a character. Where that was a space the
                // level may still be good, and both endings are accepted.
                if (k % 4 == 3) mutated = text.Remove(rng.Next(text.Length), 1);
                else
                {
                    // Parsed afresh each time, so the damage doesn't pile up from one copy to the
                    // next.
                    var root = System.Text.Json.Nodes.JsonNode.Parse(text)!;
                    var nodes = new List<System.Text.Json.Nodes.JsonNode>();
                    // Lists the tree with each parent ahead of its children, which puts the root
                    // at index 0. JSON nulls come as null references with no Parent to write
                    // through, so they are skipped.
                    void Collect(System.Text.Json.Nodes.JsonNode x)
                    {
                        nodes.Add(x);
                        if (x is System.Text.Json.Nodes.JsonObject o) foreach (var (_, v) in o) { if (v != null) Collect(v); }
                        if (x is System.Text.Json.Nodes.JsonArray a) foreach (var v in a) { if (v != null) Collect(v); }
                    }
                    Collect(root);
                    // The 1 + keeps the root out, as it has no parent to change it in: with 5
                    // nodes the index runs from 1 to 4. The level must therefore hold at least one
                    // value that isn't null.
                    var target = nodes[1 + rng.Next(nodes.Count - 1)];
                    var parent = target.Parent!;
                    if (parent is System.Text.Json.Nodes.JsonObject po)
                    {
                        // Found by reference, because the same value can stand under several keys.
                        var key = po.First(kv => ReferenceEquals(kv.Value, target)).Key;
                        // Only a member has a key to drop. When the target is an array element,
                        // the branch below swaps it even where k % 4 is 2.
                        if (k % 4 == 2) po.Remove(key); else po[key] = swaps[rng.Next(swaps.Length)]();
                    }
                    else if (parent is System.Text.Json.Nodes.JsonArray pa)
                        pa[pa.IndexOf(target)] = swaps[rng.Next(swaps.Length)]();
                    mutated = root.ToJsonString();
                }
                // Only LevelLoadException is caught, so any other exception from the loader
                // escapes and fails the test.
                try
                {
                    var def = LevelLoader.Parse(mutated, "levels/fuzz.json");
                    // One NaN or infinite coordinate makes the sum non-finite as well, so a single
                    // test covers all three.
                    Assert.All(def.Objects, o => Assert.True(float.IsFinite(o.Position.X + o.Position.Y + o.Position.Z)));
                }
                catch (LevelLoadException e)
                {
                    Assert.NotEmpty(e.Problems);
                    // A message must begin and end with a visible character and have no line break
                    // within it, which rules out blank ones and ones whose detail came out empty
                    // after a trailing space.
                    Assert.All(e.Problems, m => Assert.Matches(@"^\S.*\S$", m));
                    cleanErrors++;
                }
            }
        }
        // With 60 copies to a level, more than 100 refusals need at least two shipped levels.
        Assert.True(cleanErrors > 100, $"only {cleanErrors} mutations were refused; the mutations are too tame to test anything");
    }
}
