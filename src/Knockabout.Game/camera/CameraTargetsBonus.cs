using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>Frames the player together with a bonus object, rebuilt every physics step.</summary>
public sealed class CameraTargetsBonus : Behaviour
{
    public FramingCamera? cameraMultiTarget;
    public GameObject? bonusObject;

    private readonly List<GameObject> _list = new(2);
    private readonly TargetListBuffer _buffer = new();

    public void UpdateCameraTargets()
    {
        _list.Clear();
        CameraTargetMarkers.AddMarker(_list, GameObject.FindWithTag("Player"));
        if (bonusObject != null) _list.Add(bonusObject);
        if (cameraMultiTarget != null) cameraMultiTarget.SetTargets(_buffer.Take(_list));
    }

    protected override void FixedUpdate() => UpdateCameraTargets();
}
