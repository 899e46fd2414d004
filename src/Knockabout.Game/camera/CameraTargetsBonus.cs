using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// Frames the player together with a bonus object, rebuilt every physics step; while the title
/// shows, the opponents too, so the one the player is about to fight is on the screen. A taken
/// orb leaves the framing in the frame it is taken, not at the next physics step (a frame
/// without one framed it still).
/// </summary>
public sealed class CameraTargetsBonus : Behaviour
{
    public FramingCamera? cameraMultiTarget;
    public GameObject? bonusObject;

    private readonly List<GameObject> _list = new(2);
    private readonly TargetListBuffer _buffer = new();
    private LevelDirector? _director;
    private bool _looked;
    private bool _bonusListed;
    private GameObject? _orbOf;
    private PowerBonus? _orb;

    public void UpdateCameraTargets()
    {
        _list.Clear();
        CameraTargetMarkers.AddMarker(_list, GameObject.FindWithTag("Player"));
        _bonusListed = BonusInView();
        if (_bonusListed) _list.Add(bonusObject!);
        if (!_looked) { _director = GameObject.Scene.FindObjectOfType<LevelDirector>(); _looked = true; }
        if (_director != null && _director.screens?.Showing == GameScreens.Title)
        {
            var opponents = _director.Opponents;
            for (int i = 0; i < opponents.Count; i++)
                if (opponents[i].ragdollCharacter is { } r) CameraTargetMarkers.AddMarker(_list, r.GameObject);
        }
        if (cameraMultiTarget != null) cameraMultiTarget.SetTargets(_buffer.Take(_list));
    }

    private bool BonusInView()
    {
        if (bonusObject == null) return false;
        if (!ReferenceEquals(_orbOf, bonusObject)) { _orbOf = bonusObject; _orb = bonusObject.GetComponent<PowerBonus>(); }
        return _orb == null || !_orb.Taken;
    }

    protected override void FixedUpdate() => UpdateCameraTargets();

    protected override void LateUpdate()
    {
        if (_bonusListed && !BonusInView()) UpdateCameraTargets();
    }
}
