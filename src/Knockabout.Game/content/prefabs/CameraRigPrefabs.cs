using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// The camera set-ups a level file may place (after the player): "Cameras/Follow" (a smoothed
/// follow of the player from the side), "Cameras/SteeredOrbit" (the player turns the view round
/// their fighter with a mouse drag), and the framers that choose whom the framing camera keeps
/// in view: "Cameras/TargetPlayers" (the player and the enemy, or the player alone with
/// <c>onlyPlayer</c>), "Cameras/TargetsTodo" (the player and the enemy or the boss, bars pinned
/// over them) and "Cameras/TargetsBonus" (the player and the level's bonus pickup). A level with
/// none of them is framed by its fighters' anchors.
/// </summary>
public static class CameraRigPrefabs
{
    public const string FollowPath = "Cameras/Follow";
    public const string SteeredOrbitPath = "Cameras/SteeredOrbit";
    public const string TargetPlayersPath = "Cameras/TargetPlayers";
    public const string TargetsTodoPath = "Cameras/TargetsTodo";
    public const string TargetsBonusPath = "Cameras/TargetsBonus";

    // The victory orbit round the winner, as the level without a rig of its own has it.
    private static readonly Vector3 VictoryDistance = new(0f, 0.4f, 5.4f);

    private static readonly OnceOnly Registration = new();

    public static void EnsureRegistered()
    {
        Registration.Run(static () =>
        {
            Register(FollowPath, Follow);
            Register(SteeredOrbitPath, SteeredOrbit);
            Register(TargetPlayersPath, TargetPlayers);
            Register(TargetsTodoPath, TargetsTodo);
            Register(TargetsBonusPath, TargetsBonus);
        });
    }

    private static void Register(string path, Prefab prefab)
    {
        Resources.RegisterIfAbsent(path, prefab);
    }

    public static readonly Prefab Follow = new("Follow Camera", scene =>
    {
        var cc = FollowCamera(scene, "Follow Camera");
        cc.rotateCamera = false;
        // From the side of the fight line, a little above, as the framed levels look.
        cc.offset = new Vector3(7.5f, 1.6f, 0f);
        return cc.GameObject;
    });

    public static readonly Prefab SteeredOrbit = new("Orbit Camera", scene =>
    {
        var cc = FollowCamera(scene, "Orbit Camera");
        cc.rotateCamera = true;
        cc.distance = 7.5f;
        // Start from the side of the fight line; the drag turns it from there.
        cc.currentX = -90f;
        return cc.GameObject;
    });

    public static readonly Prefab TargetPlayers = new("Camera Targets", scene =>
    {
        var go = new GameObject(scene, "Camera Targets");
        go.AddComponent<CameraTargetPlayers>().cameraMultiTarget = Framing(scene, takeOver: true);
        return go;
    });

    public static readonly Prefab TargetsTodo = new("Camera Targets", scene =>
    {
        var go = new GameObject(scene, "Camera Targets");
        var todo = go.AddComponent<CameraTargetsTodo>();
        todo.cameraMultiTarget = Framing(scene, takeOver: false);
        todo.healthBarOffset = FighterBuilder.HealthBarOffset;
        return go;
    });

    public static readonly Prefab TargetsBonus = new("Camera Targets", scene =>
    {
        var go = new GameObject(scene, "Camera Targets");
        var bonus = go.AddComponent<CameraTargetsBonus>();
        bonus.cameraMultiTarget = Framing(scene, takeOver: false);
        bonus.bonusObject = scene.FindObjectOfType<PowerBonus>()?.GameObject;
        if (bonus.bonusObject == null) Debug.LogWarning("Cameras/TargetsBonus: the level has no bonus pickup before it; the player alone is framed", go);
        return go;
    });

    private static CameraController FollowCamera(Scene scene, string name)
    {
        var go = new GameObject(scene, name);
        var cc = go.AddComponent<CameraController>();
        cc.PlayerRoot = CameraTargetMarkers.MarkerOf(scene.FindWithTag(FighterTags.Player))?.Transform;
        if (cc.PlayerRoot == null) Debug.LogWarning($"{name}: no player's fighter placed before it to follow", go);
        cc.cameraDistance = VictoryDistance;
        return cc;
    }

    /// <summary>
    /// The scene's framing camera. A framer set only once at the start takes the framing over from
    /// the fighters' anchors, which would otherwise set their own list on the first step after it;
    /// they keep pinning the bars.
    /// </summary>
    private static FramingCamera? Framing(Scene scene, bool takeOver)
    {
        if (takeOver)
            foreach (var pin in scene.FindObjectsOfType<CameraTargetAndHbController>()) pin.cameraMultiTarget = null;
        return scene.FindObjectOfType<FramingCamera>();
    }
}
