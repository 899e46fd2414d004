using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// Frames the player and the opponent (the enemy, else the boss) and pins every health bar above
/// its fighter, both refreshed every physics step so late bars are picked up too.
/// </summary>
public sealed class CameraTargetsTodo : Behaviour
{
    public FramingCamera? cameraMultiTarget;
    public Vector2 healthBarOffset;
    public GameObject[] healthbars = Array.Empty<GameObject>();
    public GameObject[] denemes = Array.Empty<GameObject>();

    private readonly List<GameObject> _list = new(2);
    private readonly TargetListBuffer _buffer = new();
    private readonly List<GameObject> _found = new(4);

    public void UpdateCameraTargets()
    {
        _list.Clear();
        CameraTargetMarkers.AddMarker(_list, GameObject.FindWithTag("Player"));
        var opponent = GameObject.FindWithTag("Enemy");
        if (opponent == null) opponent = GameObject.FindWithTag("Boss");
        CameraTargetMarkers.AddMarker(_list, opponent);
        denemes = _buffer.Take(_list);
        if (cameraMultiTarget != null) cameraMultiTarget.SetTargets(denemes);
    }

    protected override void FixedUpdate()
    {
        UpdateCameraTargets();
        RefreshHealthbars();
        CameraTargetMarkers.PlaceBars(healthbars, cameraMultiTarget, healthBarOffset);
    }

    // A new array only when the set of bars changed, so the per-step refresh does not allocate.
    private void RefreshHealthbars()
    {
        GameObject.FindGameObjectsWithTag("Healthbar", _found);
        bool same = _found.Count == healthbars.Length;
        for (int i = 0; same && i < healthbars.Length; i++) same = ReferenceEquals(_found[i], healthbars[i]);
        if (!same) healthbars = _found.ToArray();
    }
}
