using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>Registers every template a level file may name, once per process.</summary>
public static class GameContent
{
    private static int _done;

    public static void Register()
    {
        if (Interlocked.Exchange(ref _done, 1) == 1) return;
        FighterPrefabs.EnsureRegistered();
        PropResources.EnsureRegistered();
        CombatResources.EnsureRegistered();
        GestureResources.EnsureRegistered();
        CameraRigPrefabs.EnsureRegistered();
    }
}
