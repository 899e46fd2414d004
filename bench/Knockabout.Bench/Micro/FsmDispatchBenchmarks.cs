using BenchmarkDotNet.Attributes;
using Knockabout.Platform;

namespace Knockabout.Bench.Micro;

/// <summary>
/// One state-machine event the way a hit sends it: the machine leaves its state, runs the ten
/// actions of the hit state (component calls, property reads and writes, variable copies, a
/// compare) and comes back; and one broadcast reaching four machines. Both must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class FsmDispatchBenchmarks
{
    private Scene _scene = null!;
    private StateMachine _machine = null!;

    [GlobalSetup]
    public void SetUp()
    {
        _scene = new Scene(1) { ThrowOnCallbackException = true };
        var graph = FsmGraph.Parse(FsmBench.Graph, "fsm micro-benchmark");
        for (int i = 0; i < 4; i++)
        {
            var go = new GameObject(_scene, "machine" + i);
            go.AddComponent<FsmBench.FsmBenchTarget>();
            var m = go.AddComponent<StateMachine>();
            m.Graph = graph;
            _machine ??= m;
        }
        new GameLoop(_scene).Tick(GameLoop.DefaultFrame);
        Scene.SetCurrent(_scene);
    }

    [Benchmark(Description = "SendEvent(\"Hit\"): ten actions and back")]
    public void HitEvent() => _machine.SendEvent("Hit");

    [Benchmark(Description = "BroadcastEvent(\"Ping\") to 4 machines")]
    public void Broadcast() => StateMachine.BroadcastEvent("Ping");
}
