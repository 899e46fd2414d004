using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Bench;

/// <summary>
/// The engine services the fight leans on every frame: 50 state machines (one of them counting
/// every frame, all taking a broadcast event and sending one to a health bar each frame), a
/// dragged on-screen joystick, a long tween and scripted input. Reports bytes allocated and
/// microseconds per frame after a warm-up; the target is 0 B per frame.
/// </summary>
internal static class FlowBench
{
    private const string Bar = """
    { "variables": { "tempValue": { "type": "float", "value": 1000000 } },
      "globalTransitions": { "Reduce Health Bar": "Reduce", "Play Random Sound": "Idle" },
      "states": [ { "name": "Idle" },
                  { "name": "Reduce", "actions": [ { "type": "FloatAdd", "floatVariable": { "var": "tempValue" }, "add": -1 } ],
                    "transitions": { "FINISHED": "Idle" } } ] }
    """;

    private const string Ticker = """
    { "variables": { "t": { "type": "float" }, "n": { "type": "int" } },
      "states": [ { "name": "Run", "actions": [
        { "type": "FloatAdd", "floatVariable": { "var": "t" }, "add": 1, "perSecond": true, "everyFrame": true },
        { "type": "IntCompare", "integer1": { "var": "n" }, "integer2": 0, "greaterThan": "never", "everyFrame": true },
        { "type": "Wait", "time": 100000 } ], "transitions": { "never": "Run" } } ] }
    """;

    private sealed class Driver : Behaviour
    {
        public StateMachine bar = null!;
        public float last;
        protected override void Update()
        {
            StateMachine.BroadcastEvent("Play Random Sound");
            bar.SendEvent("Reduce Health Bar");
            last = bar.GetFloat("tempValue");
        }
        private void Receive(float v) => last = v;
    }

    public static int Run(bool json)
    {
        int warmup = 300, frames = 5000;

        var scene = new Scene(1);
        var input = new ScriptedInput().AttachTo(scene);
        var barGraph = FsmGraph.Parse(Bar, "bench-bar");
        StateMachine bar = null!;
        for (int i = 0; i < 49; i++)
        {
            var m = new GameObject(scene, "bar" + i).AddComponent<StateMachine>();
            m.Graph = barGraph;
            if (i == 0) bar = m;
        }
        new GameObject(scene, "ticker").AddComponent<StateMachine>().Graph = FsmGraph.Parse(Ticker, "bench-ticker");
        var driver = new GameObject(scene, "driver").AddComponent<Driver>();
        driver.bar = bar;
        var joystick = new GameObject(scene, "Joystick").AddComponent<Joystick>();
        joystick.BaseRect = new Rect(0, 0, 200, 200);
        Tween.Value(driver.GameObject, 0f, 1f, 100000f, "Receive");

        var loop = new GameLoop(scene);
        input.PointerDown(new Vector2(100, 100));
        input.Hold("q");
        void Frame(int i)
        {
            input.PointerPosition = new Vector2(100 + (i % 50), 100);
            loop.Tick(GameLoop.DefaultFrame);
        }
        var measured = FrameMeasure.Run(warmup, frames, Frame);
        FrameMeasure.Report(json, "flow", "50 machines, joystick, tween", frames, measured);
        return 0;
    }
}
