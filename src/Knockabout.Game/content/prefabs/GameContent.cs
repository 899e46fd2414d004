using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>Registers every template a level file may name, once per process.</summary>
public static class GameContent
{
    private static readonly OnceOnly Registration = new();

    public static void Register()
    {
        Registration.Run(static () =>
        {
            FighterPrefabs.EnsureRegistered();
            PropResources.EnsureRegistered();
            CombatResources.EnsureRegistered();
            GestureResources.EnsureRegistered();
            CameraRigPrefabs.EnsureRegistered();
        });
    }
}
