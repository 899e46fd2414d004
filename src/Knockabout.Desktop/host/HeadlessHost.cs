using Knockabout.Game;
using Knockabout.Platform;

namespace Knockabout.Desktop;

/// <summary>No window: the same loop with fixed 1/60 s frames, as fast as the machine allows.</summary>
internal static class HeadlessHost
{
    public static int Run(GameOptions options, Task? warmUp = null, ReplayPlayer? replay = null)
    {
        using var session = new Session(options, player: replay);
        // Frames come back to back here, so let the code finish compiling first (the level built meanwhile).
        try { warmUp?.Wait(TimeSpan.FromSeconds(10)); }
        catch (AggregateException) { /* only a warm-up: the code compiles as it runs */ }
        if (replay != null) return Replay(session);
        while (!session.LimitReached(headless: true))
            session.Tick(GameLoop.DefaultFrame);
        Summary.Report(session, frames: null);
        if (session.Game.LoadError != null)
            Console.Error.WriteLine($"Knockabout: level {session.Game.LevelNumber} cannot be played (its problems are above)");
        return session.ExitCode;
    }

    // The recorded frames, each with its recorded frame time, until they run out or the world differs.
    private static int Replay(Session session)
    {
        if (ReplayRun.PhysicsDifference(session) is { } why)
        {
            Console.Error.WriteLine(why);
            return ReplayRun.BadFileExitCode;
        }
        while (ReplayRun.Playing(session)) session.Tick(session.Player!.NextDt);
        Summary.Report(session, frames: null);
        return ReplayRun.Verdict(session);
    }
}
