using Knockabout.Game;
using Knockabout.Platform;
using Knockabout.Tests.Services;

namespace Knockabout.Tests.Replay;

/// <summary>Recording a short fight, playing it back, and the files that cannot be played.</summary>
public class ReplayTests
{
    private const int Frames = 300;

    // Walks right from the first frame (that starts the fight), strikes now and then.
    private static void Script(int frame, ScriptedInput input)
    {
        if (frame == 0) input.Hold(KeyCode.RightArrow);
        if (frame == 120) input.Release(KeyCode.RightArrow);
        if (frame % 40 == 20) input.Tap(KeyCode.Q);
    }

    private static byte[] Record(TempDir dir, out ulong finalHash, IRemoteConfig? remote = null, Action<PhysicsWorld>? world = null)
    {
        var path = Path.Combine(dir.Path, "fight.knr");
        var input = new ScriptedInput();
        var rec = new ReplayRecorder(path, input);
        var game = new GameSession(1, seed: 31, autoplay: false, scene => { Install(scene, remote); world?.Invoke(scene.GetSystem<PhysicsWorld>()); rec.SceneCreated(scene); });
        rec.Start(new ReplayHeader { Level = 1, Seed = 31, Physics = ReplayHeader.PhysicsOf(game.Scene) });
        RecordFrames(rec, game, Frames, input);
        finalHash = WorldHash.Of(game);
        rec.Finish(game);
        return File.ReadAllBytes(path);
    }

    /// <summary>Runs <paramref name="frames"/> recorded frames of <see cref="Script"/> (when given its input).</summary>
    internal static void RecordFrames(ReplayRecorder rec, GameSession game, int frames, ScriptedInput? input = null)
    {
        for (int i = 0; i < frames; i++)
        {
            if (input != null) Script(i, input);
            rec.BeginFrame(game.Scene, GameLoop.DefaultFrame);
            game.Tick(GameLoop.DefaultFrame);
            rec.EndFrame(game);
        }
    }

    // Plays every frame; returns the first frame whose world differs, or null, and the final world.
    private static (int? DivergedAt, ulong Final, int Played) Play(ReplayFile file, IRemoteConfig? remote = null)
    {
        var player = new ReplayPlayer(file);
        var h = file.Header;
        var game = new GameSession(h.Level, h.Seed, h.Autoplay, scene => { Install(scene, remote); player.SceneCreated(scene); });
        while (!player.Finished)
        {
            player.BeginFrame(game.Scene);
            game.Tick(player.NextDt);
            if (!player.EndFrame(game)) break;
        }
        return (player.DivergedAt, WorldHash.Of(game), player.Played);
    }

    private static void Install(Scene scene, IRemoteConfig? remote)
    {
        if (remote != null) scene.GetSystem<ServiceHub>().RemoteConfig = remote;
    }

    private static FakeRemoteConfig Strength(string factor) => new() { Values = { ["enemy_tuning"] = $"{{\"strength\": {factor}}}" } };

    // The remote values a run read are in its replay: played where the server says otherwise, it is the same fight.
    [Fact]
    public void RemoteValuesComeFromTheRecording()
    {
        using var dir = new TempDir();
        var file = ReplayFile.Parse(Record(dir, out var final, Strength("4")));
        Assert.Contains(file.Frames, f => f.Answers?.Any(a => a.Contains("strength")) == true);
        var (diverged, replayed, _) = Play(file, Strength("0.25"));
        Assert.Null(diverged);
        Assert.Equal(final, replayed);

        var withoutAnswers = file.Frames.Select(f => f with { Answers = null }).ToList();
        Assert.NotNull(Play(new ReplayFile { Header = file.Header, Frames = withoutAnswers }, Strength("0.25")).DivergedAt);
    }

    [Fact]
    public void APlayedBackFightIsTheRecordedOneAndAChangedInputIsCaughtOnItsFrame()
    {
        using var dir = new TempDir();
        var bytes = Record(dir, out var recordedFinal);
        var file = ReplayFile.Parse(bytes);
        Assert.True(file.Finished);
        Assert.Equal(Frames, file.Frames.Count);

        var (diverged, final, played) = Play(file);
        Assert.Null(diverged);
        Assert.Equal(Frames, played);
        Assert.Equal(recordedFinal, final);
        Assert.Equal(recordedFinal, file.FinalHash);

        // One strike key held in one frame it was not: the world differs from that frame on.
        const int changed = 150;
        var frames = file.Frames.ToList();
        var f = frames[changed - 1];
        Assert.False(f.KeyHeld(KeyCode.E));
        f.SetKeyHeld(KeyCode.E);
        frames[changed - 1] = f;
        var (at, _, _) = Play(new ReplayFile { Header = file.Header, Frames = frames, FinalHash = file.FinalHash });
        Assert.Equal(changed, at);
    }

    // A file cut anywhere plays its whole frames (the same fight) or, cut inside the header, is refused.
    [Fact]
    public void ACutFilePlaysToItsLastWholeFrameOrIsRefused()
    {
        using var dir = new TempDir();
        var bytes = Record(dir, out _);
        var random = new Random(5);
        int headerEnd = 8 + 2 + 4 + BitConverter.ToInt32(bytes, 10) + 4; // magic, version, length, header, checksum
        foreach (int cut in new[] { 3, 20, headerEnd / 2, bytes.Length - 1, bytes.Length - 17, random.Next(headerEnd, bytes.Length) })
        {
            var part = bytes[..cut];
            ReplayFile file;
            try { file = ReplayFile.Parse(part); }
            catch (ReplayFormatException e)
            {
                Assert.True(cut < headerEnd, $"cut at {cut} of {bytes.Length}: {e.Message}");
                Assert.Contains("header", e.Message);
                continue;
            }
            Assert.False(file.Finished);
            var (diverged, _, played) = Play(file);
            Assert.Null(diverged);
            Assert.Equal(file.Frames.Count, played);
        }
    }

    // A crash in the middle of a frame: that frame's input goes in as the last record, and a replay feeds it too.
    [Fact]
    public void ACrashCutFrameEndsTheFileAndIsPlayed()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "crash.knr");
        var input = new ScriptedInput();
        var rec = new ReplayRecorder(path, input);
        var game = new GameSession(1, seed: 31, autoplay: false, rec.SceneCreated);
        rec.Start(new ReplayHeader { Level = 1, Seed = 31, Physics = ReplayHeader.PhysicsOf(game.Scene) });
        RecordFrames(rec, game, 100, input);
        input.Hold(KeyCode.E);
        rec.BeginFrame(game.Scene, GameLoop.DefaultFrame);
        game.Scene.Input.BeginFrame(); // the frame polls its input (then the fault)
        rec.Crashed();   // the fault struck after the frame's input was read
        rec.EndFrame(game); // a late caller writes nothing more

        var file = ReplayFile.Parse(File.ReadAllBytes(path));
        Assert.True(file.EndsInCrash);
        Assert.False(file.Finished);
        Assert.Equal(101, file.Frames.Count);
        Assert.True(file.Frames[^1].KeyHeld(KeyCode.E));
        var (diverged, _, played) = Play(file);
        Assert.Null(diverged);
        Assert.Equal(101, played);
    }

    // A file given a size limit stops below it and still plays to its last whole frame.
    [Fact]
    public void ARecordingStopsAtItsSizeLimit()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "small.knr");
        var rec = new ReplayRecorder(path, null) { MaxBytes = 900 };
        var game = new GameSession(1, seed: 31, autoplay: true, rec.SceneCreated);
        rec.Start(new ReplayHeader { Level = 1, Seed = 31, Autoplay = true, Physics = ReplayHeader.PhysicsOf(game.Scene) });
        RecordFrames(rec, game, 300);
        rec.Finish(game);
        Assert.InRange(new FileInfo(path).Length, 1, 900);
        var file = ReplayFile.Parse(File.ReadAllBytes(path));
        Assert.False(file.Finished);
        Assert.InRange(file.Frames.Count, 10, 299);
        Assert.Null(Play(file).DivergedAt);
    }

    [Theory]
    [InlineData("foreign", "not a Knockabout replay")]
    [InlineData("version", "format version 9")]
    [InlineData("header byte", "header is damaged")]
    [InlineData("frame byte", "damaged at frame")]
    public void ADamagedOrForeignFileIsRefusedWithWhatIsWrong(string damage, string said)
    {
        using var dir = new TempDir();
        var bytes = Record(dir, out _);
        switch (damage)
        {
            case "foreign": bytes = System.Text.Encoding.UTF8.GetBytes("{\"level\": 1, \"frames\": []}"); break;
            case "version": bytes[8] = 9; break;
            case "header byte": bytes[20] ^= 0x55; break;
            case "frame byte": bytes[^40] ^= 0x55; break;
        }
        var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.Parse(bytes));
        Assert.Contains(said, e.Message);
    }

    // Content that is not what the replay was recorded on is named before anything plays.
    [Fact]
    public void ChangedContentIsNamed()
    {
        var header = new ReplayHeader { Content = [("content/levels/level1.json", 1UL), ("content/fsm/level_flow.json", 2UL)], Physics = [("fixed_step", 0.02)] };
        Assert.Null(header.ContentDifference([("content/fsm/level_flow.json", 2UL), ("content/levels/level1.json", 1UL)]));
        Assert.Null(header.PhysicsDifference([("fixed_step", 0.02)]));
        Assert.Contains("content/levels/level1.json differs", header.ContentDifference([("content/levels/level1.json", 7UL), ("content/fsm/level_flow.json", 2UL)]));
        Assert.Contains("content/fsm/level_flow.json was part", header.ContentDifference([("content/levels/level1.json", 1UL)]));
        Assert.Contains("content/levels/level9.json is installed", header.ContentDifference([.. header.Content, ("content/levels/level9.json", 3UL)]));
        Assert.Contains("fixed_step", header.PhysicsDifference([("fixed_step", 0.01)]));
    }

    // A replay recorded before a setting was recorded ran at the value the setting had then: it
    // plays while the setting keeps that value and is refused, naming it, once it is changed.
    [Theory]
    [InlineData(1.0, null)]
    [InlineData(0.0, "library_sweeps_still is 0 here, recorded with 1")]
    public void ASettingRecordedOnlySinceCountsAtItsFormerValue(double now, string? said)
    {
        var header = new ReplayHeader { Physics = [("fixed_step", 0.02)] };
        var why = header.PhysicsDifference([("fixed_step", 0.02), ("library_sweeps_still", now)]);
        if (said == null) Assert.Null(why); else Assert.Contains(said, why);
        Assert.Contains("some_new_setting", header.PhysicsDifference([("fixed_step", 0.02), ("some_new_setting", 1.0)]));
    }

    // A fight recorded with other world settings (other defaults then) plays with them, the same fight.
    [Fact]
    public void AReplayPlaysWithTheWorldSettingsItWasRecordedWith()
    {
        using var dir = new TempDir();
        var file = ReplayFile.Parse(Record(dir, out var recordedFinal, world: w =>
        {
            w.LibrarySweepsStill = !w.LibrarySweepsStill;
            w.AuxiliaryContactPoints = !w.AuxiliaryContactPoints;
            w.SubstepCount = 2;
            w.RelaxationIterations = 2;
        }));
        var (diverged, final, played) = Play(file);
        Assert.Null(diverged);
        Assert.Equal(Frames, played);
        Assert.Equal(recordedFinal, final);
    }

    // A recorded value the world can run is taken; one it cannot (or the clock's step) is left and named.
    [Theory]
    [InlineData("substeps", 2.0, null)]
    [InlineData("auxiliary_contact_points", 0.0, null)]
    [InlineData("sweep_gate", 0.5, null)]
    [InlineData("substeps", 0.0, "substeps is 3 here, recorded with 0")]
    [InlineData("solver_iterations", 2.5, "solver_iterations")]
    [InlineData("ccd_passes", 1e9, "ccd_passes")]
    [InlineData("library_sweeps_still", 0.5, "library_sweeps_still")]
    [InlineData("sweep_gate", double.NaN, "sweep_gate")]
    [InlineData("fixed_step", 0.01, "fixed_step")]
    public void ARecordedWorldSettingIsUsedWhereTheWorldCanRunIt(string name, double value, string? refused)
    {
        var recorded = ReplayHeader.PhysicsOf(new Scene(1)).Select(p => p.Item1 == name ? (p.Item1, value) : p).ToList();
        Assert.Contains(recorded, p => p.Item1 == name);
        var header = new ReplayHeader { Physics = recorded };
        var scene = new Scene(1);
        header.UseRecordedPhysics(scene);
        var why = header.PhysicsDifference(ReplayHeader.PhysicsOf(scene));
        if (refused == null) Assert.Null(why); else Assert.Contains(refused, why);
    }
}
