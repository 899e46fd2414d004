/*
 * Turns an image path into a four-bytes-per-pixel texture named after the file, logging a warning
 * and returning null when the file is missing or undecodable.
 */
using Knockabout.Platform;
using Raylib_cs;
using PTexture = Knockabout.Platform.Texture2D;

namespace Knockabout.Desktop;

/// <summary>Decodes image files (PNG and the other formats Raylib reads) into the game's textures.</summary>
internal sealed unsafe class RaylibTextureLoader : ITextureLoader
{
    public PTexture? Load(string path)
    {
        if (!File.Exists(path))
        {
            Debug.LogWarning($"texture {path}: file not found");
            return null;
        }
        var img = Raylib.LoadImage(path);
        // Raylib signals a failed decode with an empty image, not an exception.
        if (img.Data == null || img.Width <= 0 || img.Height <= 0)
        {
            Debug.LogWarning($"texture {path}: not an image this build can read");
            return null;
        }
        try
        {
            // Must precede the span below, which assumes four bytes per pixel: 2x2 gives 16, where
            // RGB holds only 12.
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var t = new PTexture(img.Width, img.Height, Path.GetFileNameWithoutExtension(path));
            t.SetPixels(new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4));
            t.Apply();
            return t;
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }
}
