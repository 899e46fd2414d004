using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// On a fighter's camera/health-bar anchor: frames every fighter that has a health bar and keeps
/// the bars pinned above their fighters on screen. Bars are searched for only while none were found.
/// </summary>
public sealed class CameraTargetAndHbController : Behaviour
{
    public FramingCamera? cameraMultiTarget;
    public Vector2 healthBarOffset;
    public GameObject[] healthbars = Array.Empty<GameObject>();

    private readonly List<GameObject> _list = new(4);
    private readonly List<GameObject> _found = new(4);
    private bool _placed;

    public void UpdateCameraTargets()
    {
        // Retried every step while a level has no bars: look without allocating.
        GameObject.FindGameObjectsWithTag("Healthbar", _found);
        healthbars = _found.Count == 0 ? Array.Empty<GameObject>() : _found.ToArray();
        if (healthbars.Length == 0) return;
        _list.Clear();
        foreach (var bar in healthbars)
        {
            var target = bar.GetComponent<HealthTarget>();
            if (target == null || target.targetCharacter == null) continue;
            CameraTargetMarkers.AddMarker(_list, target.targetCharacter);
        }
        if (cameraMultiTarget != null) cameraMultiTarget.SetTargets(_list.ToArray());
    }

    protected override void FixedUpdate() => Place();

    // A frame drawn before the first physics step still shows the bars over their fighters.
    protected override void LateUpdate()
    {
        if (!_placed) Place();
    }

    // Bars found in a step are placed in it too: the first frames drew them where they were made,
    // stacked in the screen's middle.
    private void Place()
    {
        if (healthbars.Length == 0) UpdateCameraTargets();
        if (healthbars.Length == 0) return;
        CameraTargetMarkers.PlaceBars(healthbars, cameraMultiTarget, healthBarOffset);
        _placed = true;
    }
}
