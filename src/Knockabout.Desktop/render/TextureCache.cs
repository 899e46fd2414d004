/*
 * Keeps each game texture's GPU copy on the texture itself: HostHandle holds the handle and
 * HostVersion the version last uploaded, so a match skips the upload, while the list records what
 * Dispose must unload.
 */
using Raylib_cs;
using PTexture = Knockabout.Platform.Texture2D;
using RTexture = Raylib_cs.Texture2D;

namespace Knockabout.Desktop;

/// <summary>Uploads the game's textures to the GPU on first use and again after they change.</summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private readonly List<RTexture> _uploaded = new();

    public RTexture Get(PTexture t)
    {
        if (t.HostHandle is RTexture have && t.HostVersion == t.Version) return have;
        fixed (byte* p = t.Pixels)
        {
            // The earlier upload is overwritten in place, so its id stays the same and the list
            // gains no second entry; UpdateTexture takes no size, so the pixels must keep the
            // dimensions of the first upload.
            if (t.HostHandle is RTexture old)
            {
                Raylib.UpdateTexture(old, p);
                t.HostVersion = t.Version;
                return old;
            }
            var img = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = Raylib.LoadTextureFromImage(img);
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            t.HostHandle = tex;
            t.HostVersion = t.Version;
            _uploaded.Add(tex);
            return tex;
        }
    }

    public void Dispose()
    {
        foreach (var t in _uploaded) Raylib.UnloadTexture(t);
        _uploaded.Clear();
    }
}
