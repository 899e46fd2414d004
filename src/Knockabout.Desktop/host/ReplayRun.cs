using System.Globalization;
using Knockabout.Game;
using Knockabout.Platform;

namespace Knockabout.Desktop;

/// <summary>
/// A --replay run: the file is read and checked against the installed content before anything
/// plays, the run gets a fresh data directory holding the recorded settings (the player's own
/// progress is never touched), and at the end the verdict becomes the exit code.
/// </summary>
internal static class ReplayRun
{
    /// <summary>A replay that diverged from its recording ends the run with this code.</summary>
    public const int DivergedExitCode = 3;
    /// <summary>A replay file that cannot be played (cut short, damaged, foreign, other content).</summary>
    public const int BadFileExitCode = 2;

    /// <summary>Reads and checks the file; on failure says why and returns null with the exit code.</summary>
    public static ReplayPlayer? Prepare(ref GameOptions options, out int exitCode)
    {
        exitCode = 0;
        var path = options.Replay!;
        ReplayFile file;
        try { file = ReplayFile.Load(path); }
        catch (ReplayFormatException e)
        {
            Console.Error.WriteLine($"replay {path}: {e.Message}");
            exitCode = BadFileExitCode;
            return null;
        }
        var h = file.Header;
        if (h.ContentDifference(ReplayHeader.ContentOf(ContentPaths.InstallFolder)) is { } why)
        {
            Console.Error.WriteLine($"replay {path} was recorded on other content and cannot be played here: {why}");
            exitCode = BadFileExitCode;
            return null;
        }
        if (h.GameVersion != ReplayHeader.CurrentGameVersion)
            Console.Error.WriteLine($"replay {path} was recorded by Knockabout {h.GameVersion}, this is {ReplayHeader.CurrentGameVersion}; playing it anyway");
        if (file.Frames.Count == 0)
        {
            Console.Error.WriteLine($"replay {path}: it holds no whole frame (the recording ended before its first frame was written)");
            exitCode = BadFileExitCode;
            return null;
        }
        var dir = Path.Combine(options.DataDir ?? Path.GetTempPath(), $"knockabout-replay-{Environment.ProcessId}-{Environment.TickCount64}");
        Directory.CreateDirectory(dir);
        if (h.Settings.Length > 0) File.WriteAllText(Path.Combine(dir, SettingsStore.FileName), h.Settings);
        options = options with { Level = h.Level, Seed = h.Seed, Autoplay = h.Autoplay, DataDir = dir };
        return new ReplayPlayer(file);
    }

    /// <summary>Refuses a replay whose physics settings are not the ones the first level runs with; null when they agree.</summary>
    public static string? PhysicsDifference(Session session) =>
        session.Player!.File.Header.PhysicsDifference(ReplayHeader.PhysicsOf(session.Game.Scene)) is { } why
            ? $"replay {session.Options.Replay} cannot be played here: {why}" : null;

    /// <summary>Whether the run should go on: frames left and no divergence yet.</summary>
    public static bool Playing(Session session) => session.Player is { Finished: false, DivergedAt: null } && !session.QuitRequested && !Application.QuitRequested;

    /// <summary>Says how the replay ended and returns the exit code.</summary>
    public static int Verdict(Session session)
    {
        var p = session.Player!;
        var path = session.Options.Replay;
        if (p.DivergedAt is { } n)
        {
            Console.Error.WriteLine($"replay diverged at frame {n} (t = {session.SimSeconds.ToString("0.000", CultureInfo.InvariantCulture)} s)");
            return DivergedExitCode;
        }
        if (!p.Finished) return 0; // stopped by the viewer
        if (!p.FinalMatches(session.Game))
        {
            Console.Error.WriteLine($"replay diverged at frame {p.Played} (t = {session.SimSeconds.ToString("0.000", CultureInfo.InvariantCulture)} s)");
            return DivergedExitCode;
        }
        if (p.File.EndsInCrash)
        {
            Console.Error.WriteLine($"replay {path}: its recording crashed in frame {p.Played}; every frame before it played the same, and that frame ran here without the fault (it came from outside the fight: the window, a device or another thread)");
            return session.ExitCode;
        }
        if (!p.File.Finished)
        {
            Console.Error.WriteLine($"replay {path} ends after frame {p.Played}: the file is cut short (its recording was stopped before it finished); it played to its last whole frame");
            return BadFileExitCode;
        }
        Debug.Log($"replay {path}: {p.Played} frames played, the same fight as recorded");
        return session.ExitCode;
    }
}
