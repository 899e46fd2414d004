namespace Knockabout.Platform;

/// <summary>
/// Size and density of the surface the scene is shown on. The host reports them every frame
/// (window size, monitor density); headless scenes keep the defaults.
/// </summary>
public sealed class Display : SceneSystem
{
    /// <summary>Width of a headless scene, in pixels.</summary>
    public const int DefaultWidth = 1280;
    /// <summary>Height of a headless scene, in pixels.</summary>
    public const int DefaultHeight = 720;
    /// <summary>Density of a headless scene, in dots per inch.</summary>
    public const float DefaultDpi = 96f;

    /// <summary>Width in pixels.</summary>
    public int Width { get; private set; } = DefaultWidth;
    /// <summary>Height in pixels.</summary>
    public int Height { get; private set; } = DefaultHeight;
    /// <summary>Dots per inch; 0 when the device does not say.</summary>
    public float Dpi { get; private set; } = DefaultDpi;

    /// <summary>Bumped whenever the size changes, so layouts know to refresh.</summary>
    public int Version { get; private set; }

    /// <summary>The host's report of the surface: sizes below 1 count as 1, a bad density as 0 (unknown).</summary>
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
    /// <summary>Width of the current scene's surface, in pixels.</summary>
    public static int Width => D?.Width ?? Display.DefaultWidth;
    /// <summary>Height of the current scene's surface, in pixels.</summary>
    public static int Height => D?.Height ?? Display.DefaultHeight;
    /// <summary>Dots per inch of the display; 0 when the device does not say.</summary>
    public static float Dpi => D?.Dpi ?? Display.DefaultDpi;
    /// <summary><see cref="Width"/> and <see cref="Height"/> from one look-up of the display.</summary>
    public static (int Width, int Height) Size
    {
        get
        {
            var d = D;
            return d == null ? (Display.DefaultWidth, Display.DefaultHeight) : (d.Width, d.Height);
        }
    }
}
