using Raylib_cs;

namespace Knockabout.Desktop;

/// <summary>
/// The window's controls over a replay, read straight from the keyboard (the game's own input
/// comes from the file): space pauses, the right arrow steps one frame while paused, up and down
/// change the speed between 0.25x and 4x.
/// </summary>
internal sealed class ReplayViewer
{
    private static readonly float[] Speeds = { 0.25f, 0.5f, 1f, 2f, 4f };
    private int _speed = 2;
    private float _owed;

    public bool Paused { get; private set; }
    public float Speed => Speeds[_speed];

    /// <summary>How many recorded frames to run in this window frame.</summary>
    public int FramesNow()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.Space)) Paused = !Paused;
        if (Raylib.IsKeyPressed(KeyboardKey.Up)) _speed = Math.Min(_speed + 1, Speeds.Length - 1);
        if (Raylib.IsKeyPressed(KeyboardKey.Down)) _speed = Math.Max(_speed - 1, 0);
        if (Paused) return Raylib.IsKeyPressed(KeyboardKey.Right) ? 1 : 0;
        // One recorded frame per window frame at 1x; slower speeds skip window frames, faster run several.
        _owed += Speed;
        int n = (int)_owed;
        _owed -= n;
        return n;
    }

    public void Draw(Session session)
    {
        var p = session.Player!;
        var text = $"REPLAY {Speed:0.##}x  frame {p.Played}/{p.File.Frames.Count}{(Paused ? "  paused" : "")}";
        Raylib.DrawText(text, 12, 12, 20, Color.White);
    }
}
