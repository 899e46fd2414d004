using Knockabout.Platform;

namespace Knockabout.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = GameOptions.Parse(args, out var error);
        if (options == null)
        {
            if (!string.IsNullOrEmpty(error)) Console.Error.WriteLine(error);
            Console.Error.WriteLine(GameOptions.Usage);
            return 2;
        }
        if (options.DataDir != null) DataDirectory.Explicit = options.DataDir;

        if (options.DumpEvents is { } count)
        {
            EventStore.Dump(DataDirectory.Path, count, Console.Out);
            return 0;
        }

        Debug.AddSink(new ConsoleLogSink { MinimumLevel = options.Json ? LogLevel.Warning : LogLevel.Info });
        try
        {
            return options.Headless ? HeadlessHost.Run(options) : WindowHost.Run(options);
        }
        catch (Exception e)
        {
            // A crash reaches the player as one line; the details go to the log.
            Debug.LogException(e);
            CrashReporter.FatalReporter?.Fatal(e); // writes the crash report and exits, once the services asked for it
            Console.Error.WriteLine($"Knockabout stopped: {e.Message}");
            return 1;
        }
    }
}
