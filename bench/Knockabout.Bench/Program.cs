namespace Knockabout.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        var rest = args.Skip(1).ToArray();
        switch (args.FirstOrDefault())
        {
            case "scene": return SceneBench.Run(rest);
        }
        Console.WriteLine("usage: Knockabout.Bench <scene|physics|scenario> [options]");
        return args.Length == 0 ? 2 : 0;
    }
}
