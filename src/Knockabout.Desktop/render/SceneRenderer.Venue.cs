using System.Numerics;
using Knockabout.Platform;
using Raylib_cs;
using static Knockabout.Desktop.RlSpace;
using RColor = Raylib_cs.Color;
using Texture2D = Raylib_cs.Texture2D;

namespace Knockabout.Desktop;

internal sealed partial class SceneRenderer
{
    private Texture2D? _crowd;
    private const int CrowdPeople = 48, PersonPixels = 16;
    private const float PersonWidth = 0.45f, CrowdHeight = 0.62f;

    // One strip of spectators, repeated along every row: heads over shirts of many colours.
    private unsafe Texture2D CrowdTexture()
    {
        if (_crowd is { } have) return have;
        int w = CrowdPeople * PersonPixels, h = 24;
        var img = Raylib.GenImageColor(w, h, new RColor(0, 0, 0, 0));
        var rng = new System.Random(7);
        RColor[] shirts = { new(200, 60, 50, 255), new(50, 90, 190, 255), new(230, 200, 60, 255), new(240, 240, 235, 255),
                            new(60, 150, 80, 255), new(150, 70, 160, 255), new(40, 40, 48, 255), new(230, 130, 40, 255) };
        RColor[] skins = { new(236, 196, 160, 255), new(196, 146, 104, 255), new(140, 96, 64, 255), new(92, 62, 44, 255) };
        for (int i = 0; i < CrowdPeople; i++)
        {
            int x = i * PersonPixels + rng.Next(0, 3);
            int lift = rng.Next(0, 4);
            var shirt = shirts[rng.Next(shirts.Length)];
            var skin = skins[rng.Next(skins.Length)];
            Raylib.ImageDrawRectangle(&img, x + 2, 11 - lift, 11, 13 + lift, shirt);
            Raylib.ImageDrawCircle(&img, x + 7, 7 - lift, 4, skin);
            if (rng.Next(4) == 0) Raylib.ImageDrawRectangle(&img, x + (rng.Next(2) == 0 ? 1 : 12), 1 - lift + 3, 2, 9, skin); // an arm up
        }
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        _crowd = tex;
        return tex;
    }

    /// <summary>
    /// Stands, backdrop and towers. Only the faces that look into the arena are drawn, flat-shaded
    /// in one batch, nearest rows first so the depth test spares the pixels behind them: under
    /// software GL the hall's share of the screen costs next to nothing this way.
    /// </summary>
    private static void DrawVenue(ArenaFloor floor, ArenaVenue venue, Vector3 eye)
    {
        var c = floor.Transform.Position;
        var size = floor.Size;
        var sc = venue.StandColor;
        var riser = ToRl(sc);
        var tread = ToRl(new Knockabout.Platform.Color(sc.R * 1.35f, sc.G * 1.35f, sc.B * 1.35f));
        var back = ToRl(venue.BackdropColor);
        var board = ToRl(venue.BoardColor);
        float depth = venue.Gap + venue.TierDepth * venue.Tiers;
        Rlgl.Begin(DrawMode.Quads);
        for (int side = 0; side < ArenaSides.Count; side++)
        {
            if (ArenaSides.CutAway(side, eye, c, size)) continue;
            var n = ArenaSides.Normal(side);
            var along = side < 2 ? Vector3.UnitZ : Vector3.UnitX;
            float h = ArenaSides.HalfExtent(side, size), len = ArenaSides.Length(side, size);
            for (int k = 0; k < venue.Tiers; k++)
            {
                float top = venue.TierRise * (k + 1);
                float inner = h + venue.Gap + venue.TierDepth * k, outer = inner + venue.TierDepth;
                float halfIn = len * 0.5f + inner - h, halfOut = len * 0.5f + outer - h;
                // The riser faces the arena; the tread on top reaches back to the next row.
                var a = c + n * inner;
                Face(a - along * halfIn, a + along * halfIn, Vector3.UnitY * top, riser);
                var t = c + n * inner + Vector3.UnitY * top;
                Flat(t - along * halfIn, t + along * halfIn, t + n * venue.TierDepth + along * halfOut, t + n * venue.TierDepth - along * halfOut, tread);
            }
            // The backdrop closes the hall behind the top row, with boards along it.
            float boardsY = venue.TierRise * venue.Tiers + 0.75f;
            var foot = c + n * (h + depth - 0.02f);
            int boards = Math.Max(1, (int)(len / 5f));
            for (int bi = 0; bi < boards; bi++)
            {
                float s = (bi + 0.5f) / boards - 0.5f, w = len / boards * 0.35f;
                var at = foot + along * (s * len) + Vector3.UnitY * boardsY;
                Face(at - along * w, at + along * w, Vector3.UnitY * 0.7f, board);
            }
            var wall = c + n * (h + depth);
            float half = len * 0.5f + depth;
            Face(wall - along * half, wall + along * half, Vector3.UnitY * venue.BackdropHeight, back);
        }
        Rlgl.End();
        // Floodlight towers at the corners, each left out with either of its sides.
        var lamp = ToRl(venue.LightColor);
        for (int sx = 0; sx < 2; sx++)
            for (int sz = 2; sz < 4; sz++)
            {
                if (ArenaSides.CutAway(sx, eye, c, size) || ArenaSides.CutAway(sz, eye, c, size)) continue;
                var corner = c + ArenaSides.Normal(sx) * (size.X * 0.5f + depth - 0.4f) + ArenaSides.Normal(sz) * (size.Y * 0.5f + depth - 0.4f);
                float height = venue.BackdropHeight + 2.5f;
                Raylib.DrawCube(ToRl(corner + Vector3.UnitY * (height * 0.5f)), 0.25f, height, 0.25f, back);
                Raylib.DrawCube(ToRl(corner + Vector3.UnitY * height), 1.4f, 0.7f, 1.4f, lamp);
            }
    }

    // An upright quad from a to b, rising by up; both windings, so it shows through the mirror either way.
    private static void Face(Vector3 a, Vector3 b, Vector3 up, RColor col) => Flat(a, b, b + up, a + up, col);

    private static void Flat(Vector3 a, Vector3 b, Vector3 c, Vector3 d, RColor col)
    {
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        var p0 = ToRl(a); var p1 = ToRl(b); var p2 = ToRl(c); var p3 = ToRl(d);
        Rlgl.Vertex3f(p0.X, p0.Y, p0.Z); Rlgl.Vertex3f(p1.X, p1.Y, p1.Z); Rlgl.Vertex3f(p2.X, p2.Y, p2.Z); Rlgl.Vertex3f(p3.X, p3.Y, p3.Z);
        Rlgl.Vertex3f(p3.X, p3.Y, p3.Z); Rlgl.Vertex3f(p2.X, p2.Y, p2.Z); Rlgl.Vertex3f(p1.X, p1.Y, p1.Z); Rlgl.Vertex3f(p0.X, p0.Y, p0.Z);
    }

    /// <summary>The crowd on every row: see-through strips, so drawn after the solid shapes, far rows first.</summary>
    private void DrawCrowd(ArenaFloor floor, ArenaVenue venue, Vector3 eye)
    {
        var c = floor.Transform.Position;
        var size = floor.Size;
        var tex = CrowdTexture();
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(135, 135, 148, 255); // in the stands' shade, so the lit fighters stand out
        for (int side = 0; side < ArenaSides.Count; side++)
        {
            if (ArenaSides.CutAway(side, eye, c, size)) continue;
            var n = ArenaSides.Normal(side);
            var along = side < 2 ? Vector3.UnitZ : Vector3.UnitX;
            float h = ArenaSides.HalfExtent(side, size), len = ArenaSides.Length(side, size);
            for (int k = venue.Tiers - 1; k >= 0; k--)
            {
                float half = len * 0.5f + venue.Gap + venue.TierDepth * k;
                var foot = c + n * (h + venue.Gap + venue.TierDepth * k + 0.3f) + Vector3.UnitY * (venue.TierRise * (k + 1));
                float u = 2f * half / (PersonWidth * CrowdPeople);
                Quad(foot - along * half, foot + along * half, CrowdHeight, u);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Quad(Vector3 a, Vector3 b, float height, float u)
    {
        var up = Vector3.UnitY * height;
        var p0 = ToRl(a); var p1 = ToRl(b); var p2 = ToRl(b + up); var p3 = ToRl(a + up);
        // Both windings, so the row shows from either side of the mirror.
        Rlgl.TexCoord2f(0f, 1f); Rlgl.Vertex3f(p0.X, p0.Y, p0.Z);
        Rlgl.TexCoord2f(u, 1f); Rlgl.Vertex3f(p1.X, p1.Y, p1.Z);
        Rlgl.TexCoord2f(u, 0f); Rlgl.Vertex3f(p2.X, p2.Y, p2.Z);
        Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex3f(p3.X, p3.Y, p3.Z);
        Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex3f(p3.X, p3.Y, p3.Z);
        Rlgl.TexCoord2f(u, 0f); Rlgl.Vertex3f(p2.X, p2.Y, p2.Z);
        Rlgl.TexCoord2f(u, 1f); Rlgl.Vertex3f(p1.X, p1.Y, p1.Z);
        Rlgl.TexCoord2f(0f, 1f); Rlgl.Vertex3f(p0.X, p0.Y, p0.Z);
    }
}
