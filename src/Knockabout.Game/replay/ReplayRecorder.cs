using System.Buffers.Binary;
using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// Writes a replay as the game runs: it stands between the scene and the real input device and
/// notes each frame's input, frame time, display and outside replies, then the world hash after
/// the frame. The file is handed to the system every quarter second, so a killed process leaves a
/// replay that plays to its last whole frame written. Nothing is allocated per frame.
/// </summary>
public sealed class ReplayRecorder : IInputDevice, IDisposable
{
    private static readonly KeyCode[] AllKeys = Enum.GetValues<KeyCode>();
    private readonly IInputDevice? _inner;
    private readonly FileStream _file;
    private readonly byte[] _buffer = new byte[ReplayFrame.MaxRecord + 32];
    private readonly Func<int, int> _gate;
    private readonly Action<string> _note;
    private readonly List<string> _answers = new();
    private ReplayFrame _last, _current;
    private long _frames;
    private bool _closed, _inFrame;

    /// <summary>Creates the file at <paramref name="path"/>; <paramref name="inner"/> is the real device (null: no input).</summary>
    public ReplayRecorder(string path, IInputDevice? inner)
    {
        _inner = inner;
        FilePath = path;
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 4096);
        _gate = n => { _current.Drains += n; return n; };
        _note = _answers.Add;
    }

    /// <summary>Writes the header; call once the first level is built, before the first frame.</summary>
    public void Start(ReplayHeader header)
    {
        using (var w = new BinaryWriter(_file, System.Text.Encoding.UTF8, leaveOpen: true)) header.Write(w);
        _file.Flush();
        _last = new ReplayFrame { Width = header.DisplayWidth, Height = header.DisplayHeight, Dpi = header.DisplayDpi };
    }

    public string FilePath { get; }
    /// <summary>The file stops growing at this size (what it holds still plays); no limit by default.</summary>
    public long MaxBytes { get; init; } = long.MaxValue;
    public long Frames => _frames;
    /// <summary>Bytes written so far, header included.</summary>
    public long Bytes => _file.CanWrite ? _file.Position : _bytesAtClose;
    private long _bytesAtClose;

    /// <summary>Hooks a new scene: its input comes through here, its outside replies are counted.</summary>
    public void SceneCreated(Scene scene)
    {
        scene.Input.Device = this;
        scene.GetSystem<Knockabout.Services.MainThreadQueue>().Gate = _gate;
        var hub = scene.GetSystem<Knockabout.Services.ServiceHub>();
        if (hub.RemoteConfig != null) hub.RemoteConfig = ReplayRemoteConfig.Recording(hub.RemoteConfig, _note);
    }

    /// <summary>Call before the frame runs, with its frame time.</summary>
    public void BeginFrame(Scene scene, float dt)
    {
        _current = default;
        _current.Dt = dt;
        _inFrame = true;
        var display = scene.GetSystem<Display>();
        _current.Width = display.Width;
        _current.Height = display.Height;
        _current.Dpi = display.Dpi;
    }

    public void Poll(InputFrame frame)
    {
        _inner?.Poll(frame);
        var held = frame.GetHeldKeys();
        while (held.MoveNext()) _current.SetKeyHeld(held.Current);
        byte buttons = 0;
        for (int i = 0; i < 3; i++) if (frame.MouseButtons[i]) buttons |= (byte)(1 << i);
        if (frame.HasGamepad) buttons |= 8;
        _current.Buttons = buttons;
        _current.Pointer = frame.PointerPosition;
        _current.PointerDelta = frame.PointerDelta;
        _current.Stick = frame.GamepadLeftStick;
    }

    /// <summary>Call after the frame ran: notes the world hash and writes the frame.</summary>
    public void EndFrame(GameSession game)
    {
        _inFrame = false;
        if (_closed) return;
        ulong hash = WorldHash.Of(game);
        _current.Hash = hash;
        // Answers read while the first level was built belong to the first frame, as a replay reads them.
        _current.Answers = _answers.Count > 0 ? _answers.ToArray() : null;
        _answers.Clear();
        int n = _current.Encode(_last, _buffer);
        _frames++;
        if (_frames % ReplayFrame.FullHashEvery == 0) n += FullHash(_buffer.AsSpan(n), hash);
        if (_file.Position + n > MaxBytes)
        {
            Debug.LogWarning($"replay {FilePath}: reached its size limit of {MaxBytes / (1 << 20)} MB; it ends at frame {_frames - 1}");
            Dispose();
            return;
        }
        try
        {
            _file.Write(_buffer, 0, n);
            // To the system a few times a second (a write each frame cost more than the rest of
            // recording): a process killed later leaves the frames up to the last flush.
            if (_frames % FlushEvery == 0) _file.Flush();
        }
        catch (IOException e)
        {
            // A full disk costs the replay, not the fight: what was written still plays.
            Debug.LogError($"replay {FilePath}: cannot be written any further ({e.Message}); it ends at frame {_frames - 1}");
            Dispose();
        }
        _last = _current;
    }

    /// <summary>Frames between two hand-overs of the file's buffer to the system.</summary>
    public const int FlushEvery = 15;

    private static int FullHash(Span<byte> to, ulong hash)
    {
        to[0] = ReplayFrame.FullHashTag;
        BinaryPrimitives.WriteUInt64LittleEndian(to[1..], hash);
        to[9] = (byte)ReplayChecksum.Of(to[..9]);
        return 10;
    }

    /// <summary>Ends the file with the frame count and the final world hash.</summary>
    public void Finish(GameSession game)
    {
        if (_closed) return;
        Span<byte> end = stackalloc byte[18];
        end[0] = ReplayFrame.EndTag;
        BinaryPrimitives.WriteInt64LittleEndian(end[1..], _frames);
        BinaryPrimitives.WriteUInt64LittleEndian(end[9..], WorldHash.Of(game));
        end[17] = (byte)ReplayChecksum.Of(end[..17]);
        try { _file.Write(end); }
        catch (IOException e) { Debug.LogError($"replay {FilePath}: its end could not be written ({e.Message})"); }
        Dispose();
    }

    /// <summary>Closes the file as it is (without an end, it plays to its last whole frame).</summary>
    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        try
        {
            _file.Flush();
            _bytesAtClose = _file.Position;
            _file.Dispose();
        }
        catch (IOException) { /* what reached the file still plays */ }
    }

    /// <summary>Flushes what was written to the disk itself (before a crash ends the process).</summary>
    public void FlushToDisk()
    {
        if (!_closed) _file.Flush(flushToDisk: true);
    }

    /// <summary>
    /// Ends the file after a crash: the frame the crash cut short goes in as a crash record (its input,
    /// no hash), so a replay feeds that frame too and meets the fault again; then the file is closed.
    /// </summary>
    public void Crashed()
    {
        if (_closed) return;
        try
        {
            if (_inFrame)
            {
                _current.Hash = 0;
                _current.Answers = _answers.Count > 0 ? _answers.ToArray() : null;
                int n = _current.Encode(_last, _buffer, ReplayFrame.CrashTag);
                if (_file.Position + n <= MaxBytes) _file.Write(_buffer, 0, n);
                _inFrame = false;
            }
            _file.Flush(flushToDisk: true);
        }
        // Any failure: a crash may come from another thread while the game's own writes this file.
        catch (Exception) { /* what reached the file still plays */ }
        try { Dispose(); }
        catch (Exception) { /* closing is all that is left */ }
    }

    internal static void Fill(InputFrame frame, in ReplayFrame f)
    {
        foreach (var k in AllKeys) frame.SetKey(k, f.KeyHeld(k));
        for (int i = 0; i < 3; i++) frame.MouseButtons[i] = (f.Buttons & (1 << i)) != 0;
        frame.HasGamepad = (f.Buttons & 8) != 0;
        frame.PointerPosition = f.Pointer;
        frame.PointerDelta = f.PointerDelta;
        frame.GamepadLeftStick = f.Stick;
    }
}
