using System.Runtime.InteropServices;

namespace Knockabout.Desktop;

/// <summary>
/// Mouse button presses as the X server sends them, on a connection of our own. The window
/// library keeps only each button's state at the moment it polls, so a click pressed and let go
/// between two polls is lost there; the server's raw press events keep it. Only presses are
/// read (held state still comes from the window library). Null where X input 2 is missing.
/// </summary>
internal sealed unsafe partial class RawButtonPresses : IDisposable
{
    private const string X11Lib = "libX11.so.6", XiLib = "libXi.so.6";
    private const int GenericEvent = 35, XIRawButtonPress = 15, XIAllMasterDevices = 1;
    private const int EventBytes = 192;        // sizeof(XEvent) on 64-bit
    private const int CookieExtension = 32, CookieEvType = 36, CookieData = 48, RawDetail = 56;

    private nint _display;
    private readonly int _opcode;
    private readonly byte* _event;

    private RawButtonPresses(nint display, int opcode)
    {
        _display = display;
        _opcode = opcode;
        _event = (byte*)NativeMemory.AllocZeroed(EventBytes);
    }

    /// <summary>Listens for raw presses, or returns null when this display cannot give them.</summary>
    public static RawButtonPresses? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            nint d = X11.XOpenDisplay(0);
            if (d == 0) return null;
            int major = 2, minor = 2;
            if (XQueryExtension(d, "XInputExtension", out int opcode, out _, out _) == 0 || XIQueryVersion(d, ref major, ref minor) != 0)
            {
                X11.XCloseDisplay(d);
                return null;
            }
            byte* bits = stackalloc byte[4];
            bits[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
            var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = bits };
            XISelectEvents(d, XDefaultRootWindow(d), &mask, 1);
            XFlush(d);
            return new RawButtonPresses(d, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Buttons pressed since the last call, as bits: 1 left, 2 right, 4 middle.</summary>
    public int TakePresses()
    {
        if (_display == 0) return 0;
        int pressed = 0;
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, _event);
            if (*(int*)_event != GenericEvent || *(int*)(_event + CookieExtension) != _opcode) continue;
            if (XGetEventData(_display, _event) == 0) continue;
            if (*(int*)(_event + CookieEvType) == XIRawButtonPress)
            {
                int detail = *(int*)(*(byte**)(_event + CookieData) + RawDetail);
                pressed |= detail switch { 1 => 1, 3 => 2, 2 => 4, _ => 0 };
            }
            XFreeEventData(_display, _event);
        }
        return pressed;
    }

    public void Dispose()
    {
        if (_display == 0) return;
        X11.XCloseDisplay(_display);
        _display = 0;
        NativeMemory.Free(_event);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    [LibraryImport(X11Lib, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);
    [LibraryImport(X11Lib)] private static partial nint XDefaultRootWindow(nint display);
    [LibraryImport(X11Lib)] private static partial int XPending(nint display);
    [LibraryImport(X11Lib)] private static partial int XNextEvent(nint display, byte* ev);
    [LibraryImport(X11Lib)] private static partial int XFlush(nint display);
    [LibraryImport(X11Lib)] private static partial int XGetEventData(nint display, byte* cookie);
    [LibraryImport(X11Lib)] private static partial void XFreeEventData(nint display, byte* cookie);
    [LibraryImport(XiLib)] private static partial int XIQueryVersion(nint display, ref int major, ref int minor);
    [LibraryImport(XiLib)] private static partial int XISelectEvents(nint display, nint window, XIEventMask* masks, int count);
}
