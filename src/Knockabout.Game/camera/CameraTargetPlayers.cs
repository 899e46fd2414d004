using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>Frames the player, and the enemy unless <see cref="onlyPlayer"/>, once at the start.</summary>
public sealed class CameraTargetPlayers : Behaviour
{
    public FramingCamera? cameraMultiTarget;
    public bool onlyPlayer;

    protected override void Start()
    {
        var list = new List<GameObject>(2);
        CameraTargetMarkers.AddMarker(list, GameObject.FindWithTag("Player"));
        if (!onlyPlayer) CameraTargetMarkers.AddMarker(list, GameObject.FindWithTag("Enemy"));
        if (cameraMultiTarget != null) cameraMultiTarget.SetTargets(list.ToArray());
    }
}
