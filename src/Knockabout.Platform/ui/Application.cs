namespace Knockabout.Platform;

/// <summary>What the window host does on the game's behalf (fullscreen); headless runs have none.</summary>
public interface IHostWindow
{
    /// <summary>Whether the window fills the screen.</summary>
    bool Fullscreen { get; set; }
}

/// <summary>The running application: quitting and window mode, for game code.</summary>
public static class Application
{
    /// <summary>The host's window, or null in headless runs.</summary>
    public static IHostWindow? Window { get; set; }

    /// <summary>Set by <see cref="Quit"/>; the host ends the run after the current frame.</summary>
    public static bool QuitRequested { get; private set; }

    /// <summary>Asks the host to end the game after this frame.</summary>
    public static void Quit() => QuitRequested = true;

    /// <summary>Clears the quit request (a host starting a new run, tests).</summary>
    public static void ResetQuit() => QuitRequested = false;

    /// <summary>Settings key of the window mode (1 fullscreen), kept for the next start.</summary>
    public const string FullscreenKey = "fullscreen";

    /// <summary>The window's mode; a change is kept in the settings, so the next start opens the same way.</summary>
    public static bool Fullscreen
    {
        get => Window?.Fullscreen ?? false;
        set
        {
            if (Window == null) return;
            Window.Fullscreen = value;
            Settings.SetInt(FullscreenKey, value ? 1 : 0);
            Settings.Save();
        }
    }

    /// <summary>Puts a newly opened window in the mode kept from the last run.</summary>
    public static void RestoreWindowMode()
    {
        if (Window != null && Settings.GetInt(FullscreenKey, 0) == 1) Window.Fullscreen = true;
    }
}
