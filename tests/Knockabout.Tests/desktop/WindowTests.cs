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

    private static int Pixel(byte[] px, int w, int x, int y)
    {
        int o = (y * w + x) * 4;
        return (px[o] << 16) | (px[o + 1] << 8) | px[o + 2];
    }
}
