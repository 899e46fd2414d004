using System.Numerics;

namespace Knockabout.Platform;

/// <summary>Fills the input state once per frame: the desktop host from its window, tests from a script.</summary>
public interface IInputDevice
{
    /// <summary>Writes what is held now into <paramref name="frame"/> (what it held last frame is still there).</summary>
    void Poll(InputFrame frame);
}

/// <summary>
/// What a device reports for one frame: the keys and buttons held. Held means down when the
/// device polled, or pressed at any moment since its previous poll: a tap that went down and up
/// between two frames reads held for exactly that one frame, so readers see it go down once and
/// come up on the next. (A release and a new press between two frames of a key held in both is
/// not seen.) The frame is the whole input state: replaying the held sets frame by frame replays
/// every went-down and came-up.
/// </summary>
public sealed class InputFrame
{
    internal readonly HashSet<KeyCode> held = new();
    /// <summary>Pointer buttons held: 0 left, 1 right, 2 middle.</summary>
    public readonly bool[] MouseButtons = new bool[3];
    /// <summary>Pointer in screen pixels, origin at the bottom left (y up), like UI rects and camera screen points.</summary>
    public Vector2 PointerPosition;
    /// <summary>Pointer motion since the last frame, same axes (moving up is +y).</summary>
    public Vector2 PointerDelta;
    /// <summary>The gamepad's left stick, each axis in [-1, 1].</summary>
    public Vector2 GamepadLeftStick;
    /// <summary>Whether a gamepad is there.</summary>
    public bool HasGamepad;

    /// <summary>Held in this frame (what a recording stores).</summary>
    public bool IsHeld(KeyCode key) => held.Contains(key);

    /// <summary>The keys held in this frame, walked without allocating.</summary>
    public HashSet<KeyCode>.Enumerator GetHeldKeys() => held.GetEnumerator();

    /// <summary>Marks the key held or not.</summary>
    public void SetKey(KeyCode key, bool down)
    {
        if (down) held.Add(key); else held.Remove(key);
    }

    /// <summary>The key went down since the last poll, even if it is up again: held for this frame.</summary>
    public void Pressed(KeyCode key) => held.Add(key);

    /// <summary>The button (0 left, 1 right, 2 middle) went down since the last poll: held for this frame.</summary>
    public void ButtonPressed(int button) => MouseButtons[button] = true;

    /// <summary>Lets go of every key and button.</summary>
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

    /// <summary>What fills the frame each frame; none leaves it as it is.</summary>
    public IInputDevice? Device { get; set; }
    /// <summary>This frame's held keys, buttons, pointer and stick.</summary>
    public InputFrame Frame => _frame;

    /// <summary>What the game asked for; the hosts keep the pointer shown (see <see cref="GetAxis"/>).</summary>
    public bool CursorVisible { get; set; } = true;
    /// <summary>What the game asked for; the hosts do not lock the pointer, and the mouse axes read drags only.</summary>
    public CursorLockMode CursorLock { get; set; }

    // "Previous" is what the last frame saw, taken when the next frame starts: between two frames
    // the flags still read as they did during the frame (tests and the host look then), and a
    // change written straight into the frame between ticks still counts as a change.
    private readonly HashSet<KeyCode> _lastSeen = new();
    private readonly bool[] _lastSeenMouse = new bool[3];

    internal void BeginFrame()
    {
        _prevHeld.Clear();
        _used.Clear();
        foreach (var k in _lastSeen) _prevHeld.Add(k);
        Array.Copy(_lastSeenMouse, _prevMouse, 3);
        Device?.Poll(_frame);
        // A drag ends when every button is up, whoever took the pointer for it (a button hidden
        // by its own click never sees the release).
        if (!_frame.MouseButtons[0] && !_frame.MouseButtons[1] && !_frame.MouseButtons[2]) PointerCapturedBy = null;
        _lastSeen.Clear();
        foreach (var k in _frame.held) _lastSeen.Add(k);
        Array.Copy(_frame.MouseButtons, _lastSeenMouse, 3);
    }

    // Went-downs answered by a layer on top this frame (Esc closing an ad): later readers see none.
    private readonly HashSet<KeyCode> _used = new();

    /// <summary>Held in this frame (see <see cref="InputFrame"/> for what a tap between frames reads).</summary>
    public bool GetKey(KeyCode key) => _frame.held.Contains(key);
    /// <summary>Held in this frame and not in the one before (and not used up this frame).</summary>
    public bool GetKeyDown(KeyCode key) => _frame.held.Contains(key) && !_prevHeld.Contains(key) && !_used.Contains(key);
    /// <summary>
    /// Uses up this frame's went-down of <paramref name="key"/>: one press has one meaning, so
    /// whoever answers it first (the layer on top) takes it and later readers see no went-down.
    /// Holding the key is not affected.
    /// </summary>
    public void Use(KeyCode key) => _used.Add(key);
    /// <summary>Held in the frame before and not in this one.</summary>
    public bool GetKeyUp(KeyCode key) => !_frame.held.Contains(key) && _prevHeld.Contains(key);

    /// <summary>As <see cref="GetKey(KeyCode)"/> by key name (<see cref="KeyNames"/>); an unknown name reads false.</summary>
    public bool GetKey(string name) => Named(name, out var k) && GetKey(k);
    /// <summary>As <see cref="GetKeyDown(KeyCode)"/> by key name.</summary>
    public bool GetKeyDown(string name) => Named(name, out var k) && GetKeyDown(k);
    /// <summary>As <see cref="GetKeyUp(KeyCode)"/> by key name.</summary>
    public bool GetKeyUp(string name) => Named(name, out var k) && GetKeyUp(k);

    // A fighter asks for its strike keys by name every frame: the last few names are kept by
    // reference (the same string always names the same key), the rest go through the name table.
    private readonly (string? name, KeyCode key, bool ok)[] _named = new (string?, KeyCode, bool)[8];
    private int _namedNext;

    private bool Named(string name, out KeyCode key)
    {
        var kept = _named;
        for (int i = 0; i < kept.Length; i++)
        {
            if (!ReferenceEquals(kept[i].name, name) || name is null) continue;
            key = kept[i].key;
            return kept[i].ok;
        }
        bool ok = KeyNames.TryParse(name, out key);
        if (name is not null)
        {
            kept[_namedNext] = (name, key, ok);
            _namedNext = (_namedNext + 1) % kept.Length;
        }
        return ok;
    }

    /// <summary>The pointer in screen pixels, origin bottom left.</summary>
    public Vector2 MousePosition => _frame.PointerPosition;
    /// <summary>Pointer button held (0 left, 1 right, 2 middle; others read false).</summary>
    public bool GetMouseButton(int button) => button is >= 0 and < 3 && _frame.MouseButtons[button];
    /// <summary>Pointer button held now and not in the frame before.</summary>
    public bool GetMouseButtonDown(int button) => button is >= 0 and < 3 && _frame.MouseButtons[button] && !_prevMouse[button];
    /// <summary>Pointer button held in the frame before and not now.</summary>
    public bool GetMouseButtonUp(int button) => button is >= 0 and < 3 && !_frame.MouseButtons[button] && _prevMouse[button];

    /// <summary>
    /// "Horizontal": gamepad stick x, Left/Right arrows, F/H. "Vertical": gamepad stick y, T/G.
    /// (The game's own keys — q e z c, Up/Down, K, L, S, space — are left alone.) Keys read
    /// ±1 at once, without smoothing. "Mouse X"/"Mouse Y": pointer or touch drag deltas, i.e.
    /// pointer motion while a button is held, never while the on-screen joystick holds the pointer.
    /// A pointer lock is a request the hosts decline (the pointer stays free for the on-screen
    /// buttons), so a plain move reads 0 whatever <see cref="CursorLock"/> holds.
    /// Unknown names read 0.
    /// </summary>
    public float GetAxis(string name) => name switch
    {
        "Horizontal" => Math.Clamp(_frame.GamepadLeftStick.X + KeyAxis(KeyCode.RightArrow, KeyCode.LeftArrow) + KeyAxis(KeyCode.H, KeyCode.F), -1f, 1f),
        "Vertical" => Math.Clamp(_frame.GamepadLeftStick.Y + KeyAxis(KeyCode.T, KeyCode.G), -1f, 1f),
        "Mouse X" => PointerAxesLive ? _frame.PointerDelta.X * MouseAxisScale : 0f,
        "Mouse Y" => PointerAxesLive ? _frame.PointerDelta.Y * MouseAxisScale : 0f,
        _ => 0f,
    };

    /// <summary>The same as <see cref="GetAxis"/> (the axes are never smoothed).</summary>
    public float GetAxisRaw(string name) => GetAxis(name);

    private float KeyAxis(KeyCode positive, KeyCode negative) => (GetKey(positive) ? 1f : 0f) - (GetKey(negative) ? 1f : 0f);

    private bool PointerAxesLive =>
        PointerCapturedBy == null && (_frame.MouseButtons[0] || _frame.MouseButtons[1] || _frame.MouseButtons[2]);

    /// <summary>Pixels of pointer motion (y up) to one unit of the mouse axes.</summary>
    public float MouseAxisScale { get; set; } = 0.1f;

    /// <summary>The control that has taken the pointer for a drag (the mouse axes read 0 meanwhile); let go when every button is up.</summary>
    public object? PointerCapturedBy { get; set; }

    /// <summary>Pointer motion this frame in pixels, y up.</summary>
    public Vector2 PointerDelta => _frame.PointerDelta;
    /// <summary>The gamepad's left stick.</summary>
    public Vector2 GamepadStick => _frame.GamepadLeftStick;
    /// <summary>Whether a gamepad is there.</summary>
    public bool HasGamepad => _frame.HasGamepad;
}

/// <summary>What the game asks of the pointer (a request the hosts decline: see <see cref="InputState.GetAxis"/>).</summary>
public enum CursorLockMode
{
    /// <summary>Free.</summary>
    None,
    /// <summary>Held at the window's centre.</summary>
    Locked,
    /// <summary>Kept inside the window.</summary>
    Confined,
}

/// <summary>Input of the current scene, for game code.</summary>
public static class Input
{
    private static InputState S => Scene.Current.Input;
    /// <inheritdoc cref="InputState.GetKey(KeyCode)"/>
    public static bool GetKey(KeyCode key) => S.GetKey(key);
    /// <inheritdoc cref="InputState.GetKeyDown(KeyCode)"/>
    public static bool GetKeyDown(KeyCode key) => S.GetKeyDown(key);
    /// <inheritdoc cref="InputState.GetKeyUp(KeyCode)"/>
    public static bool GetKeyUp(KeyCode key) => S.GetKeyUp(key);
    /// <inheritdoc cref="InputState.Use(KeyCode)"/>
    public static void Use(KeyCode key) => S.Use(key);
    /// <inheritdoc cref="InputState.GetKey(string)"/>
    public static bool GetKey(string name) => S.GetKey(name);
    /// <inheritdoc cref="InputState.GetKeyDown(string)"/>
    public static bool GetKeyDown(string name) => S.GetKeyDown(name);
    /// <inheritdoc cref="InputState.GetKeyUp(string)"/>
    public static bool GetKeyUp(string name) => S.GetKeyUp(name);
    /// <inheritdoc cref="InputState.GetAxis(string)"/>
    public static float GetAxis(string name) => S.GetAxis(name);
    /// <inheritdoc cref="InputState.GetAxisRaw(string)"/>
    public static float GetAxisRaw(string name) => S.GetAxisRaw(name);
    /// <inheritdoc cref="InputState.MousePosition"/>
    public static Vector2 MousePosition => S.MousePosition;
    /// <inheritdoc cref="InputState.GetMouseButton(int)"/>
    public static bool GetMouseButton(int b) => S.GetMouseButton(b);
    /// <inheritdoc cref="InputState.GetMouseButtonDown(int)"/>
    public static bool GetMouseButtonDown(int b) => S.GetMouseButtonDown(b);
    /// <inheritdoc cref="InputState.GetMouseButtonUp(int)"/>
    public static bool GetMouseButtonUp(int b) => S.GetMouseButtonUp(b);
    /// <inheritdoc cref="InputState.CursorVisible"/>
    public static bool CursorVisible { get => S.CursorVisible; set => S.CursorVisible = value; }
    /// <inheritdoc cref="InputState.CursorLock"/>
    public static CursorLockMode CursorLock { get => S.CursorLock; set => S.CursorLock = value; }
}
