namespace Knockabout.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("usage: Knockabout.Bench <scene|physics|scenario> [options]");
        return args.Length == 0 ? 2 : 0;
    }
}
