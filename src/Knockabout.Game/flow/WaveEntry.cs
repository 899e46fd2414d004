using System.Numerics;

namespace Knockabout.Game;

/// <summary>
/// Where an opponent of a later wave steps in. The level file gives a place, but it may lie on or
/// near where the player stands when the wave begins, and a newcomer built at arm's length (or
/// inside the player) throws both about. It keeps its place when that is clear of the player;
/// otherwise it enters at a clear distance on the side of the player the file put it, or on the
/// other side when the player is too near that wall, and turns to face the player. Fighters face each other along the arena's
/// length (z); the arena is centred on the origin.
/// </summary>
public static class WaveEntry
{
    /// <summary>Distance along the fight line the newcomer keeps from the player when it steps in.</summary>
    public const float Clearance = 3f;

    /// <summary>Room it keeps from the end walls.</summary>
    public const float WallRoom = 1f;

    public static (Vector3 position, Quaternion rotation) Place(Vector3 position, Quaternion rotation, Vector3 player, Vector2 arenaSize)
    {
        float z = position.Z;
        if (MathF.Abs(z - player.Z) < Clearance)
        {
            float end = MathF.Max(0f, arenaSize.Y * 0.5f - WallRoom);
            // Its own side is where the file puts it against the player (on the spot: its half of the arena).
            float side = z != player.Z ? MathF.Sign(z - player.Z) : z >= 0f ? 1f : -1f;
            float own = player.Z + side * Clearance, other = player.Z - side * Clearance;
            if (MathF.Abs(own) <= end) z = own;
            else if (MathF.Abs(other) <= end) z = other;
            else z = Math.Clamp(MathF.Abs(own) < MathF.Abs(other) ? own : other, -end, end); // no room either way: the side it overshoots less, at the wall
        }
        var at = new Vector3(position.X, position.Y, z);
        float toPlayer = player.Z - z;
        float facing = Vector3.Transform(Vector3.UnitZ, rotation).Z;
        if (toPlayer * facing < 0f) rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) * rotation);
        return (at, rotation);
    }
}
