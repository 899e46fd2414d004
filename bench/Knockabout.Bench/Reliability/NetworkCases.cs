/*
 * Starts real game processes against a local server and judges each case from what the game leaves
 * behind: logs, stored settings, event rows and peak memory. Run builds a list of jobs, one per
 * remote fault or collector script, and runs them in parallel into one shared report. Every job
 * owns its server and a temporary data directory that its runs share, so state carries over from
 * one run to the next. The settings file must be written after the server is up, because it holds
 * the server's address, and before the first run. The server goes down before the directory is
 * deleted.
 */
using System.Globalization;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Knockabout.Bench.Reliability;

/// <summary>
/// The remote configuration and the event collector served by a local HTTP server that answers
/// well, badly, slowly, hugely, endlessly or not at all, to the real game. A remote-config case
/// runs the game three times (valid, the fault, valid): the fault must be logged as a failure,
/// keep the stored A/B group and record no "remove", and stay under the memory cap. A collector
/// case runs the game a few times against a collector that fails and recovers: nothing may be
/// lost or accepted twice.
/// </summary>
public static class NetworkCases
{
    /// <summary>
    /// Lower than the 400 MB body of the huge fault, so a game that held that answer whole in
    /// memory would go over the limit.
    /// </summary>
    public const double PeakMbLimit = 300;
    // A run is a few seconds on a quiet machine; a loaded one has been seen to take forty. Past this it hangs.
    private static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(240);
    /// <summary>
    /// The group name here is also written into the stored-settings check in RemoteCase; change
    /// both together.
    /// </summary>
    private const string ValidConfig = """{"ab_group_name": "alpha", "interstitial_level_frequency": "2", "banner_enabled": "true"}""";
    /// <summary>
    /// Searched for with an ordinal match, so it must equal the game's log text to the letter.
    /// </summary>
    private const string LoadedLine = "Remote data loaded and ready for use";

    /// <summary>
    /// Writes its reply straight to the stream, which lets a fault send something that is not HTTP,
    /// stop halfway or send nothing.
    /// </summary>
    private delegate Task Answer(ServerRequest r, NetworkStream s, CancellationToken stop);

    /// <summary>
    /// A null fault means there is no answer to script: RemoteCase takes the server down for that
    /// phase instead. Run picks the quick case by the name "status 500", so renaming that entry
    /// would leave a quick run with no cases.
    /// </summary>
    private static readonly (string Name, Answer? Fault)[] RemoteFaults =
    {
        ("status 500", (r, s, c) => LocalServer.Reply(s, 500, "{}", c)),
        ("invalid json", (r, s, c) => LocalServer.Reply(s, 200, """{"ab_group_name": """, c)),
        ("not an object", (r, s, c) => LocalServer.Reply(s, 200, "[1, 2, 3]", c)),
        ("too deep", (r, s, c) => LocalServer.Reply(s, 200, "{\"a\":" + new string('[', 100_000) + new string(']', 100_000) + "}", c)),
        ("huge 400 MB", (r, s, c) => Stream(s, 400L << 20, chunked: false, c)),
        ("endless chunked", (r, s, c) => Stream(s, long.MaxValue, chunked: true, c)),
        ("endless unsized", (r, s, c) => Stream(s, -1, chunked: false, c)),
        ("no answer", async (r, s, c) => await Task.Delay(TimeSpan.FromSeconds(90), c)),
        ("trickle", Trickle),
        ("redirect loop", (r, s, c) => LocalServer.Reply(s, 302, "", c, $"Location: {r.Path}\r\n")),
        ("garbage answer", (r, s, c) => s.WriteAsync(Encoding.ASCII.GetBytes("banana\r\n\r\n"), c).AsTask()),
        ("down", null),
    };

    /// <param name="quick">One remote-config case over two runs: enough to keep the harness working.</param>
    public static CaseReport Run(GameInstall install, int seed, TextWriter progress, bool quick = false)
    {
        var report = new CaseReport("network");
        // Game seconds, not wall time; RunLimit bounds the wall time of each process.
        double runSeconds = quick ? 100 : 250;
        var jobs = new List<Action>();
        foreach (var (name, fault) in quick ? RemoteFaults.Where(f => f.Name == "status 500") : RemoteFaults)
            jobs.Add(() => RemoteCase(install, name, fault, quick, runSeconds, report));
        foreach (var c in quick ? Array.Empty<CollectorScript>() : CollectorScripts)
            jobs.Add(() => CollectorCase(install, c.Name, c.Answer, c.DownRuns, 5, runSeconds, report));
        // Half the processors, held between 2 and 8: 4 processors give 2 jobs at once, 12 give 6,
        // 32 give 8. Each job runs one game at a time, so this is also the number of games running
        // together.
        Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 2, 8) }, j => j());
        report.Figure("peak_mb_limit", PeakMbLimit);
        progress.WriteLine($"network: {report.Tried} cases, {report.Bad} bad, peak {report.Figures.GetValueOrDefault("peak_mb"):0} MB");
        return report;
    }

    /// <summary>
    /// Plays the phases over one data directory, collects every broken expectation as text, and
    /// counts the case once however many there are.
    /// </summary>
    private static void RemoteCase(GameInstall install, string name, Answer? fault, bool quick, double runSeconds, CaseReport report)
    {
        // The server's handler captures this variable and the loop below counts with it, so moving
        // to the next phase also switches the answer. A loop variable of its own would leave the
        // server on the valid answer.
        int phase = 0; // 0, 2: valid; 1: the fault
        using var server = new LocalServer((r, s, c) => phase == 1 && fault != null ? fault(r, s, c) : LocalServer.Reply(s, 200, ValidConfig, c));
        server.Up();
        var data = Directory.CreateTempSubdirectory("knockabout-net-").FullName;
        var problems = new List<string>();
        try
        {
            WriteServiceSettings(data, server.Url("/config.json"), collector: "");
            // Shared by all phases, so a success line logged in the first valid run is not taken
            // for one logged under the fault.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            for (phase = 0; phase < (quick ? 2 : 3); phase++)
            {
                if (phase == 1 && fault == null) server.Down();
                if (phase == 2) server.Up();
                // A headless run goes as fast as it can and does not wait for the fetch: when it ended
                // before the fetch either loaded or failed (a loaded machine), it runs again for longer.
                GameRun run;
                string log = "";
                double seconds = runSeconds;
                // At most three runs, each twice as long as the one before: 250, 500 and 1000 game
                // seconds, or 100, 200 and 400 when quick. The log text adds up over the attempts,
                // while run keeps only the last.
                for (int attempt = 0; ; attempt++, seconds *= 2)
                {
                    run = GameProcess.Run(install, GameArgs(data, seconds), RunLimit);
                    report.Max("peak_mb", run.PeakMb);
                    log += NewLog(data, seen);
                    if (attempt == 2 || log.Contains(LoadedLine, StringComparison.Ordinal) || FailureLogged(log)) break;
                    report.Tally("run again: the fetch outlasted the run");
                }
                // Exit code and console output come from the last attempt, but crash files and
                // logs are read from the whole directory, earlier phases included.
                var v = RunVerdict.Of(run, data);
                string when = phase == 1 ? "under the fault" : phase == 0 ? "first valid run" : "valid run after the fault";
                if (v.Bad) problems.Add($"{when}: {v.Outcome} {v.Detail}");
                if (run.PeakMb > PeakMbLimit) problems.Add($"{when}: peak {run.PeakMb:0} MB");
                bool loaded = log.Contains(LoadedLine, StringComparison.Ordinal);
                if (phase != 1 && !loaded) problems.Add($"{when}: no \"{LoadedLine}\"");
                if (phase == 1)
                {
                    if (loaded) problems.Add($"{when}: logged \"{LoadedLine}\" after a failed fetch");
                    if (!FailureLogged(log)) problems.Add($"{when}: the failed fetch was not logged as a failure");
                }
                // Checked after every phase, so the fault run must keep the group that the first
                // run stored. Values are raw JSON text, which is why the quotes are part of the
                // comparison; a missing key is reported as "gone".
                var settings = StoreCheck.Settings(data, out _);
                if (settings == null || settings.GetValueOrDefault("strings.lastAddedAbGroupName") != "\"alpha\"")
                    problems.Add($"{when}: stored A/B group is {settings?.GetValueOrDefault("strings.lastAddedAbGroupName") ?? "gone"}, not alpha");
            }
            // Looks at the event rows of all phases together. The same group is served each time,
            // so only the first run should record an add; a second add or a remove means a fault
            // made the game forget its group.
            var groups = StoreCheck.Rows(data).Where(r => r.Name == "ab_group").Select(r => r.Params.Contains("\"remove\"", StringComparison.Ordinal) ? "remove" : "add").ToList();
            if (groups.Count != 1 || groups[0] != "add") problems.Add($"ab_group events recorded: {string.Join(", ", groups)} (one add expected)");
        }
        finally
        {
            server.Down();
            CrashCycles.TryDelete(data);
        }
        report.Count(problems.Count == 0 ? "remote config held" : "remote config failed", problems.Count > 0, "remote config: " + name, string.Join("; ", problems), 3);
    }

    /// <summary>
    /// Answer maps the zero-based number of a post to its reply; DownRuns is how many of the first
    /// runs find the server down.
    /// </summary>
    private sealed record CollectorScript(string Name, Func<int, Answer> Answer, int DownRuns);

    /// <summary>
    /// Posts are numbered across the whole case, not per run: with "n &lt; 3", posts 0, 1 and 2
    /// fail and post 3 onwards gets a 200, whichever run sends it. With DownRuns 3 of 5 runs, the
    /// server is up only for the last two.
    /// </summary>
    private static readonly CollectorScript[] CollectorScripts =
    {
        new("collector 500 then 200", n => n < 3 ? (r, s, c) => LocalServer.Reply(s, 500, "", c) : Ok, 0),
        new("collector down and back", _ => Ok, 3),
        new("collector slow", n => n < 2 ? async (r, s, c) => { await Task.Delay(TimeSpan.FromSeconds(25), c); await Ok(r, s, c); } : Ok, 0),
        new("collector broken answers", n => n < 3 ? (r, s, c) => s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 2"), c).AsTask() : Ok, 0),
        new("collector 429 then 200", n => n < 2 ? (r, s, c) => LocalServer.Reply(s, 429, "", c) : Ok, 0),
    };

    /// <summary>
    /// CollectorCase recognises this answer by delegate equality, which holds for delegates of the
    /// same static method. A lambda sending the same reply would not compare equal, and its events
    /// would not be counted.
    /// </summary>
    private static Task Ok(ServerRequest r, NetworkStream s, CancellationToken c) => LocalServer.Reply(s, 200, "", c);

    private static void CollectorCase(GameInstall install, string name, Func<int, Answer> script, int downRuns, int runs, double runSeconds, CaseReport report)
    {
        // A list, not a set, so that an event accepted twice shows up as a surplus. Handlers can
        // overlap, hence the lock around each use.
        var accepted = new List<string>();
        int posts = 0;
        using var server = new LocalServer(async (r, s, c) =>
        {
            // Increment returns the new value, so subtracting one numbers the first post 0, and
            // overlapping posts still get different numbers.
            int n = Interlocked.Increment(ref posts) - 1;
            var answer = script(n);
            // When the reply throws, the lines after it are skipped and the ids of that post are
            // not recorded.
            await answer(r, s, c);
            // Counted as accepted only when a 200 went out whole.
            if (answer == (Answer)Ok)
                lock (accepted) accepted.AddRange(EventIds(r.Body));
        });
        var data = Directory.CreateTempSubdirectory("knockabout-net-").FullName;
        var problems = new List<string>();
        try
        {
            WriteServiceSettings(data, remote: "", collector: server.Url("/ingest"));
            HashSet<string> beforeLast = new(StringComparer.Ordinal);
            for (int i = 0; i < runs; i++)
            {
                if (i < downRuns) server.Down(); else server.Up();
                // Taken just before the last run, so only events that had a whole healthy run to
                // be delivered are required. Those the last run makes itself may still be waiting
                // when it ends.
                if (i == runs - 1) beforeLast = StoreCheck.Rows(data).Select(r => r.EventId).ToHashSet(StringComparer.Ordinal);
                // Autoplay runs make the events (a level's worth each); the last, idle and long, has time to deliver them.
                var args = i == runs - 1 ? GameArgs(data, runSeconds)
                    : new[] { "--headless", "--autoplay", "--level", (1 + i % 5).ToString(CultureInfo.InvariantCulture), "--json", "--data-dir", data };
                var run = GameProcess.Run(install, args, RunLimit);
                report.Max("peak_mb", run.PeakMb);
                var v = RunVerdict.Of(run, data);
                if (v.Bad) problems.Add($"run {i + 1}: {v.Outcome} {v.Detail}");
            }
            var rows = StoreCheck.Rows(data);
            List<string> got;
            lock (accepted) got = accepted.ToList();
            var received = got.ToHashSet(StringComparer.Ordinal);
            // Ids a, b, b make 3 accepted and 2 distinct, so 1 doubled. Lost compares the game's
            // own sent mark with what arrived; stuck ignores the mark and asks only whether an
            // earlier event arrived.
            int doubled = got.Count - received.Count;
            int lost = rows.Count(r => r.Sent && !received.Contains(r.EventId));
            int stuck = rows.Count(r => beforeLast.Contains(r.EventId) && !received.Contains(r.EventId));
            if (doubled > 0) problems.Add($"{doubled} events accepted twice");
            if (lost > 0) problems.Add($"{lost} events marked sent that the collector never accepted");
            if (stuck > 0) problems.Add($"{stuck} events from earlier runs still not delivered once the collector was healthy");
            // With no rows the lost and stuck counts are zero, and the case would pass without
            // having tested anything.
            if (rows.Count == 0) problems.Add("no events recorded");
            report.Max("collector_events_max", received.Count);
            report.Tally("collector events received: " + (received.Count >= 20 ? "20 or more" : "fewer than 20"));
        }
        finally
        {
            server.Down();
            CrashCycles.TryDelete(data);
        }
        report.Count(problems.Count == 0 ? "collector held" : "collector failed", problems.Count > 0, name, string.Join("; ", problems), 3);
    }

    /// <summary>
    /// Reads one JSON object per line; a line that does not parse, or has no event_id, yields
    /// nothing. The id is yielded after the try block because C# forbids yield return inside a try
    /// that has a catch.
    /// </summary>
    private static IEnumerable<string> EventIds(string ndjson)
    {
        foreach (var line in ndjson.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            string? id = null;
            try
            {
                using var doc = JsonDocument.Parse(line);
                if (doc.RootElement.TryGetProperty("event_id", out var e)) id = e.GetString();
            }
            catch (JsonException) { }
            if (id != null) yield return id;
        }
    }

    /// <summary>
    /// An idle run of level 1, without autoplay. The invariant culture keeps a decimal comma out of
    /// the seconds.
    /// </summary>
    private static string[] GameArgs(string data, double seconds) => new[]
    {
        "--headless", "--level", "1", "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--json", "--data-dir", data,
    };

    private static void WriteServiceSettings(string data, string remote, string collector) =>
        File.WriteAllText(Path.Combine(data, "service-settings.json"), JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["remote_config_url"] = remote,
            ["collector_url"] = collector,
            // Short, so the silent and trickling servers fail within a run; not so short that a
            // valid answer misses it on a loaded machine (2 s did, now and then, under dotnet test).
            ["remote_config_timeout_seconds"] = 5,
            ["connection_probe_url"] = "",
            // Nobody closes a house ad in an idle run, and game time stands still under one: they close themselves.
            ["ad_network"] = new Dictionary<string, object> { ["auto_close_after"] = 1 },
        }));

    /// <summary>
    /// Add returns false for a path already in the set, so each file is returned once, by the first
    /// call that finds it. Call it after the game has exited, since text written to a file later is
    /// not picked up.
    /// </summary>
    private static string NewLog(string data, HashSet<string> seen)
    {
        var logs = Path.Combine(data, "logs");
        if (!Directory.Exists(logs)) return "";
        var sb = new StringBuilder();
        foreach (var f in Directory.GetFiles(logs).Order(StringComparer.Ordinal))
            if (seen.Add(f)) sb.Append(File.ReadAllText(f));
        return sb.ToString();
    }

    /// <summary>
    /// Level and subject must stand on the same line: a warning about something else does not
    /// count, nor does an information line about the remote config.
    /// </summary>
    private static bool FailureLogged(string log)
    {
        foreach (var line in log.Split('\n'))
            if ((line.Contains(" WARN ", StringComparison.Ordinal) || line.Contains(" ERROR ", StringComparison.Ordinal))
                && line.Contains("emote config", StringComparison.OrdinalIgnoreCase))
                return true;
        return false;
    }

    /// <summary>
    /// Sends a body in one of three framings: a Content-Length for a known size, chunks, or neither
    /// when length is negative, where only closing the connection marks the end. The endless forms
    /// stop when a write fails or stop is cancelled.
    /// </summary>
    private static async Task Stream(NetworkStream s, long length, bool chunked, CancellationToken stop)
    {
        var head = "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\n" +
                   (chunked ? "Transfer-Encoding: chunked\r\n" : length >= 0 ? $"Content-Length: {length}\r\n" : "") + "Connection: close\r\n\r\n";
        await s.WriteAsync(Encoding.ASCII.GetBytes(head), stop);
        // The opening is 6 bytes, so the block is exactly 65,536. It begins a JSON string that the
        // filler never closes, so the text stays incomplete however much is read.
        var block = Encoding.ASCII.GetBytes("{\"k\":\"" + new string('a', 65536 - 6));
        var filler = Encoding.ASCII.GetBytes(new string('a', 65536));
        long sent = 0;
        bool first = true;
        while (length < 0 || sent < length)
        {
            var b = first ? block : filler;
            first = false;
            // Trims the last block to the length promised: 100,000 bytes would go out as 65,536
            // and then 34,464.
            int n = length < 0 || length - sent >= b.Length ? b.Length : (int)(length - sent);
            // Chunk sizes are hexadecimal, so a full block is announced as 10000.
            if (chunked) await s.WriteAsync(Encoding.ASCII.GetBytes($"{n:X}\r\n"), stop);
            await s.WriteAsync(b.AsMemory(0, n), stop);
            if (chunked) await s.WriteAsync("\r\n"u8.ToArray(), stop);
            sent += n;
        }
    }

    /// <summary>
    /// Sends 6 bytes every 300 ms for about 60 s, 1,201 bytes in all against 100,000 promised. Data
    /// keeps arriving, so a timeout that restarts with each read would not end the fetch; a limit
    /// on the whole fetch does.
    /// </summary>
    private static async Task Trickle(ServerRequest r, NetworkStream s, CancellationToken stop)
    {
        await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 100000\r\nConnection: close\r\n\r\n{"), stop);
        for (int i = 0; i < 200; i++)
        {
            await Task.Delay(300, stop);
            await s.WriteAsync("\"a\":1,"u8.ToArray(), stop);
        }
    }
}
