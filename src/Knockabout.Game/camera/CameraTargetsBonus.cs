using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// Frames the player together with a bonus object, rebuilt every physics step; while the title
/// shows, the opponents too, so the one the player is about to fight is on the screen.
/// </summary>
public sealed class CameraTargetsBonus : Behaviour
{
    public FramingCamera? cameraMultiTarget;
    public GameObject? bonusObject;

    private readonly List<GameObject> _list = new(2);
    private readonly TargetListBuffer _buffer = new();
    private LevelDirector? _director;
    private bool _looked;

    public void UpdateCameraTargets()
    {
        _list.Clear();
        CameraTargetMarkers.AddMarker(_list, GameObject.FindWithTag("Player"));
        if (bonusObject != null) _list.Add(bonusObject);
        if (!_looked) { _director = GameObject.Scene.FindObjectOfType<LevelDirector>(); _looked = true; }
        if (_director != null && _director.screens?.Showing == GameScreens.Title)
        {
            var opponents = _director.Opponents;
            for (int i = 0; i < opponents.Count; i++)
                if (opponents[i].ragdollCharacter is { } r) CameraTargetMarkers.AddMarker(_list, r.GameObject);
        }
        if (cameraMultiTarget != null) cameraMultiTarget.SetTargets(_buffer.Take(_list));
    }

    protected override void FixedUpdate() => UpdateCameraTargets();
}
