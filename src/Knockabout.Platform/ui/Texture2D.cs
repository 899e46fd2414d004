namespace Knockabout.Platform;

/// <summary>
/// Pixels in memory (RGBA, 8 bits each, row 0 at the top). The host uploads a texture to the GPU
/// when it first draws it and again after <see cref="Apply"/>; game code never sees the GPU handle.
/// </summary>
public sealed class Texture2D
{
    private readonly byte[] _rgba;

    /// <summary>A transparent texture of that size; a size below 1 throws.</summary>
    public Texture2D(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} must be positive");
        Width = width;
        Height = height;
        Name = name;
        _rgba = new byte[width * height * 4];
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }
    /// <summary>Height in pixels.</summary>
    public int Height { get; }
    /// <summary>A name for logs.</summary>
    public string Name { get; }
    /// <summary>Raised by <see cref="Apply"/>; the host re-uploads when it differs from what it has.</summary>
    public int Version { get; private set; }
    /// <summary>The pixels, four bytes each (R, G, B, A), row by row from the top.</summary>
    public ReadOnlySpan<byte> Pixels => _rgba;

    /// <summary>The host's GPU-side object for this texture (opaque to the game).</summary>
    public object? HostHandle { get; set; }
    /// <summary>The <see cref="Version"/> the host last uploaded (-1: never).</summary>
    public int HostVersion { get; set; } = -1;

    /// <summary>Sets one pixel (components clamped to 0..1); outside the texture nothing happens.</summary>
    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        _rgba[i] = ToByte(c.R); _rgba[i + 1] = ToByte(c.G); _rgba[i + 2] = ToByte(c.B); _rgba[i + 3] = ToByte(c.A);
    }

    /// <summary>One pixel; clear outside the texture.</summary>
    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return Color.Clear;
        int i = (y * Width + x) * 4;
        return Color.FromBytes(_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
    }

    /// <summary>Replaces every pixel from RGBA bytes laid out as <see cref="Pixels"/>; another length throws.</summary>
    public void SetPixels(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != _rgba.Length) throw new ArgumentException($"expected {_rgba.Length} bytes for {Width}x{Height}, got {rgba.Length}", nameof(rgba));
        rgba.CopyTo(_rgba);
    }

    /// <summary>Sets every pixel to <paramref name="c"/>.</summary>
    public void Fill(Color c)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++) SetPixel(x, y, c);
    }

    /// <summary>Makes pixel changes visible.</summary>
    public void Apply() => Version++;

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

    /// <summary>Loads an image file through the host's loader; null (with a warning) when it cannot.</summary>
    public static Texture2D? Load(string path)
    {
        var loader = TextureLoader.Current;
        if (loader == null)
        {
            Debug.LogWarning($"texture {path}: no image loader in this run");
            return null;
        }
        return loader.Load(path);
    }
}

/// <summary>Decodes image files into textures; the host provides it.</summary>
public interface ITextureLoader
{
    /// <summary>The image at <paramref name="path"/>; null when it cannot be read.</summary>
    Texture2D? Load(string path);
}

/// <summary>Where <see cref="Texture2D.Load"/> finds the host's image loader.</summary>
public static class TextureLoader
{
    /// <summary>The loader the window host installed; null in headless runs.</summary>
    public static ITextureLoader? Current { get; set; }
}
