/*
 * Builds four objects, each with a target component and a state machine given the same parsed
 * graph, and has FrameMeasure run frames that send one Hit, broadcast one Ping and tick the loop.
 * Hit is a global transition into Take, whose actions call, read and write the target component.
 * The compare that ends them sends Yes, which leads back to Idle, so the machine is ready for its
 * next Hit.
 */
using Knockabout.Platform;

namespace Knockabout.Bench;

/// <summary>
/// The state-machine event path a hit takes: every frame a machine is sent an event whose state
/// passes a number to a component, reads and sets its fields, copies variables between
/// machines and checks the result, and an event
/// is broadcast to every machine. After a warm-up this must allocate nothing.
/// </summary>
internal static class FsmBench
{
    /// <summary>
    /// The graph names this class and its members in strings, so a rename here must be repeated
    /// there.
    /// </summary>
    public sealed class FsmBenchTarget : Behaviour
    {
        public float taken;
        public bool flag = false;
        public int count;
        public DayOfWeek day;
        public void Take(float amount) => taken += amount;
        public void Play(string clip) { if (clip.Length > 0) count++; }
        /// <summary>
        /// The graph passes the day as the text Friday, so this call also covers turning text into
        /// an enum argument.
        /// </summary>
        public void Pick(DayOfWeek d, int n) { day = d; count += n; }
        public float Total() => taken;
        /// <summary>
        /// Differs from the field only in case: the graph writes flag and reads Flag, so one hit
        /// covers a field write and a property read.
        /// </summary>
        public bool Flag => flag;
    }

    /// <summary>
    /// FsmDispatchBenchmarks parses this graph too, so a change shifts both results. No action
    /// writes damage, so total goes from the sum taken, to n, to 7 just before the compare; 7 &gt;
    /// 0 then sends Yes.
    /// </summary>
    internal const string Graph = """
    {
      "name": "Bench",
      "variables": {
        "damage": { "type": "float", "value": 7 }, "total": { "type": "float", "value": 0 },
        "flag": { "type": "bool", "value": false }, "clip": { "type": "string", "value": "thump" },
        "n": { "type": "int", "value": 2 }
      },
      "events": ["Hit", "Ping", "Yes"],
      "start": "Idle",
      "globalTransitions": { "Hit": "Take", "Ping": "Idle" },
      "states": [
        { "name": "Idle" },
        { "name": "Take", "actions": [
          { "type": "CallMethod", "component": "FsmBenchTarget", "method": "Take", "args": [ { "var": "damage" } ] },
          { "type": "CallMethod", "component": "FsmBenchTarget", "method": "Play", "args": [ { "var": "clip" } ] },
          { "type": "CallMethod", "component": "FsmBenchTarget", "method": "Pick", "args": [ "Friday", { "var": "n" } ] },
          { "type": "CallMethod", "component": "FsmBenchTarget", "method": "Total", "storeResult": { "var": "total" } },
          { "type": "SetProperty", "component": "FsmBenchTarget", "property": "flag", "value": true },
          { "type": "GetProperty", "component": "FsmBenchTarget", "property": "Flag", "storeResult": { "var": "flag" } },
          { "type": "SetVariable", "variable": { "var": "total" }, "value": { "var": "n" } },
          { "type": "GetFsmVariable", "variableName": "damage", "storeResult": { "var": "total" } },
          { "type": "SetFsmVariable", "variableName": "n", "value": { "var": "damage" } },
          { "type": "FloatCompare", "float1": { "var": "total" }, "float2": 0, "greaterThan": "Yes" }
        ], "transitions": { "Yes": "Idle", "FINISHED": "Idle" } }
      ]
    }
    """;

    public static int Run(bool json)
    {
        var scene = new Scene(1) { ThrowOnCallbackException = true };
        var loop = new GameLoop(scene);
        var graph = FsmGraph.Parse(Graph, "fsm bench");
        var machines = new List<StateMachine>();
        for (int i = 0; i < 4; i++)
        {
            var go = new GameObject(scene, "machine" + i);
            go.AddComponent<FsmBenchTarget>();
            var m = go.AddComponent<StateMachine>();
            m.Graph = graph;
            machines.Add(m);
        }
        loop.Tick(GameLoop.DefaultFrame);
        var measured = FrameMeasure.Run(3000, 20000, i =>
        {
            // Hits go round the machines in turn: 23000 frames, warm-up included, give each of the
            // four 5750.
            machines[i % machines.Count].SendEvent("Hit");
            StateMachine.BroadcastEvent("Ping");
            loop.Tick(GameLoop.DefaultFrame);
        });
        // The frame count is only printed here, so it must match the one given to Run above.
        FrameMeasure.Report(json, "fsm", "4 machines, one hit event and one broadcast a frame", 20000, measured);
        return 0;
    }
}
