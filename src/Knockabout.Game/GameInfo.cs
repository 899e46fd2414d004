/*
 * Holds the game's title as a compile-time constant for other code.
 */
namespace Knockabout.Game;

public static class GameInfo
{
    public const string Title = "Knockabout";
}
