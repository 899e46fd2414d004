using System.Numerics;

namespace Knockabout.Platform;

/// <summary>Fills the input state once per frame: the desktop host from its window, tests from a script.</summary>
public interface IInputDevice
{
    void Poll(InputFrame frame);
}

/// <summary>What a device reports for one frame.</summary>
public sealed class InputFrame
{
    internal readonly HashSet<KeyCode> held = new();
    public readonly bool[] MouseButtons = new bool[3];
    /// <summary>Pointer in screen pixels, origin at the bottom left (y up), like UI rects and camera screen points.</summary>
    public Vector2 PointerPosition;
    /// <summary>Pointer motion since the last frame, same axes (moving up is +y).</summary>
    public Vector2 PointerDelta;
    public Vector2 GamepadLeftStick;
    public bool HasGamepad;

    public void SetKey(KeyCode key, bool down)
    {
        if (down) held.Add(key); else held.Remove(key);
    }

    public void ReleaseAll()
    {
        held.Clear();
        Array.Clear(MouseButtons);
    }
}

/// <summary>The current scene's input, read by game code through <see cref="Input"/>.</summary>
public sealed partial class InputState
{
    private readonly InputFrame _frame = new();
    private readonly HashSet<KeyCode> _prevHeld = new();
    private readonly bool[] _prevMouse = new bool[3];

    public IInputDevice? Device { get; set; }
    public InputFrame Frame => _frame;

    public bool CursorVisible { get; set; } = true;
    public CursorLockMode CursorLock { get; set; }

    internal void BeginFrame()
    {
        Device?.Poll(_frame);
    }

    internal void EndFrame()
    {
        _prevHeld.Clear();
        foreach (var k in _frame.held) _prevHeld.Add(k);
        Array.Copy(_frame.MouseButtons, _prevMouse, 3);
    }

    public bool GetKey(KeyCode key) => _frame.held.Contains(key);
    public bool GetKeyDown(KeyCode key) => _frame.held.Contains(key) && !_prevHeld.Contains(key);
    public bool GetKeyUp(KeyCode key) => !_frame.held.Contains(key) && _prevHeld.Contains(key);

    public bool GetKey(string name) => KeyNames.TryParse(name, out var k) && GetKey(k);
    public bool GetKeyDown(string name) => KeyNames.TryParse(name, out var k) && GetKeyDown(k);
    public bool GetKeyUp(string name) => KeyNames.TryParse(name, out var k) && GetKeyUp(k);

    public Vector2 MousePosition => _frame.PointerPosition;
    public bool GetMouseButton(int button) => button is >= 0 and < 3 && _frame.MouseButtons[button];
    public bool GetMouseButtonDown(int button) => button is >= 0 and < 3 && _frame.MouseButtons[button] && !_prevMouse[button];
    public bool GetMouseButtonUp(int button) => button is >= 0 and < 3 && !_frame.MouseButtons[button] && _prevMouse[button];

    /// <summary>"Horizontal", "Vertical", "Mouse X", "Mouse Y"; unknown names read 0.</summary>
    public float GetAxis(string name) => name switch
    {
        "Horizontal" => Math.Clamp(_frame.GamepadLeftStick.X + (GetKey(KeyCode.RightArrow) ? 1f : 0f) - (GetKey(KeyCode.LeftArrow) ? 1f : 0f), -1f, 1f),
        "Vertical" => Math.Clamp(_frame.GamepadLeftStick.Y, -1f, 1f),
        "Mouse X" => _frame.PointerDelta.X * MouseAxisScale,
        "Mouse Y" => _frame.PointerDelta.Y * MouseAxisScale,
        _ => 0f,
    };

    /// <summary>Pixels of pointer motion to one unit of the mouse axes.</summary>
    public float MouseAxisScale { get; set; } = 0.1f;
}

public enum CursorLockMode { None, Locked, Confined }

/// <summary>Input of the current scene, for game code.</summary>
public static class Input
{
    private static InputState S => Scene.Current.Input;
    public static bool GetKey(KeyCode key) => S.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => S.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => S.GetKeyUp(key);
    public static bool GetKey(string name) => S.GetKey(name);
    public static bool GetKeyDown(string name) => S.GetKeyDown(name);
    public static bool GetKeyUp(string name) => S.GetKeyUp(name);
    public static float GetAxis(string name) => S.GetAxis(name);
    public static Vector2 MousePosition => S.MousePosition;
    public static bool GetMouseButton(int b) => S.GetMouseButton(b);
    public static bool GetMouseButtonDown(int b) => S.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(int b) => S.GetMouseButtonUp(b);
    public static bool CursorVisible { get => S.CursorVisible; set => S.CursorVisible = value; }
    public static CursorLockMode CursorLock { get => S.CursorLock; set => S.CursorLock = value; }
}
