using Knockabout.Platform;

namespace Knockabout.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = GameOptions.Parse(args, out var error);
        // Reading content through its schemas is slow the first time only: start that now.
        ContentSchema.WarmUp(Knockabout.Services.BuildSettings.SchemaFile, Knockabout.Game.LevelLoader.SchemaFile,
            Knockabout.Game.GestureLibrary.SchemaFile, AnimatorController.SchemaFile);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine();
            GameOptions.WriteHelp(Console.Error);
            return 2;
        }
        if (options.Help)
        {
            GameOptions.WriteHelp(Console.Out, DataDirectory.Resolve(options.DataDir, Environment.GetEnvironmentVariable));
            return 0;
        }
        if (options.Version)
        {
            var v = typeof(Program).Assembly.GetName().Version;
            Console.Out.WriteLine($"Knockabout {v?.ToString(3) ?? "0.0.0"}");
            return 0;
        }
        if (options.Mods != null) Knockabout.Platform.ContentPaths.AddModsFolder(options.Mods);
        // Looking at a level needs no data directory and writes nothing.
        if (options.DescribeLevel is { } describe) return Knockabout.Game.LevelDescription.Describe(describe, Console.Out, Console.Error);
        // A replay brings its own level, seed and settings, and plays in a data directory of its own.
        Knockabout.Game.ReplayPlayer? replay = null;
        if (options.Replay != null && (replay = ReplayRun.Prepare(ref options, out int bad)) == null) return bad;
        if (options.DataDir != null) DataDirectory.Explicit = options.DataDir;
        if (!DataDirectoryUsable(out var why))
        {
            Console.Error.WriteLine($"data directory {DataDirectory.Path} cannot be used: {why}");
            return 2;
        }

        if (options.Record != null && !Writable(options.Record, out var recordWhy))
        {
            Console.Error.WriteLine($"--record {options.Record}: cannot be written: {recordWhy}");
            return 2;
        }

        if (options.DumpEvents is { } count)
        {
            EventStore.Dump(DataDirectory.Path, count, Console.Out);
            return 0;
        }

        // Progress saved mid-fight goes to disk on a writer thread; the finally below waits for it.
        Settings.WriteInBackground = true;
        // A build compiled ahead of time (Release) has nothing left to compile; a JIT build compiles
        // the game's code and the physics' fight paths now rather than at the first heavy blow
        // (before the log sinks: the throwaway world has nothing to say to the player).
        Task? warmUp = null;
        if (System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeCompiled)
        {
            warmUp = CodeWarmUp.Start(typeof(Program).Assembly, typeof(Knockabout.Game.GameSession).Assembly,
                typeof(Scene).Assembly, typeof(ServiceHub).Assembly, typeof(Jitter2.World).Assembly);
            try { PhysicsWarmUp.Run(); }
            catch (Exception) { /* only a warm-up: the game compiles as it goes */ }
        }

        // A player's console shows what went wrong; the log file keeps every line. With --json the
        // information lines go to standard error, so standard output stays the one summary line.
        var console = new ConsoleLogSink { MinimumLevel = options.Verbose ? LogLevel.Info : LogLevel.Warning, InfoToStandardError = options.Json };
        Debug.AddSink(console);
        using var fileLog = StartFileLog();
        try
        {
            return options.Headless ? HeadlessHost.Run(options, warmUp, replay) : WindowHost.Run(options, replay);
        }
        catch (Exception e)
        {
            // A crash reaches the player as one line; the details go to the log file.
            Debug.RemoveSink(console);
            Debug.LogException(e);
            CrashReporter.FatalReporter?.Fatal(e); // writes the crash report and exits, once the services asked for it
            Console.Error.WriteLine($"Knockabout stopped: {e.Message}");
            return 1;
        }
        finally
        {
            Settings.Flush();
        }
    }

    // A replay that cannot be written is said before the run, not found missing after it.
    private static bool Writable(string file, out string? why)
    {
        why = null;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(file));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (File.Open(file, FileMode.OpenOrCreate, FileAccess.Write)) { }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            why = e.Message;
            return false;
        }
    }

    // Settings, logs and events live there; find out now rather than halfway through a level.
    private static bool DataDirectoryUsable(out string? why)
    {
        why = null;
        try
        {
            var dir = DataDirectory.Ensure();
            var probe = Path.Combine(dir, $".write-test-{Environment.ProcessId}");
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            why = e.Message;
            return false;
        }
    }

    // Each run's log goes to the data directory; a folder that cannot be written costs only the file.
    private static FileLogSink? StartFileLog()
    {
        try { return FileLogSink.StartInDataDirectory(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"log file: cannot write in {DataDirectory.Path}: {e.Message}");
            return null;
        }
    }
}
