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

    /// <summary>Null when a window can be opened on this machine's display, else why not, for the player.</summary>
    public static string? WhyNoWindow()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) ? "DISPLAY is not set" : null;
        try
        {
            nint d = XOpenDisplay(0);
            if (d == 0) return $"the display {display} cannot be reached (no X server answers there, or it refused the connection)";
            XCloseDisplay(d);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"the X client library ({Lib}) is not installed, so no window can be opened on {display}";
        }
    }
}
