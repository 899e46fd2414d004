/*
 * Drives state machines built from JSON graphs and checks how events, transitions, actions and
 * variables behave. Machine attaches a parsed graph to a new object in the current scene, so a
 * scene has to exist first. A machine starts on its first loop tick or on the first event sent to
 * it. Graphs act on FsmProbe by method and property name, and CountingAction records its callbacks
 * in a static list. Tests then compare the active state, the variables, the probe's fields or the
 * captured log.
 */
using Knockabout.Platform;

namespace Knockabout.Tests.Platform;

/// <summary>Test-only component that graphs call into.</summary>
public sealed class FsmProbe : Behaviour
{
    public int hits;
    public float lastAmount;
    public string lastText = "";
    public float health = 100f;
    public StateMachine? bar;
    /// <summary>
    /// NaN marks that HitBar has not run, as no value read from the health bar equals it.
    /// </summary>
    public float seenTemp = float.NaN;

    public void Hit() => hits++;
    public void Damage(float amount, string who) { lastAmount = amount; lastText = who; }
    public float Half(float v) => v / 2f;
    public void Explode() => throw new InvalidOperationException("boom");

    // Sends to another machine and reads its variable right after: the event must have been handled.
    public void HitBar()
    {
        // If the event were only queued here, the next line would read 100 instead of 85.
        bar!.SendEvent("Reduce Health Bar");
        seenTemp = bar.GetFloat("tempValue");
    }
}

/// <summary>Counts its callbacks; used to check enter/update/exit order.</summary>
public sealed class CountingAction : FsmStateAction
{
    /// <summary>
    /// Static because the graph parser creates the actions and the test holds no reference to them;
    /// a test has to start with a fresh list.
    /// </summary>
    public static List<string> Log = new();
    public string id = "";
    /// <summary>
    /// With -1 the action never finishes, with 0 it finishes on entering, and with n it finishes on
    /// the nth update.
    /// </summary>
    public int finishAfterUpdates = -1;
    private int _updates;

    /// <summary>
    /// Restores the same defaults as the field initialisers.
    /// </summary>
    public override void Reset() { id = ""; finishAfterUpdates = -1; }
    /// <summary>
    /// The count restarts so that a state entered again waits its full number of updates. The log
    /// entry comes before Finish, because finishing can leave the state and log the exits.
    /// </summary>
    public override void OnEnter() { _updates = 0; Log.Add(id + ":enter"); if (finishAfterUpdates == 0) Finish(); }
    public override void OnUpdate() { Log.Add(id + ":update"); if (++_updates == finishAfterUpdates) Finish(); }
    public override void OnExit() => Log.Add(id + ":exit");
}

public class StateMachineTests
{
    /// <summary>
    /// The global transition reacts in whatever state is active. Reduce takes 15 off tempValue,
    /// finishes at once and returns to Idle, so one event takes 100 to 85 and leaves the machine
    /// ready for the next.
    /// </summary>
    private const string HealthBar = """
    {
      "name": "Health Bar",
      "variables": { "tempValue": { "type": "float", "value": 100 }, "damage": { "type": "float", "value": 15 } },
      "states": [
        { "name": "Idle" },
        { "name": "Reduce",
          "actions": [ { "type": "FloatAdd", "floatVariable": { "var": "tempValue" }, "add": -15 } ],
          "transitions": { "FINISHED": "Idle" } }
      ],
      "globalTransitions": { "Reduce Health Bar": "Reduce" }
    }
    """;

    /// <summary>
    /// Exceptions in callbacks are rethrown so that they fail the test; tests about error logging
    /// switch this off again. The new scene also becomes the current one, which Machine depends on.
    /// </summary>
    private static (Scene scene, GameLoop loop) NewScene()
    {
        var scene = new Scene(1) { ThrowOnCallbackException = true };
        return (scene, new GameLoop(scene));
    }

    /// <summary>
    /// The file name passed to Parse is only a label, as the JSON comes from the string. The graph
    /// is set before any tick, so the machine has it when it starts.
    /// </summary>
    private static StateMachine Machine(string json, string name = "m")
    {
        var go = new GameObject(name);
        var m = go.AddComponent<StateMachine>();
        m.Graph = FsmGraph.Parse(json, "test.json");
        return m;
    }

    [Fact]
    public void SendEventIsHandledBeforeItReturns()
    {
        var (_, loop) = NewScene();
        var bar = Machine(HealthBar, "bar");
        // Not started yet: the first event starts the machine, then is handled.
        bar.SendEvent("Reduce Health Bar");
        Assert.Equal(85f, bar.GetFloat("tempValue"));
        Assert.Equal("Idle", bar.ActiveStateName); // Reduce finished at once and went back
        bar.SendEvent("Reduce Health Bar");
        Assert.Equal(70f, bar.GetFloat("tempValue"));
        loop.Tick(1 / 60f);
        // The first event already started the machine, so the tick must not start it again and
        // reset the variable to 100.
        Assert.Equal(70f, bar.GetFloat("tempValue"));
        bar.SendEvent("no such event");
        Assert.Equal("Idle", bar.ActiveStateName);
    }

    [Fact]
    public void CodeCalledFromAGraphSeesTheOtherMachinesNewValue()
    {
        var (_, loop) = NewScene();
        var bar = Machine(HealthBar, "bar");
        var fighter = Machine("""
        { "events": ["Hit"],
          "states": [ { "name": "Wait", "transitions": { "Hit": "Strike" } },
                      { "name": "Strike", "actions": [ { "type": "CallMethod", "component": "FsmProbe", "method": "HitBar" } ],
                        "transitions": { "FINISHED": "Wait" } } ] }
        """, "fighter");
        // The probe may be added after the graph is set, because the graph calls it only once the
        // machine runs.
        var probe = fighter.GameObject.AddComponent<FsmProbe>();
        probe.bar = bar;
        loop.Tick(1 / 60f);
        fighter.SendEvent("Hit");
        // The whole chain runs inside SendEvent: Hit leads to Strike, Strike calls HitBar, and
        // HitBar sends to the bar and reads 100 - 15 back.
        Assert.Equal(85f, probe.seenTemp);
    }

    [Fact]
    public void BroadcastReachesEveryMachineAndCarriesEventData()
    {
        var (scene, loop) = NewScene();
        const string listener = """
        { "variables": { "got": { "type": "string" }, "count": { "type": "int" } },
          "states": [ { "name": "Listen", "transitions": { "Gesture Detected": "Got" } },
                      { "name": "Got", "actions": [ { "type": "GetEventData", "storeResult": { "var": "got" } },
                                                    { "type": "IntAdd", "intVariable": { "var": "count" }, "add": 1 } ],
                        "transitions": { "FINISHED": "Listen" } } ] }
        """;
        var a = Machine(listener, "a");
        var b = Machine(listener, "b");
        var off = Machine(listener, "off");
        // All three machines are started here, so "off" misses the broadcast for being inactive
        // and not for never having started.
        loop.Tick(1 / 60f);
        off.GameObject.SetActive(false);
        // Must be set before the broadcast, because the listeners read it while the event is being
        // handled.
        StateMachine.EventData = "circle";
        StateMachine.BroadcastEvent("Gesture Detected");
        Assert.Equal("circle", a.GetString("got"));
        Assert.Equal("circle", b.GetString("got"));
        Assert.Equal(1, a.GetInt("count"));
        Assert.Equal(0, off.GetInt("count")); // inactive machines do not take events
        Assert.Equal("circle", scene.GetSystem<FsmSystem>().EventData);
        // A second scene has its own event data.
        var other = new Scene(2);
        Assert.Null(StateMachine.EventData);
        // Creating the second scene made it current, and the static EventData looks at the current
        // scene; switching back shows that the first scene's value was kept.
        Scene.SetCurrent(scene);
        Assert.Equal("circle", StateMachine.EventData);
        _ = other;
    }

    [Fact]
    public void BroadcastActionAndSendToTaggedObject()
    {
        var (_, loop) = NewScene();
        var target = Machine(HealthBar, "bar");
        target.GameObject.Tag = "Healthbar";
        var sender = Machine("""
        { "events": ["go"],
          "states": [ { "name": "Idle", "transitions": { "go": "Send" } },
                      { "name": "Send", "actions": [
                          { "type": "SendEvent", "target": { "tag": "Healthbar" }, "eventName": "Reduce Health Bar" },
                          { "type": "BroadcastEvent", "eventName": "Reduce Health Bar", "excludeSelf": true } ] } ] }
        """, "sender");
        loop.Tick(1 / 60f);
        sender.SendEvent("go");
        // The bar is hit twice, once by the send to its tag and once by the broadcast, so 100 - 30
        // leaves 70.
        Assert.Equal(70f, target.GetFloat("tempValue"));
    }

    [Fact]
    public void ActionsEnterInOrderUpdateUntilFinishedAndExitOnTransition()
    {
        var (_, loop) = NewScene();
        CountingAction.Log = new();
        var m = Machine("""
        { "events": ["leave"],
          "states": [
            { "name": "A", "actions": [ { "type": "CountingAction", "id": "a1", "finishAfterUpdates": 2 },
                                        { "type": "CountingAction", "id": "a2", "finishAfterUpdates": 0 } ],
              "transitions": { "FINISHED": "B" } },
            { "name": "B", "actions": [ { "type": "CountingAction", "id": "b" } ] } ],
          "globalTransitions": { "leave": "A" } }
        """);
        loop.Tick(1 / 60f); // Start enters A
        // a2 finishes as it enters and gets no update, but the state stays because a1 is still
        // running.
        Assert.Equal(new[] { "a1:enter", "a2:enter", "a1:update" }, CountingAction.Log);
        CountingAction.Log.Clear();
        loop.Tick(1 / 60f);
        // The second update finishes a1, the last open action, so both actions exit in their
        // listed order and B enters within the same tick. B gets no update until the next one.
        Assert.Equal(new[] { "a1:update", "a1:exit", "a2:exit", "b:enter" }, CountingAction.Log);
        Assert.Equal("B", m.ActiveStateName);
        CountingAction.Log.Clear();
        m.SendEvent("leave");
        // The event is handled without a tick, so A's actions enter but are not updated yet.
        Assert.Equal(new[] { "b:exit", "a1:enter", "a2:enter" }, CountingAction.Log);
    }

    [Fact]
    public void WaitRunsInScaledTime()
    {
        var (scene, loop) = NewScene();
        var m = Machine("""
        { "states": [ { "name": "Wait", "actions": [ { "type": "Wait", "time": 0.5 } ], "transitions": { "FINISHED": "Done" } },
                      { "name": "Done" } ] }
        """);
        scene.Clock.TimeScale = 0.5f;
        loop.RunFor(0.9f, 0.1f); // 0.45 s of game time
        Assert.Equal("Wait", m.ActiveStateName);
        // This adds 0.1 s of game time to the 0.45 s already run, which passes the wait of 0.5.
        loop.RunFor(0.2f, 0.1f);
        Assert.Equal("Done", m.ActiveStateName);
    }

    [Fact]
    public void CallMethodPassesTypedArgumentsAndStoresResults()
    {
        var (_, loop) = NewScene();
        var m = Machine("""
        { "variables": { "amount": { "type": "int", "value": 12 }, "half": { "type": "float" }, "hp": { "type": "float" } },
          "states": [ { "name": "S", "actions": [
            { "type": "CallMethod", "component": "FsmProbe", "method": "Hit" },
            { "type": "CallMethod", "component": "FsmProbe", "method": "Damage", "args": [ { "var": "amount" }, "boss" ] },
            { "type": "CallMethod", "component": "FsmProbe", "method": "Half", "args": [ 5 ], "storeResult": { "var": "half" } },
            { "type": "SetProperty", "component": "FsmProbe", "property": "health", "value": 40 },
            { "type": "GetProperty", "component": "FsmProbe", "property": "health", "storeResult": { "var": "hp" } } ] } ] }
        """);
        // The CallMethod and SetProperty actions name no target, so they look for the probe on the
        // machine's own object.
        var probe = m.GameObject.AddComponent<FsmProbe>();
        // None of the five actions takes time, so one tick runs them all in order; GetProperty
        // therefore reads the 40 that SetProperty has just written, not the initial 100.
        loop.Tick(1 / 60f);
        Assert.Equal(1, probe.hits);
        // The graph variable is an int while the parameter is a float, so the 12 has to be
        // converted for the call; the literal 5 for Half is too.
        Assert.Equal(12f, probe.lastAmount);
        Assert.Equal("boss", probe.lastText);
        Assert.Equal(2.5f, m.GetFloat("half"));
        Assert.Equal(40f, probe.health);
        Assert.Equal(40f, m.GetFloat("hp"));
    }

    [Fact]
    public void ComponentActionsCanFindTheirComponentAnywhereInTheScene()
    {
        var (_, loop) = NewScene();
        // The probe sits on an object other than the machine's, so only the "scene" target can
        // find it.
        var probe = new GameObject("Analytics").AddComponent<FsmProbe>();
        using var cap = new LogCapture();
        var m = Machine("""
        { "states": [ { "name": "S", "actions": [ { "type": "CallMethod", "target": "scene", "component": "FsmProbe", "method": "Hit" },
                                                  { "type": "CallMethod", "target": { "tag": "Nobody" }, "component": "FsmProbe", "method": "Hit" } ] } ] }
        """);
        loop.Tick(1 / 60f);
        Assert.Equal(1, probe.hits);
        // An unknown tag gives one warning and no call. The machine's name is empty in the text
        // because this graph has none.
        Assert.Equal(new[] { "State machine \"\" state \"S\": CallMethod found no object tagged \"Nobody\"" }, cap.Of(LogLevel.Warning));
    }

    [Fact]
    public void CompareAndTestActionsPickTheirEvents()
    {
        var (_, loop) = NewScene();
        // The path is traced by its values: hp 0 equals 0 and gives "dead", n 3 is below 5 and
        // gives "few", and flag is set to true just before BoolTest reads it and gives "yes".
        var m = Machine("""
        { "name": "flow", "variables": { "hp": { "type": "float", "value": 0 }, "n": { "type": "int", "value": 3 }, "flag": { "type": "bool" } },
          "states": [
            { "name": "Check", "actions": [ { "type": "FloatCompare", "float1": { "var": "hp" }, "float2": 0, "equal": "dead", "greaterThan": "alive" } ],
              "transitions": { "dead": "Ints", "alive": "Alive" } },
            { "name": "Alive" },
            { "name": "Ints", "actions": [ { "type": "IntCompare", "integer1": { "var": "n" }, "integer2": 5, "lessThan": "few" } ],
              "transitions": { "few": "Bools" } },
            { "name": "Bools", "actions": [ { "type": "SetBoolValue", "boolVariable": { "var": "flag" }, "boolValue": true },
                                            { "type": "BoolTest", "boolVariable": { "var": "flag" }, "isTrue": "yes" } ],
              "transitions": { "yes": "End" } },
            { "name": "End" } ] }
        """);
        m.LogTransitions = true;
        using var cap = new LogCapture();
        loop.Tick(1 / 60f);
        Assert.Equal("End", m.ActiveStateName);
        Assert.True(m.GetBool("flag"));
        // The capture must hold exactly these three lines, so entering the first state is not
        // logged as a transition.
        Assert.Equal(new[] { "flow: Check -> Ints on dead", "flow: Ints -> Bools on few", "flow: Bools -> End on yes" }, cap.Messages);
    }

    [Fact]
    public void RandomEventIsSeededAndWeighted()
    {
        string Run(int seed)
        {
            // The scene comes first, since Machine puts its object into the current scene and the
            // draw uses that scene's seed.
            var scene = new Scene(seed) { ThrowOnCallbackException = true };
            var m = Machine("""
            { "states": [ { "name": "Roll", "actions": [ { "type": "RandomEvent", "events": ["a", "b", "c"], "weights": [1, 0, 1] } ],
                            "transitions": { "a": "A", "b": "B", "c": "C" } },
                          { "name": "A" }, { "name": "B" }, { "name": "C" } ] }
            """);
            new GameLoop(scene).Tick(1 / 60f);
            return m.ActiveStateName!;
        }
        // Seeds 0 to 39 are fixed, so the picks are the same on each run, and forty draws are
        // enough for both A and C to appear.
        var picks = Enumerable.Range(0, 40).Select(Run).ToList();
        Assert.DoesNotContain("B", picks); // zero weight never drawn
        Assert.Contains("A", picks);
        Assert.Contains("C", picks);
        Assert.Equal(Run(7), Run(7));
    }

    [Fact]
    public void ActivateDeactivateAndLog()
    {
        var (_, loop) = NewScene();
        var panel = new GameObject("Panel");
        // The graph has to find the panel by name although it is inactive, or it could never be
        // switched on.
        panel.SetActive(false);
        using var cap = new LogCapture();
        var m = Machine("""
        { "variables": { "level": { "type": "int", "value": 3 } },
          "states": [ { "name": "Show", "actions": [
            { "type": "ActivateGameObject", "target": { "name": "Panel" }, "activate": true },
            { "type": "DebugLog", "text": "level {level} shown", "level": "Warning" } ] } ] }
        """);
        loop.Tick(1 / 60f);
        Assert.True(panel.ActiveSelf);
        // The {level} placeholder is filled from the variable with that name, and the action's own
        // "level" field picks the log level.
        Assert.Equal(new[] { "level 3 shown" }, cap.Of(LogLevel.Warning));
    }

    [Fact]
    public void AFailingActionIsLoggedAndTheMachineGoesOn()
    {
        var (scene, loop) = NewScene();
        // With rethrowing on, the exception would leave the loop and end the test before the
        // logging could be checked.
        scene.ThrowOnCallbackException = false;
        using var cap = new LogCapture();
        var m = Machine("""
        { "states": [ { "name": "A", "actions": [ { "type": "CallMethod", "component": "FsmProbe", "method": "Explode" } ],
                        "transitions": { "FINISHED": "B" } },
                      { "name": "B" } ] }
        """);
        m.GameObject.AddComponent<FsmProbe>();
        loop.Tick(1 / 60f);
        // A failed action counts as finished, so FINISHED still fires and the machine does not
        // hang in A.
        Assert.Equal("B", m.ActiveStateName);
        Assert.Equal(new[] { "State machine \"\" state \"A\" action CallMethod failed: InvalidOperationException: boom" }, cap.Of(LogLevel.Error));
    }

    [Fact]
    public void InstantLoopIsStoppedAndReported()
    {
        var (scene, loop) = NewScene();
        scene.ThrowOnCallbackException = false;
        using var cap = new LogCapture();
        // States without actions finish as soon as they are entered, so A and B would pass control
        // back and forth for ever within one tick.
        var m = Machine("""
        { "states": [ { "name": "A", "transitions": { "FINISHED": "B" } }, { "name": "B", "transitions": { "FINISHED": "A" } } ] }
        """);
        loop.Tick(1 / 60f);
        Assert.Contains(cap.Of(LogLevel.Error), l => l.Contains("more than 100 transitions"));
        // After the stop the machine still stands in one of its states.
        Assert.NotNull(m.ActiveStateName);
    }

    [Fact]
    public void EachMachineHasItsOwnVariablesFromASharedGraph()
    {
        // Called only to make a new scene current; no loop is needed, because the event below
        // starts its machine itself.
        NewScene();
        var g = FsmGraph.Parse(HealthBar, "bar.json");
        var a = new GameObject("a").AddComponent<StateMachine>();
        var b = new GameObject("b").AddComponent<StateMachine>();
        a.Graph = g; b.Graph = g;
        a.SendEvent("Reduce Health Bar");
        Assert.Equal(85f, a.GetFloat("tempValue"));
        // The second machine has not been started, yet it reads the graph's initial value,
        // untouched by the change in the first.
        Assert.Equal(100f, b.GetFloat("tempValue"));
        Assert.Equal("Health Bar", b.FsmName);
        b.SetFloat("tempValue", 5f);
        Assert.Equal(5f, b.GetFloat("tempValue"));
    }

    [Fact]
    public void MissingVariablesReadDefaultsAndWarnOnce()
    {
        NewScene();
        using var cap = new LogCapture();
        var m = Machine(HealthBar);
        Assert.Equal(0, m.GetInt("tempValue"));  // wrong type
        Assert.Equal(0f, m.GetFloat("nope"));
        Assert.Equal(0f, m.GetFloat("nope"));
        // One warning is for reading a float as an int and one is for "nope", whose second read
        // adds none.
        Assert.Equal(2, cap.Of(LogLevel.Warning).Count());
    }
}
