/*
 * Starts small runs of four reliability cases side by side and requires that each tried something
 * and found nothing bad. A second test needs no game run: it builds run results by hand, puts the
 * log text in a temporary folder and checks the outcome name and bad flag that RunVerdict.Of
 * returns for them.
 */
using Knockabout.Bench.Reliability;

namespace Knockabout.Tests.Reliability;

/// <summary>
/// The reliability suite's own health: a short run of each case against the built game (the full
/// runs are the bench's), and the verdicts it gives a run, which decide what counts as bad.
/// </summary>
public class ReliabilitySuiteTests
{
    [Fact]
    public async Task AShortRunOfEveryCaseFindsNothingBad()
    {
        var install = GameInstall.Beside();
        var log = new StringWriter();
        var runs = new[]
        {
            Task.Run(() => CrashCycles.Run(install, cycles: 1, seed: 31, TextWriter.Synchronized(log), maxKillMs: 600)),
            Task.Run(() => ContentFuzz.Run(install, inputs: 2, seed: 31, TextWriter.Synchronized(log), workers: 2)),
            Task.Run(() => NetworkCases.Run(install, seed: 31, TextWriter.Synchronized(log), quick: true)),
            Task.Run(() => Soak.Run(gameSeconds: 20, seed: 31, TextWriter.Synchronized(log))),
        };
        // WhenAll returns results in the order of the array, not of completion, so index 2 below
        // is NetworkCases and index 3 is Soak; reordering the array breaks those checks.
        var reports = await Task.WhenAll(runs);
        foreach (var r in reports)
        {
            var table = new StringWriter();
            r.WriteTable(table);
            // Tried must be above zero because a case that ran nothing would also report zero bad.
            Assert.True(r.Tried > 0 && r.Bad == 0, table.ToString() + log);
        }
        // The lower bound fails a peak figure left at zero, which the upper limit alone would
        // accept.
        Assert.True(reports[2].Figures["peak_mb"] is > 10 and < NetworkCases.PeakMbLimit);
        Assert.True(reports[3].Figures["game_seconds"] >= 20);
    }

    /// <summary>
    /// The exit code does not decide alone: exit 0 is still bad with an ERROR in the log, a stack
    /// trace on stderr or a nan_count of 3, while exit 1 is a clean error when the message names
    /// the content file.
    /// </summary>
    [Theory]
    [InlineData(0, false, "", "", """{"outcome":"win","nan_count":0}""", "graceful", false)]
    [InlineData(0, false, "", "2026-12-25T10:00:00.000Z WARN  levels/level1.json: objects[0].position: expected 3 numbers", """{"outcome":"win","nan_count":0}""", "clean_error", false)]
    [InlineData(1, false, "levels/level9.json: level: expected a whole number", "", """{"outcome":"error"}""", "clean_error", false)]
    [InlineData(1, false, "Knockabout stopped: Object reference not set to an instance of an object.", "", "", "exit_1", true)]
    [InlineData(0, false, "", "2026-12-25T10:00:00.000Z ERROR System.ArgumentOutOfRangeException: x\n       at Jitter2.Dynamics.Constraints.TwistAngle.Initialize(Int32 x)", """{"outcome":"win","nan_count":0}""", "exception", true)]
    [InlineData(0, false, "Unhandled exception. System.Exception: boom\n   at Knockabout.Game.LevelDirector.Update()", "", """{"outcome":"win","nan_count":0}""", "stack_trace_at_player", true)]
    [InlineData(0, false, "", "", """{"outcome":"win","nan_count":3}""", "nan", true)]
    [InlineData(null, true, "", "", "", "hang", true)]
    [InlineData(70, false, "", "", "", "exit_70", true)]
    public void AVerdictCallsBadWhatAPlayerWouldSuffer(int? exit, bool timedOut, string stderr, string log, string summary, string outcome, bool bad)
    {
        using var dir = new Services.TempDir();
        Directory.CreateDirectory(Path.Combine(dir.Path, "logs"));
        // The log text reaches the verdict through this file, not through GameRun; rows without
        // log text leave it empty.
        File.WriteAllText(Path.Combine(dir.Path, "logs", "knockabout-1.log"), log);
        var v = RunVerdict.Of(new GameRun(exit, timedOut, timedOut, summary, stderr, 1, 0), dir.Path);
        Assert.Equal((outcome, bad), (v.Outcome, v.Bad));
    }
}
