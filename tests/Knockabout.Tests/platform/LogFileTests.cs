/*
 * Runs the file log sink against real temporary directories and reads back what reached the disk.
 * One test logs through the static Debug calls and checks the line format, the pruning of old
 * files and the silence after disposal. The other writes entries straight to a sink and checks
 * that an error is on disk while the sink is still open. Both delete their directory in a finally
 * block, which runs after the sinks and readers declared inside the try have been disposed.
 */
using System.Text.RegularExpressions;
using Knockabout.Platform;

namespace Knockabout.Tests.Platform;

public class LogFileTests
{
    [Fact]
    public void FileSinkWritesStableLinesAndKeepsTheNewestFiles()
    {
        var dir = Directory.CreateTempSubdirectory("knockabout-log-");
        try
        {
            var logs = Directory.CreateDirectory(Path.Combine(dir.FullName, "logs"));
            // The day digits run from 00 to 03, so the names sort by age. With keep set to 3 and
            // one file for this run, 02 and 03 stay while 00 and 01 go.
            for (int i = 0; i < 4; i++) File.WriteAllText(Path.Combine(logs.FullName, $"knockabout-2020010{i}T000000Z.log"), "old");

            // Creating a scene makes it the current one, and the GameObject below needs a scene to
            // belong to.
            var scene = new Scene();
            string path;
            using (var sink = FileLogSink.StartInDataDirectory(dir.FullName, keep: 3))
            {
                path = sink.Path;
                Debug.Log("----> level_number : 1 level_name : Level1");
                Debug.LogWarning("two\nlines", new GameObject("Boss"));
            }
            Debug.LogError("after the sink closed");

            // The sink is process-wide: tests running alongside may add lines of their own.
            var lines = File.ReadAllLines(path);
            int first = Array.FindIndex(lines, l => l.Contains("level_name : Level1"));
            Assert.Matches(new Regex(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z INFO  ----> level_number : 1 level_name : Level1$"), lines[first]);
            int warn = Array.FindIndex(lines, l => l.EndsWith("Z WARN  two"));
            Assert.True(warn >= 0);
            // A message with a line break continues on an indented line, and the context object's
            // name follows the last part.
            Assert.Equal("    lines (Boss)", lines[warn + 1]);
            Assert.DoesNotContain(lines, l => l.Contains("after the sink closed"));
            var kept = logs.GetFiles("knockabout-*.log").Select(f => f.Name).OrderBy(n => n).ToArray();
            Assert.Equal(3, kept.Length); // the two newest old ones and this run's
            Assert.Contains(Path.GetFileName(path), kept);
            Assert.DoesNotContain("knockabout-20200100T000000Z.log", kept);
            _ = scene;
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void AnErrorIsOnDiskBeforeTheCallReturnsWithTheLinesBeforeIt()
    {
        var dir = Directory.CreateTempSubdirectory("knockabout-log-");
        try
        {
            var path = Path.Combine(dir.FullName, "now.log");
            using var sink = new FileLogSink(path);
            // An info entry may wait in a queue, so the error that follows has to push it out
            // first and keep the order.
            sink.Write(new LogEntry(LogLevel.Info, "queued before the error", null, DateTime.UtcNow));
            sink.Write(new LogEntry(LogLevel.Error, "the crash", null, DateTime.UtcNow));
            // A crash right after must not lose its cause: read while the sink is still open.
            using var read = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            var lines = new StreamReader(read).ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            int info = Array.FindIndex(lines, l => l.EndsWith("INFO  queued before the error"));
            int error = Array.FindIndex(lines, l => l.EndsWith("ERROR the crash"));
            Assert.True(info >= 0 && error > info, string.Join(" | ", lines));
        }
        finally { dir.Delete(true); }
    }
}
