using System.Runtime.InteropServices;

namespace Knockabout.Desktop;

/// <summary>
/// The few Xlib calls the window host makes itself: asking whether the display can be reached
/// before the window library tries (it crashes the process when it cannot).
/// </summary>
internal static partial class X11
{
    private const string Lib = "libX11.so.6";

    [LibraryImport(Lib)]
    internal static partial nint XOpenDisplay(nint name);

    [LibraryImport(Lib)]
    internal static partial int XCloseDisplay(nint display);

    /// <summary>
    /// Null when a window can be opened on this machine's display, else why not, for the player.
    /// The connection that asked stays open (in <paramref name="connection"/>, 0 when none) until the
    /// window is up: when the only client of a fresh X server leaves, the server resets, and a
    /// window opened during the reset fails.
    /// </summary>
    public static string? WhyNoWindow(out nint connection)
    {
        connection = 0;
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        // The window library is built for X11 alone: a Wayland session reaches it through XWayland's DISPLAY.
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) ? "DISPLAY is not set"
                : "DISPLAY is not set (the window needs an X server; on Wayland, XWayland provides one)";
        try
        {
            connection = XOpenDisplay(0);
            return connection == 0 ? $"the display {display} cannot be reached (no X server answers there, or it refused the connection)" : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"the X client library ({Lib}) is not installed, so no window can be opened on {display}";
        }
    }

    /// <summary>Closes a connection <see cref="WhyNoWindow"/> left open.</summary>
    public static void Close(nint connection)
    {
        if (connection != 0) XCloseDisplay(connection);
    }
}
