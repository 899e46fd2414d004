using System.Numerics;

namespace Knockabout.Desktop;

/// <summary>
/// The four sides of a rectangular arena (−x, +x, −z, +z) and which of them to leave out of the
/// picture: a side is cut away while the camera stands beyond its wall, where the wall (and the
/// stands behind it) would lie between the camera and the fight.
/// </summary>
internal static class ArenaSides
{
    public const int Count = 4;

    /// <summary>The side's outward direction.</summary>
    public static Vector3 Normal(int side) => side switch
    {
        0 => -Vector3.UnitX,
        1 => Vector3.UnitX,
        2 => -Vector3.UnitZ,
        _ => Vector3.UnitZ,
    };

    /// <summary>Distance from the arena's centre to the side's wall.</summary>
    public static float HalfExtent(int side, Vector2 size) => side < 2 ? size.X * 0.5f : size.Y * 0.5f;

    /// <summary>Length of the side's wall.</summary>
    public static float Length(int side, Vector2 size) => side < 2 ? size.Y : size.X;

    public static bool CutAway(int side, Vector3 camera, Vector3 centre, Vector2 size) =>
        Vector3.Dot(camera - centre, Normal(side)) > HalfExtent(side, size);
}
