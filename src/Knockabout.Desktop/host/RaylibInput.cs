using System.Numerics;
using Knockabout.Platform;
using Raylib_cs;
using KeyCode = Knockabout.Platform.KeyCode;

namespace Knockabout.Desktop;

/// <summary>
/// Feeds the window's keyboard, mouse and first gamepad into the scene's input each frame. A key
/// or button pressed since the last frame reads held for this frame even if it is up again (see
/// <see cref="InputFrame"/>): keys from the window's queue of presses, buttons from the X server's
/// raw presses.
/// </summary>
internal sealed class RaylibInput : IInputDevice, IDisposable
{
    private static readonly MouseButton[] Buttons = { MouseButton.Left, MouseButton.Right, MouseButton.Middle };
    private readonly RawButtonPresses? _raw = RawButtonPresses.TryOpen();
    private int _waiting;

    private static readonly (KeyCode code, KeyboardKey key)[] Keys = BuildKeys();
    private const float StickDeadZone = 0.15f;

    private static (KeyCode, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(KeyCode, KeyboardKey)>();
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        list.Add((KeyCode.Space, KeyboardKey.Space));
        list.Add((KeyCode.Return, KeyboardKey.Enter));
        list.Add((KeyCode.Escape, KeyboardKey.Escape));
        list.Add((KeyCode.Backspace, KeyboardKey.Backspace));
        list.Add((KeyCode.Tab, KeyboardKey.Tab));
        list.Add((KeyCode.UpArrow, KeyboardKey.Up));
        list.Add((KeyCode.DownArrow, KeyboardKey.Down));
        list.Add((KeyCode.LeftArrow, KeyboardKey.Left));
        list.Add((KeyCode.RightArrow, KeyboardKey.Right));
        list.Add((KeyCode.LeftShift, KeyboardKey.LeftShift));
        list.Add((KeyCode.RightShift, KeyboardKey.RightShift));
        list.Add((KeyCode.LeftControl, KeyboardKey.LeftControl));
        list.Add((KeyCode.RightControl, KeyboardKey.RightControl));
        list.Add((KeyCode.LeftAlt, KeyboardKey.LeftAlt));
        list.Add((KeyCode.RightAlt, KeyboardKey.RightAlt));
        list.Add((KeyCode.Comma, KeyboardKey.Comma));
        list.Add((KeyCode.Period, KeyboardKey.Period));
        list.Add((KeyCode.Slash, KeyboardKey.Slash));
        list.Add((KeyCode.Semicolon, KeyboardKey.Semicolon));
        list.Add((KeyCode.Minus, KeyboardKey.Minus));
        list.Add((KeyCode.Equals, KeyboardKey.Equal));
        return list.ToArray();
    }

    public void Poll(InputFrame frame)
    {
        foreach (var (code, key) in Keys) frame.SetKey(code, Raylib.IsKeyDown(key));
        // A tap pressed and released between two frames is gone from the key state but still in
        // the window's queue of presses: count it as held for this frame so it is not lost.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var pressed = (KeyboardKey)k;
            foreach (var (code, key) in Keys)
                if (key == pressed) { frame.Pressed(code); break; }
        }

        int presses = TakeButtonPresses();
        for (int i = 0; i < Buttons.Length; i++)
        {
            frame.MouseButtons[i] = Raylib.IsMouseButtonDown(Buttons[i]);
            if ((presses & (1 << i)) != 0) frame.ButtonPressed(i);
        }
        // Screen points have their origin at the bottom left; the window's is at the top left.
        int h = Raylib.GetScreenHeight();
        var m = Raylib.GetMousePosition();
        var d = Raylib.GetMouseDelta();
        frame.PointerPosition = new Vector2(m.X, h - m.Y);
        frame.PointerDelta = new Vector2(d.X, -d.Y);

        frame.HasGamepad = Raylib.IsGamepadAvailable(0);
        var stick = Vector2.Zero;
        if (frame.HasGamepad)
        {
            stick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            if (stick.Length() < StickDeadZone) stick = Vector2.Zero;
        }
        frame.GamepadLeftStick = stick;
    }

    // The server's presses are for the whole screen: one counts here only with the pointer over
    // the window. A press that arrives before the window has seen the pointer come in waits one frame.
    private int TakeButtonPresses()
    {
        if (_raw == null) return 0;
        int fresh = _raw.TakePresses();
        int presses = fresh | _waiting;
        _waiting = 0;
        if (presses == 0 || Raylib.IsCursorOnScreen()) return presses;
        _waiting = fresh;
        return 0;
    }

    /// <summary>
    /// Whether any key or mouse button went down since the last poll; the presses are used up, so
    /// the game's next poll does not see them (a click that skips a knockout replay is not also a
    /// click on the result screen).
    /// </summary>
    public bool TakeAnyPress()
    {
        bool any = false;
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) any = true;
        if (TakeButtonPresses() != 0) any = true;
        foreach (var b in Buttons) any |= Raylib.IsMouseButtonPressed(b);
        return any;
    }

    public void Dispose() => _raw?.Dispose();
}
