/*
 * Runs two small state graphs in a real GameLoop to check that flow actions work together, not
 * just one by one. The first loops through a random pause, a distance check and a strike counted
 * by a probe component. The second reads a setting, waits for a key, then computes with variables
 * and writes the setting back. Both parse their graph from inline JSON through Machine and then
 * read the results from the probe, the machine's variables or Settings.
 */
using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Tests.Platform;

/// <summary>The actions a level flow is built from, used the way a level uses them.</summary>
public class FsmFlowActionTests
{
    private static StateMachine Machine(GameObject go, string json)
    {
        var m = go.AddComponent<StateMachine>();
        m.Graph = FsmGraph.Parse(json, "flow.json");
        return m;
    }

    [Fact]
    public void StrikeOrdersComeAtRandomIntervalsOnlyWithinReach()
    {
        var scene = new Scene(3) { ThrowOnCallbackException = true };
        var loop = new GameLoop(scene);
        var player = new GameObject("player") { Tag = "Player" };
        var enemy = new GameObject("enemy");
        var probe = enemy.AddComponent<FsmProbe>();
        // Each round returns to Pause, so a new random wait is drawn before every look. "equal"
        // also sends near, so a distance of exactly 2.5 counts as within reach and Look has a way
        // out for each result.
        Machine(enemy, """
        { "variables": { "d": { "type": "float" } },
          "events": ["near", "far"],
          "states": [
            { "name": "Pause", "actions": [ { "type": "RandomWait", "min": 0.6, "max": 1.2 } ], "transitions": { "FINISHED": "Look" } },
            { "name": "Look", "actions": [
                { "type": "GetDistance", "other": { "tag": "Player" }, "storeResult": { "var": "d" } },
                { "type": "FloatCompare", "float1": { "var": "d" }, "float2": 2.5, "lessThan": "near", "greaterThan": "far", "equal": "near" } ],
              "transitions": { "near": "Strike", "far": "Pause" } },
            { "name": "Strike", "actions": [ { "type": "CallMethod", "component": "FsmProbe", "method": "Hit" } ], "transitions": { "FINISHED": "Pause" } } ] }
        """);
        // The enemy stays at the origin, so the distance is 5: above 2.5, each look sends far and
        // Strike is never entered.
        player.Transform.Position = new Vector3(0, 0, 5);
        loop.RunFor(10f);
        Assert.Equal(0, probe.hits);
        // The distance is now 2, below 2.5, so each look sends near.
        player.Transform.Position = new Vector3(0, 0, 2);
        loop.RunFor(12f);
        // One strike per 0.6–1.2 s pause (plus a frame to look): between 10 and 20 in 12 s.
        Assert.InRange(probe.hits, 10, 20);
    }

    [Fact]
    public void LevelNumberKeptInSettingsAndKeysStartTheFight()
    {
        var dir = Directory.CreateTempSubdirectory("knockabout-flow-");
        try
        {
            // Settings go to a fresh file that does not exist yet, so level_count falls back to
            // the graph's default of 1. The store is disposed at the end of the try block, before
            // the folder is deleted.
            using var _ = Settings.UseStore(new SettingsStore(Path.Combine(dir.FullName, "settings.json")));
            var scene = new Scene { ThrowOnCallbackException = true };
            var input = new ScriptedInput().AttachTo(scene);
            var loop = new GameLoop(scene);
            // Action order matters in Fight: level 1 is copied to levelF and halved to 0.5 before
            // IntAdd makes it 2 and SetSetting saves it. Adding first would make half 1. The copy
            // to levelF turns the int into the float that the division works on.
            var m = Machine(new GameObject("flow"), """
            { "variables": { "level": { "type": "int" }, "levelF": { "type": "float" }, "half": { "type": "float" } },
              "events": ["tap", "go"],
              "states": [
                { "name": "Title", "actions": [ { "type": "GetSetting", "key": "level_count", "defaultValue": 1, "storeResult": { "var": "level" } },
                                                { "type": "GetMouseButtonDown", "sendEvent": "tap" },
                                                { "type": "GetKeyDown", "key": "space", "sendEvent": "tap" } ],
                  "transitions": { "tap": "Fight" } },
                { "name": "Fight", "actions": [ { "type": "SetVariable", "variable": { "var": "levelF" }, "value": { "var": "level" } },
                                                { "type": "FloatOperation", "float1": { "var": "levelF" }, "float2": 2, "operation": "Divide", "storeResult": { "var": "half" } },
                                                { "type": "IntAdd", "intVariable": { "var": "level" }, "add": 1 },
                                                { "type": "SetSetting", "key": "level_count", "value": { "var": "level" } } ] } ] }
            """);
            // Half a second without input must leave the machine in Title.
            loop.RunFor(0.5f);
            Assert.Equal("Title", m.ActiveStateName);
            Assert.Equal(1, m.GetInt("level"));
            input.Tap("space");
            // This single tick has to see the key, change state and run all of Fight's actions,
            // since the results are read straight after it.
            loop.Tick(1 / 60f);
            Assert.Equal("Fight", m.ActiveStateName);
            Assert.Equal(0.5f, m.GetFloat("half"));
            Assert.Equal(2, Settings.GetInt("level_count"));
        }
        finally { dir.Delete(true); }
    }
}
