using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// The fighter templates: "Fighters/Player" (a root tagged "RootPlayer" over the fighter tagged
/// "Player"), "Fighters/Enemy" and "Fighters/Boss" (bigger and stronger).
/// </summary>
public static class FighterPrefabs
{
    public const string PlayerPath = "Fighters/Player";
    public const string EnemyPath = "Fighters/Enemy";
    public const string BossPath = "Fighters/Boss";

    public static readonly Prefab Player = new(PlayerPath, scene =>
    {
        var root = new GameObject(scene, "PlayerRoot") { Tag = "RootPlayer" };
        FighterBuilder.Build(scene, "Player", "Player", FighterBody.Standard, FighterLook.Player, root.Transform);
        return root;
    });

    public static readonly Prefab Enemy = new(EnemyPath, scene => FighterBuilder.Build(scene, "Enemy", "Enemy", FighterBody.Standard, FighterLook.Enemy));

    public static readonly Prefab Boss = new(BossPath, scene => FighterBuilder.Build(scene, "Boss", "Boss", FighterBody.Boss, FighterLook.Boss));

    public static void Register()
    {
        Resources.Register(PlayerPath, Player);
        Resources.Register(EnemyPath, Enemy);
        Resources.Register(BossPath, Boss);
    }
}
