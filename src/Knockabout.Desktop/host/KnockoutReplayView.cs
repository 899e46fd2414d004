using Knockabout.Game;
using Raylib_cs;

namespace Knockabout.Desktop;

/// <summary>
/// What the window shows over a knockout replay instead of the game's screens: wide-screen bars,
/// a red "REPLAY" mark with the speed, how far it has played, and how to skip it.
/// </summary>
internal static class KnockoutReplayView
{
    private static readonly Color Bar = new(0, 0, 0, 215);
    private static readonly Color Mark = new(220, 40, 40, 255);
    // Made once: the speed never changes, and a string built each frame is garbage each frame.
    private static readonly string Title = $"REPLAY  {KnockoutReplay.Speed:0.0}x";

    public static void Draw(KnockoutReplay replay, int width, int height)
    {
        int bar = Math.Max(24, height / 11);
        Raylib.DrawRectangle(0, 0, width, bar, Bar);
        Raylib.DrawRectangle(0, height - bar, width, bar, Bar);
        int size = Math.Max(16, bar / 2);
        int y = (bar - size) / 2;
        // The dot blinks like a recorder's light.
        if ((int)(Raylib.GetTime() * 2) % 2 == 0) Raylib.DrawCircle(20 + size / 2, y + size / 2, size * 0.4f, Mark);
        Raylib.DrawText(Title, 28 + size, y, size, Color.White);
        const string skip = "click or press a key to skip";
        int small = Math.Max(14, size * 3 / 4);
        Raylib.DrawText(skip, width - Raylib.MeasureText(skip, small) - 20, height - bar + (bar - small) / 2, small, new Color(220, 220, 220, 255));
        int length = width / 3;
        Raylib.DrawRectangle(20, height - bar / 2 - 2, length, 4, new Color(90, 90, 90, 255));
        Raylib.DrawRectangle(20, height - bar / 2 - 2, (int)(length * replay.Progress), 4, Mark);
    }
}
