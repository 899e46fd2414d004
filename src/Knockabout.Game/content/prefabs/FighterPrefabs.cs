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

    /// <summary>The bodies the templates build (the scenario runner swaps these to try other values).</summary>
    internal static FighterBody StandardBody = FighterBody.Standard;
    internal static FighterBody BossBody = FighterBody.Boss;

    public static readonly Prefab Player = new(PlayerPath, scene =>
    {
        var root = new GameObject(scene, "PlayerRoot") { Tag = "RootPlayer" };
        FighterBuilder.Build(scene, "Player", "Player", StandardBody, FighterLook.Player, root.Transform);
        return root;
    });

    public static readonly Prefab Enemy = new(EnemyPath, scene => WithoutKeys(FighterBuilder.Build(scene, "Enemy", "Enemy", StandardBody, FighterLook.Enemy)));

    public static readonly Prefab Boss = new(BossPath, scene => WithoutKeys(FighterBuilder.Build(scene, "Boss", "Boss", BossBody, FighterLook.Boss)));

    /// <summary>
    /// An opponent strikes only when its state machines order it: its strike keys are unbound, or the
    /// player's own keys would wind up and release its blows at the player too.
    /// </summary>
    private static GameObject WithoutKeys(GameObject fighter)
    {
        var body = fighter.GetComponent<RagdollCharacter>()!;
        body.punchLeft = body.punchRight = body.kickLeft = body.kickRight = "";
        return fighter;
    }

    public static void EnsureRegistered()
    {
        Resources.RegisterIfAbsent(PlayerPath, Player);
        Resources.RegisterIfAbsent(EnemyPath, Enemy);
        Resources.RegisterIfAbsent(BossPath, Boss);
    }
}
