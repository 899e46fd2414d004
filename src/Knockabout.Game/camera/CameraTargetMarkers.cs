using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>What the camera target components share: fighters' markers and pinning bars above them.</summary>
internal static class CameraTargetMarkers
{
    public const int MarkerSlot = 10;

    /// <summary>The centre-of-mass marker of a fighter object, or null when it has none.</summary>
    public static GameObject? MarkerOf(GameObject? fighter)
    {
        if (fighter == null) return null;
        var rc = fighter.GetComponent<RagdollCharacter>();
        if (rc == null || rc.PlayerParts == null || rc.PlayerParts.Length <= MarkerSlot) return null;
        var marker = rc.PlayerParts[MarkerSlot];
        return marker != null ? marker : null;
    }

    public static void AddMarker(List<GameObject> into, GameObject? fighter)
    {
        var m = MarkerOf(fighter);
        if (m != null) into.Add(m);
    }

    /// <summary>
    /// Moves each bar to the screen point above its fighter's marker, projected with the framing
    /// camera's view (the main camera's when the level's framing is another component's).
    /// </summary>
    public static void PlaceBars(GameObject[] healthbars, FramingCamera? framing, Vector2 healthBarOffset)
    {
        var cam = framing != null ? framing.Camera : Camera.Main;
        if (cam == null) return;
        for (int i = 0; i < healthbars.Length; i++)
        {
            var bar = healthbars[i];
            if (bar == null) continue;
            var target = bar.GetComponent<HealthTarget>();
            var marker = MarkerOf(target != null ? target.targetCharacter : null);
            if (marker == null) continue;
            var world = marker.Transform.Position + new Vector3(healthBarOffset.X, healthBarOffset.Y, 0f);
            bar.Transform.Position = cam.WorldToScreenPoint(world);
        }
    }
}
