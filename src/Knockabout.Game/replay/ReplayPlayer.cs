using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// Plays a replay into a game session: the scene's input device, frame times, display and the
/// count of outside replies per frame come from the file, and after each frame the world hash is
/// checked against the recorded one. Nothing is allocated per frame.
/// </summary>
public sealed class ReplayPlayer : IInputDevice
{
    private readonly ReplayFile _file;
    private readonly Func<int, int> _gate;
    private readonly Func<string?> _answer;
    private int _index, _answerAt;

    /// <summary>How long a frame waits for an outside reply the recording saw arrive by then.</summary>
    public TimeSpan ReplyWait { get; set; } = TimeSpan.FromSeconds(10);

    public ReplayPlayer(ReplayFile file)
    {
        _file = file;
        _gate = WaitForReplies;
        _answer = NextAnswer;
    }

    private string? NextAnswer()
    {
        if (_index >= _file.Frames.Count) return null;
        var a = _file.Frames[_index].Answers;
        return a != null && _answerAt < a.Length ? a[_answerAt++] : null;
    }

    public ReplayFile File => _file;
    /// <summary>Frames played so far.</summary>
    public int Played => _index;
    public bool Finished => _index >= _file.Frames.Count;
    /// <summary>The recorded frame time of the next frame.</summary>
    public float NextDt => _file.Frames[_index].Dt;
    /// <summary>Set once a frame's world differs from the recorded one: that frame's number (from 1).</summary>
    public int? DivergedAt { get; private set; }

    /// <summary>Hooks a new scene in before its level is built: the recorded world settings, the input, the outside replies.</summary>
    public void SceneCreated(Scene scene)
    {
        _file.Header.UseRecordedPhysics(scene);
        scene.Input.Device = this;
        scene.GetSystem<Knockabout.Services.MainThreadQueue>().Gate = _gate;
        var hub = scene.GetSystem<Knockabout.Services.ServiceHub>();
        if (hub.RemoteConfig != null) hub.RemoteConfig = ReplayRemoteConfig.Playing(hub.RemoteConfig, _answer);
    }

    /// <summary>Call before the frame runs: lays the scene out for the recorded display.</summary>
    public void BeginFrame(Scene scene)
    {
        var f = _file.Frames[_index];
        var display = scene.GetSystem<Display>();
        if (display.Width != f.Width || display.Height != f.Height || display.Dpi != f.Dpi) display.Report(f.Width, f.Height, f.Dpi);
    }

    public void Poll(InputFrame frame) => ReplayRecorder.Fill(frame, _file.Frames[_index]);

    // Replies that arrive on other threads are run on the frame they were run on when recorded.
    private int WaitForReplies(int waiting)
    {
        int want = _file.Frames[_index].Drains;
        if (waiting >= want) return want;
        var until = DateTime.UtcNow + ReplyWait;
        var queue = Scene.Current.GetSystem<Knockabout.Services.MainThreadQueue>();
        while (queue.Pending < want && DateTime.UtcNow < until) Thread.Sleep(1);
        return Math.Min(want, queue.Pending);
    }

    /// <summary>Call after the frame ran: checks the world against the recording; false once it differs.</summary>
    public bool EndFrame(GameSession game)
    {
        var f = _file.Frames[_index++];
        _answerAt = 0;
        // The frame a crash cut short left no world to compare with: getting through it is the news.
        if (f.Crashed) return true;
        ulong hash = WorldHash.Of(game);
        bool same = f.HasFullHash ? hash == f.Hash : (ushort)hash == (ushort)f.Hash;
        if (!same) DivergedAt = _index;
        return same;
    }

    /// <summary>Whether the finished world matches the recording's final hash (true when the file has none).</summary>
    public bool FinalMatches(GameSession game) => _file.FinalHash is not { } h || WorldHash.Of(game) == h;
}
