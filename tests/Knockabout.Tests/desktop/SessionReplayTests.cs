/*
 * Checks that a crash report comes with a replay ending in the failing frame, and that old replay
 * files are pruned. The first test wires recorder, game and CrashReporter by hand; the second lets
 * a Session do so and uses FaultySystem to throw out of Tick. In both, the failing frame is begun
 * before the report is written, and the replay is found under the report's name with the extension
 * .knr. The last test makes the attachment itself fail.
 */
using Knockabout.Desktop;
using Knockabout.Game;
using Knockabout.Platform;
using Knockabout.Services;

namespace Knockabout.Tests.Desktop;

/// <summary>The replay a crash report carries, and the bounds that keep those files from filling the disk.</summary>
public class SessionReplayTests
{
    [Fact]
    public void ACrashReportCarriesTheSessionUpToTheCrashAndOldFilesGo()
    {
        using var dir = new Knockabout.Tests.Services.TempDir();
        var replays = Path.Combine(dir.Path, SessionReplay.FolderName);
        var crashes = Path.Combine(dir.Path, "crashes");
        Directory.CreateDirectory(replays);
        Directory.CreateDirectory(crashes);
        for (int i = 0; i < 4; i++) File.WriteAllText(Path.Combine(replays, $"session-2026010{i}-000000-1.knr"), "old");
        for (int i = 0; i < 7; i++) File.WriteAllText(Path.Combine(crashes, $"crash-2026010{i}-000000-000.knr"), "old");

        // Start prunes the folder and returns a path without creating the file, so the listing
        // below holds only an old session.
        var path = SessionReplay.Start(dir.Path);
        // The newest old session stays beside the new one, the rest go.
        Assert.Equal(new[] { "session-20260103-000000-1.knr" }, Directory.GetFiles(replays).Select(Path.GetFileName));

        var rec = new ReplayRecorder(path, null) { MaxBytes = SessionReplay.MaxBytes };
        // The game is built before the recorder's Start, because the header takes its physics
        // values from the game's scene. Level, seed and autoplay must be the same in both, or the
        // header would describe another run.
        var game = new GameSession(1, seed: 4, autoplay: true, rec.SceneCreated);
        rec.Start(new ReplayHeader { Level = 1, Seed = 4, Autoplay = true, Physics = ReplayHeader.PhysicsOf(game.Scene) });
        Knockabout.Tests.Replay.ReplayTests.RecordFrames(rec, game, 50);
        rec.BeginFrame(game.Scene, GameLoop.DefaultFrame); // the fault strikes inside frame 51

        var reporter = new CrashReporter(dir.Path) { Attach = report => SessionReplay.Attach(report, rec) };
        var report = reporter.Write(new InvalidOperationException("boom"));
        var copy = Path.ChangeExtension(report, ".knr");
        Assert.Contains($"replay of the session up to the crash: {copy}", File.ReadAllText(report));
        var file = ReplayFile.Parse(File.ReadAllBytes(copy));
        Assert.True(file.EndsInCrash);
        // 50 finished frames and the one left open.
        Assert.Equal(51, file.Frames.Count);
        // Five crash copies at most, the newest.
        var kept = Directory.GetFiles(crashes, "*.knr").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        // Seven old copies and the new one make eight, so three must have gone.
        Assert.Equal(SessionReplay.KeepCrashCopies, kept.Count);
        // Names carry a time stamp, so ordinal order is age order and the new copy must come last.
        Assert.Equal(Path.GetFileName(copy), kept[^1]);
    }

    // A fault no component catches, in a frame of a run that records its session.
    private sealed class FaultySystem : SceneSystem
    {
        /// <summary>
        /// False until the test sets it, so 40 frames pass before the throw in the 41st.
        /// </summary>
        public bool Armed;
        public override void AfterUpdate()
        {
            if (Armed) throw new InvalidOperationException("the world broke");
        }
    }

    [Fact]
    public void ARunThatCrashesInAFrameLeavesThatFrameInTheReplayItsReportCarries()
    {
        var dir = Directory.CreateTempSubdirectory("knockabout-session-replay-");
        try
        {
            // Declared inside the try, the settings and the session are disposed before the
            // finally block deletes the folder they use.
            using var settings = Settings.UseStore(new SettingsStore(Path.Combine(dir.FullName, SettingsStore.FileName)));
            var options = GameOptions.Parse(new[] { "--headless", "--level", "1", "--seed", "8" }, out _)!;
            using var session = new Session(options, recordSession: true);
            Assert.NotNull(session.Recorder);
            Assert.Equal(SessionReplay.MaxBytes, session.Recorder!.MaxBytes);
            for (int i = 0; i < 40; i++) session.Tick(GameLoop.DefaultFrame);
            session.Scene.GetSystem<FaultySystem>().Armed = true;
            // Assert.Throws accepts this exact type only, so the fault must leave Tick unwrapped.
            var fault = Assert.Throws<InvalidOperationException>(() => session.Tick(GameLoop.DefaultFrame));

            var report = session.Services.Crash.Write(fault);
            Assert.Contains("replay of the session up to the crash", File.ReadAllText(report));
            var file = ReplayFile.Parse(File.ReadAllBytes(Path.ChangeExtension(report, ".knr")));
            Assert.True(file.EndsInCrash);
            Assert.Equal(41, file.Frames.Count);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void AnAttachmentThatFailsCostsOnlyItsLine()
    {
        using var dir = new Knockabout.Tests.Services.TempDir();
        // The exception must stay inside Write, which still returns the path of a report holding
        // both messages.
        var reporter = new CrashReporter(dir.Path) { Attach = _ => throw new IOException("disk gone") };
        var text = File.ReadAllText(reporter.Write(new InvalidOperationException("boom")));
        Assert.Contains("attachment failed: disk gone", text);
        Assert.Contains("boom", text);
    }
}
