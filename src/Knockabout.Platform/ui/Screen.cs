namespace Knockabout.Platform;

/// <summary>
/// Size and density of the surface the scene is shown on. The host reports them every frame
/// (window size, monitor density); headless scenes keep the defaults.
/// </summary>
public sealed class Display : SceneSystem
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const float DefaultDpi = 96f;

    public int Width { get; private set; } = DefaultWidth;
    public int Height { get; private set; } = DefaultHeight;
    public float Dpi { get; private set; } = DefaultDpi;

    /// <summary>Bumped whenever the size changes, so layouts know to refresh.</summary>
    public int Version { get; private set; }

    public void Report(int width, int height, float dpi)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (float.IsNaN(dpi) || dpi < 0f) dpi = 0f;
        if (width != Width || height != Height) Version++;
        Width = width;
        Height = height;
        Dpi = dpi;
    }
}

/// <summary>The current scene's screen, for game code.</summary>
public static class Screen
{
    private static Display? D => Scene.CurrentOrNull?.GetSystem<Display>();
    public static int Width => D?.Width ?? Display.DefaultWidth;
    public static int Height => D?.Height ?? Display.DefaultHeight;
    /// <summary>Dots per inch of the display; 0 when the device does not say.</summary>
    public static float Dpi => D?.Dpi ?? Display.DefaultDpi;
}
