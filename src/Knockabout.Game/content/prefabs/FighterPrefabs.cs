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
        var fighter = FighterBuilder.Build(scene, "Player", "Player", StandardBody, FighterLook.Player, root.Transform);
        PlayerMarker(scene, root.Transform, fighter.GetComponent<HitController>()!.head!);
        return root;
    });

    /// <summary>
    /// A small gold orb over the player's head, so the player's own fighter is found at a glance (the
    /// orbit level shows the fight from every side). It moves with the head as if it hung from it, but
    /// hangs from the root: a part of the body would carry it into the physics of the fighter.
    /// </summary>
    private static void PlayerMarker(Scene scene, Transform root, Transform head)
    {
        var marker = new GameObject(scene, "Player Marker");
        marker.Transform.SetParent(root, false);
        marker.Transform.Position = head.Position + new System.Numerics.Vector3(0f, 0.3f, 0f);
        var orb = marker.AddComponent<SphereCollider>();
        orb.Radius = 0.07f;
        orb.IsTrigger = true;
        var color = marker.AddComponent<ShapeColor>();
        color.Color = new Color(1f, 0.82f, 0.2f);
        color.CastShadow = false;
        marker.AddComponent<MoveLikeHierarchyChild>().TargetParent = head;
    }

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
