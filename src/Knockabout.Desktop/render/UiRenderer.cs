/*
 * Walks each enabled canvas from its root and draws the Image and Text components it meets
 * straight to the window. Draw stores the window height first, because the helpers below it pass
 * that height to ToWindow when they turn the game's rectangles and points into window ones. Images
 * end as a sprite or a plain shape; texts are wrapped, shrunk if asked, then placed line by line.
 * Pixels come from the texture cache passed in and glyphs from a text cache made here.
 */
using System.Numerics;
using Knockabout.Platform;
using Raylib_cs;
using static Knockabout.Desktop.RlSpace;
using PColor = Knockabout.Platform.Color;
using RColor = Raylib_cs.Color;
using Transform = Knockabout.Platform.Transform;
using Image = Knockabout.Platform.Image;

namespace Knockabout.Desktop;

/// <summary>Draws every canvas on top of the 3D view: sorting order first, then the hierarchy (children over parents).</summary>
internal sealed class UiRenderer
{
    private readonly TextureCache _textures;
    private readonly TextCache _text = new();
    private int _height;

    public UiRenderer(TextureCache textures) => _textures = textures;

    /// <summary>
    /// Frees only the text cache's font; the texture cache came from the caller, who must dispose
    /// of it.
    /// </summary>
    public void Unload() => _text.Unload();

    public void Draw(Scene scene, int width, int height)
    {
        _height = height;
        var canvases = scene.GetSystem<CanvasRegistry>().Sorted;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.IsActiveAndEnabled) DrawNode(c.Transform);
        }
    }

    private void DrawNode(Transform t)
    {
        var go = t.GameObject;
        // Returning here skips the whole subtree, while a disabled Image or Text below skips only
        // itself and its children are still drawn.
        if (!go.ActiveInHierarchy) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Image img when img.Enabled: DrawImage(img); break;
                case Text txt when txt.Enabled: DrawText(txt); break;
            }
        }
        for (int i = 0; i < t.ChildCount; i++) DrawNode(t.GetChild(i));
    }

    private void DrawImage(Image img)
    {
        if (img.Color.A <= 0f) return;
        var r = img.RectTransform.ScreenRect;
        if (img.Type == ImageType.Filled)
        {
            float f = img.FillAmount;
            if (f <= 0f) return;
            // Origin 0 keeps the start edge and any other origin keeps the far one. With X 100,
            // Width 200 and a fill of 0.25, origin 0 gives 100 to 150, the other 250 to 300.
            r = img.FillMethod == FillMethod.Horizontal
                ? (img.FillOrigin == 0 ? r with { Width = r.Width * f } : r with { X = r.X + r.Width * (1 - f), Width = r.Width * f })
                : (img.FillOrigin == 0 ? r with { Height = r.Height * f } : r with { Y = r.Y + r.Height * (1 - f), Height = r.Height * f });
        }
        var col = ToRl(img.Color);
        var wr = ToWindow(r, _height);
        // A sprite takes precedence: shape and outline width are ignored once one is set.
        if (img.Sprite != null)
        {
            DrawSprite(img.Sprite, wr, col, img.PreserveAspect);
            return;
        }
        // The outline is scaled to window pixels; zero means every shape below is drawn filled.
        float line = img.OutlineWidth * Scale(img);
        switch (img.Shape)
        {
            case ImageShape.Circle:
            {
                var c = new Vector2(wr.X + wr.Width * 0.5f, wr.Y + wr.Height * 0.5f);
                float rad = MathF.Min(wr.Width, wr.Height) * 0.5f;
                if (line > 0f) Raylib.DrawRing(c, MathF.Max(0f, rad - line), rad, 0f, 360f, 48, col);
                else Raylib.DrawCircleV(c, rad, col);
                break;
            }
            case ImageShape.Star:
                // The star gets the unconverted rectangle, since DrawStar converts each corner
                // itself.
                DrawStar(r, col, line);
                break;
            case ImageShape.RoundedRectangle:
            {
                // Corners of a fixed size, however big the panel (Raylib takes a fraction of the short side).
                float radius = 14f * Scale(img);
                // Raylib's radius is roundness times half the short side, hence the doubling. At
                // scale 1 a short side of 56 gives 28 / 56 = 0.5; one of 20 gives 1.4, clamped to
                // 1, so the ends become half circles.
                float roundness = Math.Clamp(2f * radius / MathF.Max(1f, MathF.Min(wr.Width, wr.Height)), 0f, 1f);
                if (line > 0f) Raylib.DrawRectangleRoundedLinesEx(wr, roundness, 8, line, col);
                else Raylib.DrawRectangleRounded(wr, roundness, 8, col);
                break;
            }
            default:
                if (line > 0f) Raylib.DrawRectangleLinesEx(wr, line, col);
                else Raylib.DrawRectangleRec(wr, col);
                break;
        }
    }

    // A fan round the centre fills the star (every corner is seen from it); an outline joins the corners.
    private unsafe void DrawStar(Rect r, RColor col, float line)
    {
        Span<System.Numerics.Vector2> corners = stackalloc System.Numerics.Vector2[2 * StarShape.Tips];
        StarShape.Corners(r, corners);
        // Holds the centre, all the corners, and the first corner again to close the shape, hence
        // the two extra places. The outline starts at index 1 to leave the centre out.
        var fan = stackalloc System.Numerics.Vector2[2 * StarShape.Tips + 2];
        fan[0] = ToWindow(r.Center, _height);
        // Anticlockwise on screen, as Raylib's fans must be (a fan turning the other way is culled).
        for (int i = 0; i <= 2 * StarShape.Tips; i++) fan[1 + i] = ToWindow(corners[i % (2 * StarShape.Tips)], _height);
        if (line > 0f)
        {
            for (int i = 1; i <= 2 * StarShape.Tips; i++) Raylib.DrawLineEx(fan[i], fan[i + 1], line, col);
            return;
        }
        Raylib.DrawTriangleFan(fan, 2 * StarShape.Tips + 2, col);
    }

    private void DrawSprite(Sprite s, Rectangle dest, RColor tint, bool preserveAspect)
    {
        var tex = _textures.Get(s.Texture);
        // Sprite rectangles count from the texture's bottom row; the texture's rows start at the top.
        var src = new Rectangle(s.Rect.X, s.Texture.Height - (s.Rect.Y + s.Rect.Height), s.Rect.Width, s.Rect.Height);
        if (preserveAspect && s.Rect.Height > 0 && dest.Height > 0)
        {
            float aspect = s.Rect.Width / s.Rect.Height;
            float w = dest.Width, h = dest.Height;
            // The larger size that fits is kept and then centred: a 2:1 sprite in a 100 by 100 box
            // becomes 100 by 50, moved down by 25.
            if (w / h > aspect) w = h * aspect; else h = w / aspect;
            dest = new Rectangle(dest.X + (dest.Width - w) * 0.5f, dest.Y + (dest.Height - h) * 0.5f, w, h);
        }
        Raylib.DrawTexturePro(tex, src, dest, Vector2.Zero, 0f, tint);
    }

    private static float Scale(Graphic g) => g.Transform.LossyScale.Y;

    private void DrawText(Text txt)
    {
        if (txt.Color.A <= 0f || string.IsNullOrEmpty(txt.Content)) return;
        var r = ToWindow(txt.RectTransform.ScreenRect, _height);
        float size = MathF.Max(1f, txt.FontSize * Scale(txt));
        var content = txt.WordWrap ? _text.Wrap(txt.Content, size, r.Width) : txt.Content;
        var measured = _text.MeasureBlock(content, size);
        // Only ever shrinks, by the tighter of the two ratios but to no less than half: size 40
        // measuring 250 wide in a 200 wide box becomes 32. Wrapping and measuring are repeated
        // because the old line breaks belonged to the larger size.
        if (txt.BestFit && (measured.X > r.Width || measured.Y > r.Height) && measured.X > 0f && measured.Y > 0f)
        {
            size = MathF.Max(size * 0.5f, size * MathF.Min(r.Width / measured.X, r.Height / measured.Y));
            content = txt.WordWrap ? _text.Wrap(txt.Content, size, r.Width) : txt.Content;
            measured = _text.MeasureBlock(content, size);
        }
        // Alignment counts through three rows of three: the quotient picks top, middle or bottom,
        // and the remainder below picks left, centre or right. Value 5 gives 1 and 2, so middle
        // right.
        float y = ((int)txt.Alignment / 3) switch
        {
            0 => r.Y,
            1 => r.Y + (r.Height - measured.Y) * 0.5f,
            _ => r.Y + r.Height - measured.Y,
        };
        // Line by line, so every line of a wrapped text is aligned on its own (a centred headline
        // that wraps stays centred) and the lines keep a readable distance.
        var lines = _text.Lines(content);
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            float w = lines.Length == 1 ? measured.X : _text.Measure(line, size).X;
            float x = ((int)txt.Alignment % 3) switch
            {
                0 => r.X,
                1 => r.X + (r.Width - w) * 0.5f,
                _ => r.X + r.Width - w,
            };
            DrawLine(txt, line, new Vector2(MathF.Round(x), MathF.Round(y + i * TextCache.LineHeight(size))), size);
        }
    }

    private void DrawLine(Text txt, string line, Vector2 pos, float size)
    {
        if (txt.Outline)
        {
            // Four shifted copies go down before the text so that it covers their middle. Their
            // alpha follows the text's, so both fade together; the shift is 2 pixels at size 48
            // and never under 1.
            var shade = ToRl(new PColor(0.05f, 0.05f, 0.08f, txt.Color.A * 0.85f));
            float o = MathF.Max(1f, size / 24f);
            _text.Draw(line, pos + new Vector2(-o, 0), size, shade);
            _text.Draw(line, pos + new Vector2(o, 0), size, shade);
            _text.Draw(line, pos + new Vector2(0, -o), size, shade);
            _text.Draw(line, pos + new Vector2(0, o), size, shade);
        }
        _text.Draw(line, pos, size, ToRl(txt.Color));
    }
}
