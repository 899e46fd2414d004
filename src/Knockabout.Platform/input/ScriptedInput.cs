using System.Numerics;

namespace Knockabout.Platform;

/// <summary>
/// An input device driven from code: tests, benches and the automatic player hold keys, tap
/// them for one frame, move and press the pointer and tilt the gamepad stick. Pointer motion
/// is reported as the delta from the previous frame's position (y up, like screen points).
/// </summary>
public sealed class ScriptedInput : IInputDevice
{
    private static readonly KeyCode[] AllKeys = Enum.GetValues<KeyCode>();
    private readonly HashSet<KeyCode> _held = new();
    private readonly HashSet<KeyCode> _taps = new();
    private readonly HashSet<KeyCode> _tapsPolled = new();
    private readonly bool[] _buttons = new bool[3];
    private Vector2 _lastPolled;
    private bool _polledOnce;

    /// <summary>Where the pointer is, in screen pixels (origin bottom left).</summary>
    public Vector2 PointerPosition { get; set; }
    /// <summary>Stick tilt, each axis in [-1, 1]; setting it also reports a gamepad.</summary>
    public Vector2 Stick { get => _stick; set { _stick = value; HasGamepad = true; } }
    private Vector2 _stick;
    /// <summary>Whether the device reports a gamepad.</summary>
    public bool HasGamepad { get; set; }

    /// <summary>Installs this device on a scene and returns it.</summary>
    public ScriptedInput AttachTo(Scene scene)
    {
        scene.Input.Device = this;
        return this;
    }

    /// <summary>Holds the key down from the next frame until released.</summary>
    public void Hold(KeyCode key) => _held.Add(key);
    /// <summary>Holds a key by its name (<see cref="KeyNames"/>); an unknown name holds nothing.</summary>
    public void Hold(string keyName) { if (KeyNames.TryParse(keyName, out var k)) Hold(k); }
    /// <summary>Lets go of the key.</summary>
    public void Release(KeyCode key) => _held.Remove(key);
    /// <summary>Lets go of every key and button.</summary>
    public void ReleaseAll() { _held.Clear(); Array.Clear(_buttons); }

    /// <summary>Key down for the next frame only, released on the frame after.</summary>
    public void Tap(KeyCode key) => _taps.Add(key);
    /// <summary>Taps a key by its name; an unknown name taps nothing.</summary>
    public void Tap(string keyName) { if (KeyNames.TryParse(keyName, out var k)) Tap(k); }

    /// <summary>Presses a pointer button (0 left, 1 right, 2 middle) where the pointer is.</summary>
    public void PressButton(int button = 0) => _buttons[button] = true;
    /// <summary>Lets go of a pointer button.</summary>
    public void ReleaseButton(int button = 0) => _buttons[button] = false;

    /// <summary>Moves the pointer there and presses the button.</summary>
    public void PointerDown(Vector2 at, int button = 0) { PointerPosition = at; _buttons[button] = true; }
    /// <summary>Lets go of the button where the pointer is.</summary>
    public void PointerUp(int button = 0) => _buttons[button] = false;

    /// <summary>Reports the keys, buttons, pointer and stick as they are now; taps since the last poll read held once.</summary>
    public void Poll(InputFrame frame)
    {
        foreach (var k in _tapsPolled) if (!_held.Contains(k)) frame.SetKey(k, false);
        _tapsPolled.Clear();
        foreach (var k in _held) frame.SetKey(k, true);
        foreach (var k in _taps) { frame.SetKey(k, true); _tapsPolled.Add(k); }
        _taps.Clear();
        // Keys released since the last frame.
        foreach (var k in AllKeys)
            if (!_held.Contains(k) && !_tapsPolled.Contains(k) && frame.held.Contains(k)) frame.SetKey(k, false);

        for (int i = 0; i < 3; i++) frame.MouseButtons[i] = _buttons[i];
        frame.PointerDelta = _polledOnce ? PointerPosition - _lastPolled : Vector2.Zero;
        frame.PointerPosition = PointerPosition;
        _lastPolled = PointerPosition;
        _polledOnce = true;
        frame.HasGamepad = HasGamepad;
        frame.GamepadLeftStick = HasGamepad ? Vector2.Clamp(_stick, -Vector2.One, Vector2.One) : Vector2.Zero;
    }
}
