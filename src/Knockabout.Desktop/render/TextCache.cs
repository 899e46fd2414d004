using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Knockabout.Desktop;

/// <summary>
/// Text drawing without per-frame garbage: the UTF-8 bytes of each distinct string are made once
/// and handed to Raylib by pointer. Strings that change every frame (timers, numbers) are cached
/// too; the cache is dropped when it grows large.
/// </summary>
internal sealed unsafe class TextCache
{
    private readonly Dictionary<string, byte[]> _utf8 = new(StringComparer.Ordinal);
    private const int MaxEntries = 2048;
    private static readonly string[] FontCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSansBold.ttf",
        "C:/Windows/Fonts/arialbd.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
    };

    private Font _font;
    private bool _ownFont;

    /// <summary>Needs the window: uses a system sans-serif when one is installed, else Raylib's built-in font.</summary>
    public TextCache()
    {
        _font = Raylib.GetFontDefault();
        foreach (var path in FontCandidates)
        {
            if (!File.Exists(path)) continue;
            var f = Raylib.LoadFontEx(path, 64, null, 0);
            if (f.Texture.Id == 0 || f.GlyphCount == 0) continue;
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
            _font = f;
            _ownFont = true;
            break;
        }
    }

    public void Unload()
    {
        if (_ownFont) Raylib.UnloadFont(_font);
        _ownFont = false;
    }

    private float Spacing(float size) => _ownFont ? size / 40f : MathF.Max(1f, size / 10f);

    private byte[] Bytes(string s)
    {
        if (_utf8.TryGetValue(s, out var b)) return b;
        if (_utf8.Count >= MaxEntries) _utf8.Clear();
        int n = Encoding.UTF8.GetByteCount(s);
        b = new byte[n + 1];
        Encoding.UTF8.GetBytes(s, 0, s.Length, b, 0);
        _utf8[s] = b;
        return b;
    }

    private readonly Dictionary<(string, int, int), string> _wrapped = new();

    /// <summary>The text with line breaks put at spaces so no line is wider than the width (made once per text, size and width).</summary>
    public string Wrap(string s, float size, float width)
    {
        var key = (s, (int)size, (int)width);
        if (_wrapped.TryGetValue(key, out var w)) return w;
        if (_wrapped.Count >= MaxEntries) _wrapped.Clear();
        var sb = new StringBuilder();
        foreach (var paragraph in s.Split('\n'))
        {
            if (sb.Length > 0) sb.Append('\n');
            var line = new StringBuilder();
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && Measure(candidate, size).X > width)
                {
                    sb.Append(line).Append('\n');
                    line.Clear().Append(word);
                }
                else line.Clear().Append(candidate);
            }
            sb.Append(line);
        }
        w = sb.ToString();
        _wrapped[key] = w;
        return w;
    }

    private readonly Dictionary<string, string[]> _lines = new(StringComparer.Ordinal);

    /// <summary>The text's lines (made once per text).</summary>
    public string[] Lines(string s)
    {
        if (_lines.TryGetValue(s, out var l)) return l;
        if (_lines.Count >= MaxEntries) _lines.Clear();
        l = s.Split('\n');
        _lines[s] = l;
        return l;
    }

    /// <summary>Distance from one line's top to the next's.</summary>
    public static float LineHeight(float size) => size * 1.18f;

    /// <summary>Width of the widest line and height of all lines, at <see cref="LineHeight"/>.</summary>
    public Vector2 MeasureBlock(string s, float size)
    {
        var lines = Lines(s);
        if (lines.Length == 1) return Measure(s, size);
        float w = 0f;
        foreach (var line in lines) w = MathF.Max(w, Measure(line, size).X);
        return new Vector2(w, size + (lines.Length - 1) * LineHeight(size));
    }

    public Vector2 Measure(string s, float size)
    {
        fixed (byte* p = Bytes(s)) return Raylib.MeasureTextEx(_font, (sbyte*)p, size, Spacing(size));
    }

    public void Draw(string s, Vector2 pos, float size, Color color)
    {
        fixed (byte* p = Bytes(s)) Raylib.DrawTextEx(_font, (sbyte*)p, pos, size, Spacing(size), color);
    }
}
