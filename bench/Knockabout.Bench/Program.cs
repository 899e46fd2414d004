namespace Knockabout.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        var rest = args.Skip(1).ToArray();
        switch (args.FirstOrDefault())
        {
            case "scene": return SceneBench.Run(rest);
            case "flow": return FlowBench.Run(rest);
            case "fsm": return FsmBench.Run(rest);
            case "physics": return PhysicsBench.Run(rest);
            case "services": return ServicesBench.Run(rest);
            case "props": return PropsGesturesBench.RunProps(rest);
            case "gestures": return PropsGesturesBench.RunGestures(rest);
            case "scenario": return Scenarios.ScenarioCommand.Run(rest);
            case "clips": return ClipsCommand.Run(rest);
            case "reliability": return Reliability.ReliabilityCommand.Run(rest);
        }
        Console.WriteLine("usage: Knockabout.Bench <scene|flow|fsm|services|props|gestures|physics|scenario|clips|reliability> [options]");
        if (args.Length > 0 && args[0] is "-h" or "--help") return 0;
        if (args.Length > 0) Console.Error.WriteLine($"unknown bench: {args[0]}");
        return 2;
    }
}
