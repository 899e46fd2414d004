using System.Diagnostics;
using System.Text.Json;
using Knockabout.Desktop;
using Knockabout.Game;
using Knockabout.Platform;

namespace Knockabout.Tests.Desktop;

/// <summary>What a run tells the caller at exit: its summary's level and outcome, and its exit code.</summary>
public class RunSummaryTests
{
    // After winning level 1 and going on, the summary names level 2: its outcome must be level
    // 2's own, not the win of the level before.
    [Fact]
    public void TheOutcomeIsTheNamedLevelsOwn()
    {
        using var dir = new Knockabout.Tests.Services.TempDir();
        using var settings = Settings.UseStore(new SettingsStore(Path.Combine(dir.Path, "settings.json")));
        var game = new GameSession(1, seed: 0, autoplay: false);
        game.ReportOutcome("win");
        Assert.Equal("win", Summary.Outcome(game));
        game.RequestLevel(2);
        game.Tick(GameLoop.DefaultFrame);
        Assert.Equal((2, "timeout"), (game.Stats.Level, Summary.Outcome(game)));
        game.ReportOutcome("lose");
        game.RequestLevel(2);
        game.Tick(GameLoop.DefaultFrame);
        Assert.Equal("lose", Summary.Outcome(game));          // a retry still knows the level was lost
        game.RequestLevel(99);                                 // no such file
        game.Tick(GameLoop.DefaultFrame);
        Assert.Equal((99, "error"), (game.Stats.Level, Summary.Outcome(game)));
    }

    // The frame and step medians come from the frames the rate counts (the 61st on): the step's is
    // the median of those frames' mean steps, and the frame's is no more than that of the same
    // frames timed from outside. (The two medians are not compared with each other: one frame in
    // six holds no step, and on a busy machine that pulled the frame median below the steps'.)
    // The means leave out the frame that ends the level (its save and result screen took
    // milliseconds, as much as the game around a hundred fight frames' steps).
    [Fact]
    public void TheRunTimesItsFramesAndTheStepsInThem()
    {
        using var dir = new Knockabout.Tests.Services.TempDir();
        using var settings = Settings.UseStore(new SettingsStore(Path.Combine(dir.Path, "settings.json")));
        using var session = new Session(GameOptions.Parse(new[] { "--headless", "--autoplay", "--level", "1", "--seed", "3" }, out _)!);
        var frames = new List<double>();
        var steps = new List<double>();
        // The means' frames: the fight's, up to but not including the one that ends the level.
        int fightFrames = 0;
        long stepCount = 0, stepTicks = 0;
        double fightUs = 0;
        bool ended = false;
        for (int i = 0; i < 1500 && !(ended && i > 200); i++)
        {
            var world = session.Scene.FindSystem<PhysicsWorld>()!;
            long steps0 = world.StepCount, ticks0 = world.WorldStepTicks;
            bool fighting = session.Game.Director.FightStarted && session.Game.LastOutcome == null;
            long t0 = Stopwatch.GetTimestamp();
            session.Tick(GameLoop.DefaultFrame);
            double us = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            ended |= session.Game.LastOutcome != null;
            if (i < 60) continue;
            frames.Add(us);
            long n = world.StepCount - steps0, ticks = world.WorldStepTicks - ticks0;
            for (long k = 0; k < n; k++) steps.Add(ticks * 1e6 / Stopwatch.Frequency / n);
            if (!fighting || session.Game.LastOutcome != null) continue;
            fightFrames++;
            fightUs += us;
            stepCount += n;
            stepTicks += ticks;
        }
        Assert.True(ended, "the bot did not win level 1");
        Assert.True(session.PhysicsStepMicroseconds > 0, "no step timed");
        Assert.Equal(Median(steps), session.PhysicsStepMicroseconds);
        Assert.True(session.FrameMicroseconds > 0 && session.FrameMicroseconds <= Median(frames),
            $"frame {session.FrameMicroseconds} µs inside, {Median(frames)} µs outside");
        // The means read the fight frames alone: steps per frame as counted, the mean step as timed,
        // and the work around the steps is the frames' time less the steps' over the steps'.
        Assert.True(fightFrames > 300 && fightFrames < frames.Count, $"{fightFrames} fight frames of {frames.Count}");
        Assert.Equal((double)stepCount / fightFrames, session.StepsPerFrame, 12);
        double stepUs = stepTicks * 1e6 / Stopwatch.Frequency;
        Assert.Equal(stepUs / stepCount, session.PhysicsStepMeanMicroseconds, 6);
        Assert.True(session.FrameMeanMicroseconds > 0 && session.FrameMeanMicroseconds <= fightUs / fightFrames);
        double frameUs = session.FrameMeanMicroseconds * fightFrames;
        Assert.Equal(100 * (frameUs - stepUs) / stepUs, session.AroundStepPercent, 6);
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    // Headless, nobody reads the error screen: the run fails at once instead of "timing out" with
    // exit code 0 two minutes of game time later.
    [Fact]
    public async Task AnUnplayableLevelRunHeadlessFailsAtOnceNamingItsProblems()
    {
        using var dir = new Knockabout.Tests.Services.TempDir();
        var (code, stdout, stderr) = await RunGame(null, null, "--headless", "--level", "99", "--json", "--data-dir", dir.Path);
        Assert.Equal(1, code);
        Assert.Contains("levels/level99.json: file not found", stderr);
        var summary = JsonDocument.Parse(stdout.Trim().Split('\n')[^1]).RootElement;
        Assert.Equal("error", summary.GetProperty("outcome").GetString());
        Assert.Equal(0, summary.GetProperty("frames").GetInt64());
        Assert.Contains(summary.GetProperty("problems").EnumerateArray(), e => e.GetString()!.Contains("level99.json: file not found"));
    }

    // A display that is named but cannot be reached crashed the window library (exit 139).
    [Theory]
    [InlineData(":3917", null, "the display :3917 cannot be reached")]
    [InlineData("", null, "DISPLAY is not set")]
    [InlineData("", "wayland-0", "DISPLAY is not set (the window needs an X server")]
    public async Task AWindowWithoutAReachableDisplayFailsSayingWhy(string display, string? wayland, string why)
    {
        if (!OperatingSystem.IsLinux() || File.Exists($"/tmp/.X11-unix/X{display.TrimStart(':')}")) return;
        using var dir = new Knockabout.Tests.Services.TempDir();
        var (code, _, stderr) = await RunGame(display, wayland, "--frames", "5", "--data-dir", dir.Path);
        Assert.Equal(1, code);
        Assert.Contains($"could not open a window: {why}", stderr);
    }

    // A player's console shows warnings and errors only; --verbose adds the information lines; the
    // log file keeps them either way.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task TheConsoleShowsInformationOnlyWhenVerbose(bool verbose)
    {
        using var dir = new Knockabout.Tests.Services.TempDir();
        var args = new List<string> { "--headless", "--frames", "30", "--data-dir", dir.Path };
        if (verbose) args.Add("--verbose");
        var (code, stdout, stderr) = await RunGame(null, null, args.ToArray());
        Assert.Equal(0, code);
        Assert.Equal(verbose, stdout.Contains(" INFO  MAX SDK Initialized"));
        Assert.DoesNotContain(" INFO ", stderr);
        var log = Directory.GetFiles(Path.Combine(dir.Path, "logs")).Single();
        Assert.Contains(" INFO  MAX SDK Initialized", File.ReadAllText(log));
    }

    private static async Task<(int code, string stdout, string stderr)> RunGame(string? display, string? wayland, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(DisplayServer.GameDll);
        // These runs are about what the game says, not its speed: start quickly.
        psi.Environment["DOTNET_TieredCompilation"] = "1";
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display != null)
        {
            psi.Environment["DISPLAY"] = display;
            if (wayland != null) psi.Environment["WAYLAND_DISPLAY"] = wayland;
            else psi.Environment.Remove("WAYLAND_DISPLAY");
        }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        await p.WaitForExitAsync(limit.Token);
        return (p.ExitCode, await stdout, await stderr);
    }
}

// A level file in a mods folder is seen by every test listing the levels while it is there (a
// broken one made the shipped-levels tests beside it fail now and then), so nothing runs beside these.
[CollectionDefinition("mods folders", DisableParallelization = true)]
public class ModsFoldersCollection { }

[Collection("mods folders")]
public class BrokenLevelSummaryTests
{
    [Fact]
    public void ALevelFileThatIsNotJsonIsAnErrorOutcomeNamingTheFile()
    {
        using var dir = new Knockabout.Tests.Services.TempDir();
        using var settings = Settings.UseStore(new SettingsStore(Path.Combine(dir.Path, "settings.json")));
        var game = new GameSession(1, seed: 0, autoplay: false);
        using var mods = new Knockabout.Tests.Services.TempDir();
        Directory.CreateDirectory(Path.Combine(mods.Path, "levels"));
        File.WriteAllText(Path.Combine(mods.Path, "levels", "level97.json"), "{ \"name\": ");
        using (ContentPaths.AddModsFolder(mods.Path))
        {
            game.RequestLevel(97);
            game.Tick(GameLoop.DefaultFrame);
        }
        Assert.Equal("error", Summary.Outcome(game));
        Assert.Contains("level97.json", game.LoadError);
    }
}
