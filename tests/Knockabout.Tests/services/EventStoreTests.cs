/*
 * Tests the life of an event from recording to upload, and the command-line flag that prints
 * stored events. Rows are appended through the service wrappers or EventStore directly, flushed,
 * and read back with ReadLast or Dump; two tests run a helper process so that a kill or a crash
 * ends a real process. The uploader tests point EventUploader at a local HTTP Collector that
 * answers with scripted status codes, then compare the bodies it received with the Acknowledged
 * mark on the stored rows. Rows must be flushed before an upload or a read can be expected to see
 * them.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Knockabout.Platform;

namespace Knockabout.Tests.Services;

[Collection("services")]
public class EventStoreTests
{
    [Fact]
    public void RowsKeepServiceOrderTypesAndStableIds()
    {
        using var dir = new TempDir();
        string id;
        using (var store = new EventStore(dir.Path))
        {
            var a = new StoredEventAnalytics(store);
            a.LogEvent("level_start", EventParameter.Of("level_number", 3), EventParameter.Of("level_name", "Dojo"), EventParameter.Of("level_random", true));
            new StoredAttribution(store).TrackAdRevenue(new AdRevenueRecord("local") { AdRevenueNetwork = "n" });
            // Append hands back the id the row is stored under, which is compared after reopening
            // the file below.
            id = store.Append(EventService.Analytics, "ad_impression", new[] { EventParameter.Of("value", 0.0125) });
            Assert.True(store.Flush());
            Assert.Equal(3, store.WrittenCount);
        }
        var rows = EventStore.ReadLast(dir.Path, 10);
        // ReadLast gives the newest rows but lists them oldest first, so index 0 is the first
        // event appended.
        Assert.Equal(new[] { "level_start", "ad_revenue", "ad_impression" }, rows.Select(r => r.Name));
        Assert.Equal(new[] { EventService.Analytics, EventService.Attribution, EventService.Analytics }, rows.Select(r => r.Service));
        // The true logged above comes back as the integer 1: booleans are stored as whole numbers
        // and do not keep a type of their own.
        Assert.Equal(new[] { EventParameter.Of("level_number", 3), EventParameter.Of("level_name", "Dojo"), EventParameter.Of("level_random", 1L) }, rows[0].Parameters);
        Assert.Equal(EventValueKind.Real, rows[2].Parameters[0].Kind);
        Assert.Equal(0.0125, rows[2].Parameters[0].Real);
        Assert.Equal(id, rows[2].EventId);
        Assert.Equal(2, EventStore.ReadLast(dir.Path, 2).Count);

        var w = new StringWriter();
        EventStore.Dump(dir.Path, 2, w);
        var text = w.ToString();
        Assert.Contains("ad_revenue", text);
        Assert.Contains("ad_impression", text);
        // With a limit of 2, the oldest of the three rows must fall out of the dump.
        Assert.DoesNotContain("level_start", text);
    }

    [Fact]
    public void DumpOfAFreshDataDirectorySaysSo()
    {
        using var dir = new TempDir();
        var w = new StringWriter();
        EventStore.Dump(dir.Path, 5, w);
        Assert.StartsWith("No events recorded yet", w.ToString());
    }

    [Fact]
    public void RowsWrittenBeforeAKillSurviveIt()
    {
        using var dir = new TempDir();
        var helper = Path.Combine(AppContext.BaseDirectory, "Knockabout.EventWriter.dll");
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true, UseShellExecute = false,
        };
        foreach (var a in new[] { helper, "write", dir.Path, "500" }) psi.ArgumentList.Add(a);
        using var child = Process.Start(psi)!;
        try
        {
            // Blocks until the child reports its 500 rows written. Killing it earlier would prove
            // nothing, as the rows would not have been promised yet.
            var line = child.StandardOutput.ReadLine();
            Assert.Equal("written 500", line);
            Thread.Sleep(50); // let it keep writing, so the kill lands mid-stream
        }
        finally
        {
            child.Kill(); // SIGKILL on Linux
            child.WaitForExit();
        }
        // The limit is far above what the child can write in this time, so the 500 early rows are
        // not cut off by whatever it added before the kill.
        var rows = EventStore.ReadLast(dir.Path, 1_000_000);
        var starts = rows.Where(r => r.Name == "level_start").ToList();
        Assert.Equal(500, starts.Count);
        // Comparing the sequence 0 to 499 catches a missing, repeated or reordered row, which the
        // count alone would not.
        Assert.Equal(Enumerable.Range(0, 500).Select(i => (long)i), starts.Select(r => r.Parameters[0].Integer));
        Assert.Equal(rows.Count, rows.Select(r => r.EventId).Distinct().Count());
    }

    [Fact]
    public void UncaughtExceptionWritesACrashReportAndFailsTheProcess()
    {
        using var dir = new TempDir();
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Knockabout.EventWriter.dll"), "crash", dir.Path }) psi.ArgumentList.Add(a);
        using var child = Process.Start(psi)!;
        var err = child.StandardError.ReadToEnd();
        child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        Assert.Equal(CrashReporter.FatalExitCode, child.ExitCode);
        // Single also fails when the crash leaves two reports, for instance if two handlers both
        // wrote one.
        var report = Assert.Single(Directory.GetFiles(Path.Combine(dir.Path, "crashes")));
        var text = File.ReadAllText(report);
        Assert.Contains("boom in the frame loop", text);
        Assert.Contains("about to fail", text); // recent log lines
        Assert.Contains(report, err);
        Assert.DoesNotContain("   at ", err); // no stack trace at the player
    }
}

[Collection("services")]
public class EventUploaderTests
{
    /// <summary>A collector on 127.0.0.1 that answers with the given status codes in turn (then 200).</summary>
    private sealed class Collector : IDisposable
    {
        private readonly HttpListener _listener = new();
        /// <summary>
        /// Taken from and counted under the lock on Bodies, together with the recording of the
        /// request.
        /// </summary>
        private readonly Queue<int> _answers;
        /// <summary>
        /// Filled by the Serve task while a test runs, so take the lock on this list when an upload
        /// may still be under way.
        /// </summary>
        public readonly List<string> Bodies = new();
        public Uri Url { get; }

        public Collector(params int[] answers)
        {
            _answers = new Queue<int>(answers);
            // HttpListener needs a definite port in its prefix, so port 0 first lets the system
            // pick a free one. The probe must stop before the listener starts, or the port would
            // still be taken.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            Url = new Uri($"http://127.0.0.1:{port}/ingest/");
            _listener.Prefixes.Add(Url.ToString());
            _listener.Start();
            _ = Task.Run(Serve);
        }

        /// <summary>
        /// Handles one request at a time, so Bodies is in order of arrival. Stopping the listener
        /// makes the pending GetContextAsync throw, and that ends the loop.
        /// </summary>
        private async Task Serve()
        {
            while (_listener.IsListening)
            {
                HttpListenerContext ctx;
                try { ctx = await _listener.GetContextAsync(); } catch (Exception) { return; }
                using var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8);
                var body = await reader.ReadToEndAsync();
                int status;
                // The body is recorded before the response is sent, so a client that has its
                // answer can count on finding its body in the list.
                lock (Bodies) { Bodies.Add(body); status = _answers.Count > 0 ? _answers.Dequeue() : 200; }
                ctx.Response.StatusCode = status;
                ctx.Response.Close();
            }
        }

        public void Dispose() { _listener.Stop(); _listener.Close(); }
    }

    /// <summary>
    /// Three retries after the first attempt make four requests per round. The millisecond delays
    /// keep the failing rounds short.
    /// </summary>
    private static EventUploader.Options Fast => new()
    {
        BatchSize = 3, FirstRetryDelay = TimeSpan.FromMilliseconds(10), MaxRetryDelay = TimeSpan.FromMilliseconds(40), RetriesPerRound = 3,
    };

    [Fact]
    public async Task RetriesUntilAcknowledgedWithTheSameEventIds()
    {
        using var dir = new TempDir();
        using var collector = new Collector(503, 500);
        using var store = new EventStore(dir.Path);
        var a = new StoredEventAnalytics(store);
        for (int i = 0; i < 5; i++) a.LogEvent("level_fail", EventParameter.Of("level_number", i), EventParameter.Of("level_name", "x\"y"));
        store.Flush();
        using var up = new EventUploader(store, collector.Url, Fast);

        Assert.Equal(5, await up.UploadPendingAsync());

        // 503, 500, then the first batch of 3 accepted; then the remaining 2.
        Assert.Equal(4, collector.Bodies.Count);
        // The refused batch must be resent byte for byte, ids included, so that a collector can
        // recognise a repeat of something it already took.
        Assert.Equal(collector.Bodies[0], collector.Bodies[2]);
        // Skips the two refused requests; the accepted bodies hold 3 and 2 lines, one JSON object
        // per line.
        var lines = collector.Bodies.Skip(2).SelectMany(b => b.Split('\n', StringSplitOptions.RemoveEmptyEntries)).ToList();
        Assert.Equal(5, lines.Count);
        var docs = lines.Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(5, docs.Select(d => d.GetProperty("event_id").GetString()).Distinct().Count());
        Assert.All(docs, d => Assert.Equal("analytics", d.GetProperty("service").GetString()));
        Assert.Equal("x\"y", docs[0].GetProperty("params")[1].GetProperty("value").GetString());
        Assert.Equal(4, docs[4].GetProperty("params")[0].GetProperty("value").GetInt64());
        Assert.All(EventStore.ReadLast(dir.Path, 10), r => Assert.True(r.Acknowledged));
        // Acknowledged rows are not pending any more, so a second call sends nothing.
        Assert.Equal(0, await up.UploadPendingAsync());
    }

    [Fact]
    public async Task ACollectorUrlInTheBuildSettingsTurnsTheUploadOn()
    {
        using var dir = new TempDir();
        using var collector = new Collector();
        var build = BuildSettings.Parse($$"""{ "collector_url": "{{collector.Url}}" }""");
        // Uses a subdirectory, so this store does not open the same database as the one created
        // below.
        using (var off = LocalServices.Create(Path.Combine(dir.Path, "off"), BuildSettings.Parse("{}")))
            Assert.Null(off.Uploader);
        using var services = LocalServices.Create(dir.Path, build);
        Assert.NotNull(services.Uploader);
        services.Analytics.LogEvent("rate_us", EventParameter.Of("show_level", "L1"));
        services.Store.Flush();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Either the background round or the call in this loop may deliver the row, so the test
        // waits for the mark on the row and not for a returned count.
        while (!EventStore.ReadLast(dir.Path, 1)[0].Acknowledged)
        {
            Assert.True(DateTime.UtcNow < deadline, "the row was never acknowledged");
            await services.Uploader!.UploadPendingAsync(); // the background round may have run already
        }
        lock (collector.Bodies) Assert.Contains(collector.Bodies, b => b.Contains("\"name\":\"rate_us\""));
    }

    [Fact]
    public async Task RowsStayUntilTheCollectorAcceptsThem()
    {
        using var dir = new TempDir();
        // Five answers for three rounds: the first uses up the four 500s, the second stops at the
        // 400, and the third finds the queue empty and gets 200.
        using var collector = new Collector(500, 500, 500, 500, 400);
        using var store = new EventStore(dir.Path);
        store.Append(EventService.Progression, "design", new[] { EventParameter.Of("event_id", "a:b") });
        store.Flush();
        using var up = new EventUploader(store, collector.Url, Fast);

        await Assert.ThrowsAnyAsync<Exception>(() => up.UploadPendingAsync()); // four 500s use up the round
        Assert.False(EventStore.ReadLast(dir.Path, 1)[0].Acknowledged);
        await Assert.ThrowsAnyAsync<Exception>(() => up.UploadPendingAsync()); // a 400 is not retried
        // Four requests from the first round and a single one from the second; a retried 400 would
        // make it more.
        Assert.Equal(5, collector.Bodies.Count);
        Assert.Equal(1, await up.UploadPendingAsync());
        Assert.True(EventStore.ReadLast(dir.Path, 1)[0].Acknowledged);
    }
}

public class DumpEventsFlagTests
{
    /// <summary>
    /// The number after the flag is optional: without it 20 rows are meant, and null says the flag
    /// was not given.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--dump-events" }, 20)]
    [InlineData(new[] { "--dump-events", "5" }, 5)]
    [InlineData(new[] { "--headless" }, null)]
    public void FlagIsRead(string[] args, int? expected)
    {
        var o = Knockabout.Desktop.GameOptions.Parse(args, out var error);
        Assert.Null(error);
        Assert.Equal(expected, o!.DumpEvents);
    }

    /// <summary>
    /// A refused argument gives null options together with an error that names the flag, so callers
    /// must check the result before using it.
    /// </summary>
    [Fact]
    public void ZeroRowsIsRefused()
    {
        Assert.Null(Knockabout.Desktop.GameOptions.Parse(new[] { "--dump-events", "0" }, out var error));
        Assert.Contains("--dump-events", error);
    }
}
