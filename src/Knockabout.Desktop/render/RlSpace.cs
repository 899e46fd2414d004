using System.Numerics;
using Raylib_cs;
using PColor = Knockabout.Platform.Color;
using RColor = Raylib_cs.Color;

namespace Knockabout.Desktop;

/// <summary>
/// The world is left-handed (x right, y up, z forward); Raylib's space is right-handed. Mirroring x
/// on the way in keeps the picture true to the numbers: +x is on the screen's right when the
/// camera looks along +z.
/// </summary>
internal static class RlSpace
{
    public static Vector3 ToRl(Vector3 world) => new(-world.X, world.Y, world.Z);

    /// <summary>A rotation seen through the x mirror: the axis is mirrored and the sense reversed.</summary>
    public static Quaternion ToRl(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);

    public static RColor ToRl(PColor c) => new(
        (byte)Math.Clamp(MathF.Round(c.R * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(c.G * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(c.B * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(c.A * 255f), 0f, 255f));

    /// <summary>A screen-point rectangle (origin bottom left) as a window rectangle (origin top left).</summary>
    public static Rectangle ToWindow(Knockabout.Platform.Rect r, int screenHeight) =>
        new(r.X, screenHeight - (r.Y + r.Height), r.Width, r.Height);

    public static Vector2 ToWindow(Vector2 p, int screenHeight) => new(p.X, screenHeight - p.Y);
}
