/*
 * Checks how state graphs are validated: what a bad graph reports, that all of its problems are
 * collected, and what a machine does when its file cannot be used. The table pairs broken JSON
 * with the text its error must contain, and one theory parses each pair. FsmGraph throws
 * FsmGraphException, while StateMachine.LoadGraph turns the same failure into a log line and a
 * false result. The last test loads the shipped graphs, so a rule made too strict shows up there.
 */
using Knockabout.Platform;

namespace Knockabout.Tests.Platform;

public class FsmGraphErrorTests
{
    /// <summary>
    /// Each row is a graph and a piece of the message it must cause. Most pieces start with the
    /// path to the fault: "$" is the root, list items are counted from 0, and a key with spaces is
    /// quoted in brackets, as in globalTransitions["Reduce Health Bar"]. Syntax errors have no such
    /// path and give line and column counted from 1; in the row with column 31, that is the brace
    /// found where the list should have closed. 1e40 and -1e39 are valid JSON but lie beyond the
    /// float range of about 3.4e38, so they must be refused rather than become infinity.
    /// </summary>
    public static TheoryData<string, string> Malformed => new()
    {
        { "[1, 2]", "$: expected an object, found an array" },
        { "{ \"states\": [ { \"name\": \"A\", \"transitions\": { \"go\": \"A\", \"go\": \"A\" } } ] }", "states[0].transitions.go: event \"go\" has two transitions" },
        { "{ \"variables\": { \"x\": { \"type\": \"int\" }, \"x\": { \"type\": \"float\" } }, \"states\": [ { \"name\": \"A\" } ] }", "variables.x: duplicate variable \"x\"" },
        { "{ \"states\": [ { \"name\": \"A\", \"actions\": [ { \"type\": \"Wait\", \"time\": 1e40 } ] } ] }", "states[0].actions[0].time: number out of range: 1e40" },
        { "{ \"variables\": { \"x\": { \"type\": \"float\", \"value\": -1e39 } }, \"states\": [ { \"name\": \"A\" } ] }", "variables.x.value: number out of range: -1e39" },
        { "{ \"states\": [ { \"name\": \"A\" } }", "line 1, column 31: invalid JSON: '}' is invalid" },
        { "{ \"states\": [ { \"name\": \"Idle\", \"transitions\": { \"FINISHED\": \"Idel\" } } ] }", "unknown state \"Idel\" (did you mean \"Idle\"?)" },
        { "{ \"states\": [ { \"name\": \"A\", \"actions\": [ { \"type\": \"wiat\" } ] } ] }", "unknown action \"wiat\" (did you mean \"Wait\"?)" },
        { "{ \"states\": [ { \"name\": \"A\", \"actions\": [ { \"type\": \"Wait\", \"time\": 1, \"finishEvnet\": \"x\" } ] } ] }", "unknown field \"finishEvnet\" of Wait (did you mean \"finishEvent\"?)" },
        { "{ \"states\": [ { \"name\": \"A\" } ", "line 1, column" },
        { "{ }", "states: missing (a graph needs a list of states)" },
        { "{ \"states\": [] }", "states: a graph needs at least one state" },
        { "{ \"states\": [ { \"name\": \"A\" }, { \"name\": \"A\" } ] }", "states[1].name: duplicate state \"A\"" },
        { "{ \"states\": [ { } ] }", "states[0].name: missing" },
        { "{ \"start\": \"B\", \"states\": [ { \"name\": \"A\" } ] }", "start: unknown state \"B\"" },
        { "{ \"state\": [], \"states\": [ { \"name\": \"A\" } ] }", "$.state: unknown key \"state\"" },
        { "{ \"states\": [ { \"name\": \"A\", \"transitions\": { \"FINISHED\": \"Idel\" } } ] }", "states[0].transitions.FINISHED: unknown state \"Idel\"" },
        { "{ \"states\": [ { \"name\": \"A\" } ], \"globalTransitions\": { \"Reduce Health Bar\": 3 } }", "globalTransitions[\"Reduce Health Bar\"]: expected a state name, found a number" },
        { "{ \"variables\": { \"hp\": { \"type\": \"double\" } }, \"states\": [ { \"name\": \"A\" } ] }", "variables.hp.type: unknown variable type \"double\"" },
        { "{ \"variables\": { \"hp\": { \"type\": \"int\", \"value\": 1.5 } }, \"states\": [ { \"name\": \"A\" } ] }", "variables.hp.value: expected a whole number, found 1.5" },
        { "{ \"variables\": { \"hp\": { \"type\": \"bool\", \"value\": \"yes\" } }, \"states\": [ { \"name\": \"A\" } ] }", "variables.hp.value: expected true or false" },
        { "{ \"states\": [ { \"name\": \"A\", \"actions\": [ { \"type\": \"Foo\" } ] } ] }", "states[0].actions[0].type: unknown action \"Foo\"" },
        { "{ \"states\": [ { \"name\": \"A\", \"actions\": [ { } ] } ] }", "states[0].actions[0].type: missing" },
        { "{ \"states\": [ { \"name\": \"A\", \"actions\": [ { \"type\": \"Wait\", \"tme\": 1 } ] } ] }", "states[0].actions[0].tme: unknown field \"tme\" of Wait" },
        { "{ \"states\": [ { \"name\": \"A\", \"actions\": [ { \"type\": \"Wait\", \"time\": \"1\" } ] } ] }", "states[0].actions[0].time: expected a number" },
        { "{ \"states\": [ { \"name\": \"A\", \"actions\": [ { \"type\": \"Wait\", \"time\": { \"var\": \"t\" } } ] } ] }", "states[0].actions[0].time.var: unknown variable \"t\"" },
        { "{ \"variables\": { \"t\": { \"type\": \"int\" } }, \"states\": [ { \"name\": \"A\", \"actions\": [ { \"type\": \"Wait\", \"time\": { \"var\": \"t\" } } ] } ] }", "states[0].actions[0].time.var: variable \"t\" is int, expected float" },
        { "{ \"states\": [ { \"name\": \"A\", \"actions\": [ { \"type\": \"Wait\", \"finishEvent\": \"DONE\" } ] } ] }", "states[0].actions[0].finishEvent: unknown event \"DONE\"" },
        { "{ \"states\": [ { \"name\": \"A\", \"actions\": [ { \"type\": \"SetFloatValue\", \"floatValue\": 1 } ] } ] }", "states[0].actions[0].floatVariable: expected {\"var\": \"name\"} of a float variable" },
        { "{ \"states\": [ { \"name\": \"A\", \"actions\": [ { \"type\": \"DebugLog\", \"level\": \"Loud\" } ] } ] }", "states[0].actions[0].level: expected one of: Info, Warning, Error" },
        { "{ \"states\": [ { \"name\": \"A\", \"actions\": [ { \"type\": \"SendEvent\", \"eventName\": \"nobody\" } ] } ] }", "states[0].actions[0].eventName: unknown event \"nobody\"" },
        { "{ \"states\": [ { \"name\": \"A\", \"actions\": [ { \"type\": \"SendEvent\", \"target\": { \"kind\": \"x\" }, \"eventName\": \"e\" } ] } ] }", "states[0].actions[0].target: expected \"owner\"" },
        { "{ \"states\": [ { \"name\": \"A\", \"actions\": [ { \"type\": \"SendEvent\", \"target\": \"scene\", \"eventName\": \"e\" } ] } ] }", "states[0].actions[0].target: \"scene\" works only for actions on a component" },
        { "{ \"states\": [ { \"name\": \"A\", \"actions\": [ { \"type\": \"CallMethod\", \"component\": \"Nope\", \"method\": \"Hit\" } ] } ] }", "states[0].actions[0].component: unknown component \"Nope\"" },
        { "{ \"states\": [ { \"name\": \"A\", \"actions\": [ { \"type\": \"CallMethod\", \"component\": \"FsmProbe\", \"method\": \"Vanish\" } ] } ] }", "states[0].actions[0].method: FsmProbe has no public operation \"Vanish\"" },
        { "{ \"states\": [ { \"name\": \"A\", \"actions\": [ { \"type\": \"CallMethod\", \"component\": \"FsmProbe\", \"method\": \"Damage\", \"args\": [1] } ] } ] }", "states[0].actions[0].method: FsmProbe.Damage takes 2 argument(s), the graph gives 1" },
        { "{ \"states\": [ { \"name\": \"A\", \"actions\": [ { \"type\": \"CallMethod\", \"component\": \"FsmProbe\", \"method\": \"Damage\", \"args\": [\"x\", \"y\"] } ] } ] }", "states[0].actions[0].args[0]: parameter \"amount\" is Single" },
        // A name left null is named, not a null-reference error while loading.
        { "{ \"states\": [ { \"name\": \"A\", \"actions\": [ { \"type\": \"CallMethod\", \"component\": \"FsmProbe\", \"method\": null } ] } ] }", "states[0].actions[0].method: expected a string, found null" },
        { "{ \"states\": [ { \"name\": \"A\", \"actions\": [ { \"type\": \"CallMethod\", \"component\": null, \"method\": \"Damage\" } ] } ] }", "states[0].actions[0].component: expected a string, found null" },
        // Engine base operations and non-component types are out of reach.
        { "{ \"states\": [ { \"name\": \"A\", \"actions\": [ { \"type\": \"CallMethod\", \"component\": \"FsmProbe\", \"method\": \"StartCoroutine\", \"args\": [\"x\"] } ] } ] }", "has no public operation \"StartCoroutine\"" },
        { "{ \"states\": [ { \"name\": \"A\", \"actions\": [ { \"type\": \"CallMethod\", \"component\": \"File\", \"method\": \"Delete\", \"args\": [\"/tmp/x\"] } ] } ] }", "states[0].actions[0].component: unknown component \"File\"" },
        { "{ \"states\": [ { \"name\": \"A\", \"actions\": [ { \"type\": \"GetProperty\", \"component\": \"FsmProbe\", \"property\": \"secret\", \"storeResult\": null } ] } ] }", "states[0].actions[0].storeResult: a variable to store into is needed" },
        { "{ \"states\": [ { \"name\": \"A\", \"actions\": [ { \"type\": \"RandomEvent\", \"events\": [\"a\"], \"weights\": [1, 2] } ], \"transitions\": { \"a\": \"A\" } } ] }", "states[0].actions[0].weights: 2 weights for 1 events" },
    };

    /// <summary>
    /// To cover a new rule, add a row to Malformed; the rows need no test code of their own.
    /// </summary>
    [Theory]
    [MemberData(nameof(Malformed))]
    public void MalformedGraphsNameFileAndPath(string json, string expected)
    {
        // The name is only a label for messages here: Parse takes the JSON text itself and needs
        // no such file to exist.
        var e = Assert.Throws<FsmGraphException>(() => FsmGraph.Parse(json, "content/fsm/x.json"));
        Assert.StartsWith("content/fsm/x.json: ", e.Message);
        // Contains rather than Equal, because a row may leave out the path or a "did you mean"
        // hint, and a graph may report further problems as well.
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// Validation has to carry on past a bad action and a bad field, so that one run shows an
    /// author everything there is to mend.
    /// </summary>
    [Fact]
    public void EveryProblemIsReportedNotJustTheFirst()
    {
        var e = Assert.Throws<FsmGraphException>(() => FsmGraph.Parse("""
        { "states": [ { "name": "A", "actions": [ { "type": "Foo" }, { "type": "Wait", "time": true } ],
                        "transitions": { "x": "Nowhere" } } ] }
        """, "g.json"));
        // The three are the unknown action "Foo", the time given as true instead of a number, and
        // the transition to the unknown state "Nowhere". Event "x" adds no fourth: naming it in a
        // transition is enough to declare it.
        Assert.Equal(3, e.Problems.Count);
    }

    /// <summary>
    /// Takes the route a running game uses: a failed load must not throw, and the machine must go
    /// on working without a graph.
    /// </summary>
    [Fact]
    public void LoadingABadFileLogsAndLeavesTheMachineEmpty()
    {
        var dir = Directory.CreateTempSubdirectory("knockabout-fsm-");
        // Load accepts only paths that start with "content/", so the temporary folder is added as
        // a mods folder to make the bad file reachable under such a path.
        using var mods = ContentPaths.AddModsFolder(dir.FullName);
        try
        {
            // The random folder name is part of the file name, which keeps it from matching a
            // shipped file.
            var name = $"content/{dir.Name}-bad.json";
            File.WriteAllText(Path.Combine(dir.FullName, dir.Name + "-bad.json"), "{ \"states\": [ { \"name\": \"A\", \"actions\": [ { \"type\": \"Foo\" } ] } ] }");
            var scene = new Scene();
            using var cap = new LogCapture();
            var m = new GameObject("m").AddComponent<StateMachine>();
            // The failure comes back as false; the exception thrown by FsmGraph.Load does not
            // reach the caller.
            Assert.False(m.LoadGraph(name));
            // Compares the whole list, so exactly one error is logged. It also shows that "Foo"
            // gets no "did you mean" hint, unlike the near miss "wiat" in the table.
            Assert.Equal(new[] { name + ": states[0].actions[0].type: unknown action \"Foo\"" }, cap.Of(LogLevel.Error));
            m.SendEvent("anything"); // no graph: ignored, no crash
            new GameLoop(scene).Tick(1 / 60f);
            // With no graph there is no current state, even after an event and a full frame.
            Assert.Null(m.ActiveStateName);
            // A missing file gives the same exception type as a malformed one, with the content
            // path in front, so callers need to catch only one kind.
            Assert.Equal("content/missing.json: file not found", Assert.Throws<FsmGraphException>(() => FsmGraph.Load("content/missing.json")).Message);
        }
        finally { dir.Delete(true); }
    }

    /// <summary>
    /// There is no assertion on the result: Load throws on any problem, and that alone fails the
    /// test.
    /// </summary>
    [Fact]
    public void ShippedGraphsLoad()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "content", "fsm");
        var files = Directory.GetFiles(dir, "*.json");
        // Without this check an empty folder would let the loop below pass without loading a
        // single graph.
        Assert.NotEmpty(files);
        // GetFiles returns full paths here and Load refuses absolute ones, so each is cut back to
        // the form that begins with the content folder.
        foreach (var f in files) FsmGraph.Load(Path.GetRelativePath(AppContext.BaseDirectory, f));
    }
}
