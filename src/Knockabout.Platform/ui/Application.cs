namespace Knockabout.Platform;

/// <summary>What the window host does on the game's behalf (fullscreen); headless runs have none.</summary>
public interface IHostWindow
{
    bool Fullscreen { get; set; }
}

/// <summary>The running application: quitting and window mode, for game code.</summary>
public static class Application
{
    /// <summary>The host's window, or null in headless runs.</summary>
    public static IHostWindow? Window { get; set; }

    /// <summary>Set by <see cref="Quit"/>; the host ends the run after the current frame.</summary>
    public static bool QuitRequested { get; private set; }

    public static void Quit() => QuitRequested = true;

    /// <summary>Clears the quit request (a host starting a new run, tests).</summary>
    public static void ResetQuit() => QuitRequested = false;

    public static bool Fullscreen
    {
        get => Window?.Fullscreen ?? false;
        set { if (Window != null) Window.Fullscreen = value; }
    }
}
