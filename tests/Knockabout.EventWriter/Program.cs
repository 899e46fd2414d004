using Knockabout.Platform;

// write <dataDir> <count>: logs events, waits for them to be written, says so, then keeps
//   logging until it is killed.
// crash <dataDir>: turns on fatal crash reports and throws.
if (args.Length < 2) return 2;
var dataDir = args[1];
switch (args[0])
{
    case "write":
    {
        int count = int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture);
        var store = new EventStore(dataDir);
        var analytics = new StoredEventAnalytics(store);
        for (int i = 0; i < count; i++)
            analytics.LogEvent("level_start", EventParameter.Of("level_number", i), EventParameter.Of("level_name", "L" + i));
        store.Flush();
        Console.WriteLine("written " + count);
        Console.Out.Flush();
        for (long i = count; ; i++)
        {
            analytics.LogEvent("level_complete", EventParameter.Of("level_number", i));
            if (i % 50 == 0) Thread.Sleep(1);
        }
    }
    case "crash":
    {
        var crash = new CrashReporter(dataDir) { ReportUncaughtExceptionsAsFatal = true };
        Debug.AddSink(new ConsoleLogSink());
        Debug.Log("about to fail");
        throw new InvalidOperationException("boom in the frame loop");
    }
    default:
        return 2;
}
