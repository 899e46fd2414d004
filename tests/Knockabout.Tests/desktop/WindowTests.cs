namespace Knockabout.Tests.Desktop;

public class WindowTests
{
    [WindowFact]
    public void TheRealWindowDrawsAPictureThatIsNotBlank()
    {
        var dir = Directory.CreateTempSubdirectory("knockabout-window-");
        try
        {
            var shot = Path.Combine(dir.FullName, "shot.png");
            var (code, output) = DisplayServer.RunGame(TimeSpan.FromMinutes(2),
                "--frames", "30", "--screenshot", shot, "--data-dir", Path.Combine(dir.FullName, "data"));
            Assert.True(code == 0, $"game exited with {code}:\n{output}");
            Assert.True(File.Exists(shot), "no screenshot was written:\n" + output);

            var (w, h, px) = PngPixels.Read(shot);
            Assert.Equal((1280, 720), (w, h));
            // Not blank: many colours, and no single colour covers nearly everything.
            var counts = new Dictionary<int, int>();
            for (int i = 0; i < px.Length; i += 4)
            {
                int key = (px[i] << 16) | (px[i + 1] << 8) | px[i + 2];
                counts[key] = counts.GetValueOrDefault(key) + 1;
            }
            Assert.True(counts.Count >= 32, $"only {counts.Count} distinct colours");
            Assert.True(counts.Values.Max() < w * h * 0.9, "one colour covers over 90% of the picture");
            // The top row is sky, the bottom row is ground: they must differ.
            Assert.NotEqual(Pixel(px, w, w / 2, 2), Pixel(px, w, w / 2, h - 3));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    // A click pressed and let go between two frames (xdotool's, with no pause between) must still
    // start the fight from the title: the window library alone loses it.
    [WindowFact]
    public void AQuickClickBetweenTwoFramesStartsTheFight()
    {
        if (DisplayServer.Find("xdotool") == null) return; // nothing to click with
        var dir = Directory.CreateTempSubdirectory("knockabout-click-");
        try
        {
            var shot = Path.Combine(dir.FullName, "shot.png");
            var (code, output) = DisplayServer.RunScript(TimeSpan.FromMinutes(2),
                "dotnet \"$GAME\" --seconds 4 --screenshot \"$SHOT\" --data-dir \"$DATA\" & g=$!; until xdotool search --name Knockabout >/dev/null 2>&1; do kill -0 $g 2>/dev/null || break; sleep 0.2; done; sleep 1.5; xdotool mousemove 640 300 mousedown 1 mouseup 1; wait $g",
                ("GAME", DisplayServer.GameDll), ("SHOT", shot), ("DOTNET_TieredCompilation", "1"), ("DATA", Path.Combine(dir.FullName, "data")));
            Assert.True(code == 0, $"game exited with {code}:\n{output}");
            var (w, _, px) = PngPixels.Read(shot);
            // The title's yellow "tap to fight" line (around y = 418) is gone once the fight has begun.
            int yellow = 0;
            for (int y = 395; y < 440; y++)
                for (int x = 500; x < 780; x++)
                {
                    int o = (y * w + x) * 4;
                    if (px[o] > 235 && px[o + 1] is > 215 and < 250 && px[o + 2] is > 110 and < 170) yellow++;
                }
            Assert.True(yellow < 20, $"the title still shows ({yellow} pixels of its yellow line)");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    private static int Pixel(byte[] px, int w, int x, int y)
    {
        int o = (y * w + x) * 4;
        return (px[o] << 16) | (px[o + 1] << 8) | px[o + 2];
    }
}

/// <summary>Its own class, so its two starts run beside the other window tests rather than after them.</summary>
public class FullscreenWindowTests
{
    // F11 tapped (pressed and let go between two frames, as xdotool's "key" does) switches to
    // fullscreen, and the next start opens fullscreen: both pictures fill the 1600×900 screen
    // instead of the 1280×720 window. The window library's own key state lost the tap.
    [WindowFact]
    public void ATapOfF11GoesFullscreenAndTheNextStartKeepsIt()
    {
        if (DisplayServer.Find("xdotool") == null) return; // nothing to press keys with
        var dir = Directory.CreateTempSubdirectory("knockabout-f11-");
        try
        {
            var first = Path.Combine(dir.FullName, "first.png");
            var next = Path.Combine(dir.FullName, "next.png");
            var (code, output) = DisplayServer.RunScript(TimeSpan.FromMinutes(2), "1600x900",
                "dotnet \"$GAME\" --seconds 4 --screenshot \"$FIRST\" --data-dir \"$DATA\" & g=$!; until xdotool search --name Knockabout >/dev/null 2>&1; do kill -0 $g 2>/dev/null || break; sleep 0.2; done; sleep 1.5; xdotool mousemove 640 360 key F11; wait $g || exit $?; " +
                "dotnet \"$GAME\" --frames 10 --screenshot \"$NEXT\" --data-dir \"$DATA\"",
                ("GAME", DisplayServer.GameDll), ("FIRST", first), ("NEXT", next), ("DOTNET_TieredCompilation", "1"), ("DATA", Path.Combine(dir.FullName, "data")));
            Assert.True(code == 0, $"game exited with {code}:\n{output}");
            foreach (var shot in new[] { first, next })
            {
                var (w, h, _) = PngPixels.Read(shot);
                Assert.True((w, h) == (1600, 900), $"{Path.GetFileName(shot)} is {w}x{h}, not the whole screen");
            }
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}

public class SmallScreenWindowTests
{
    // On a screen smaller than the 1280×720 start size the window fits the screen: it opened at
    // 1280×720 on an 800×600 screen, with the strike buttons and the arena's foot off its edge.
    [WindowFact]
    public void OnASmallScreenTheWindowFitsTheScreen()
    {
        var dir = Directory.CreateTempSubdirectory("knockabout-small-");
        try
        {
            var shot = Path.Combine(dir.FullName, "shot.png");
            var (code, output) = DisplayServer.RunScript(TimeSpan.FromMinutes(2), "800x600",
                "dotnet \"$GAME\" --frames 10 --screenshot \"$SHOT\" --data-dir \"$DATA\"",
                ("GAME", DisplayServer.GameDll), ("SHOT", shot), ("DOTNET_TieredCompilation", "1"), ("DATA", Path.Combine(dir.FullName, "data")));
            Assert.True(code == 0, $"game exited with {code}:\n{output}");
            var (w, h, _) = PngPixels.Read(shot);
            Assert.Equal((800, 600), (w, h));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
