using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// One gesture: a named path through the stick lattice and its icon. Shared read-only data:
/// loaded from content/gestures and never changed while the game runs.
/// </summary>
public sealed class JoystickGestureDefinition
{
    public string gestureName = "";
    public string gestureGroup = "Uncategorized";
    public List<Vector2> gesturePath = new();
    public Texture2D? gestureTexture;

    /// <summary>Where the definition came from (for messages); empty for one built in code.</summary>
    public string Source { get; init; } = "";

    /// <summary>Lower comes first in the detector's priority order; ties go by file name.</summary>
    public int Priority { get; init; }

    /// <summary>A new sprite over the whole icon, pivot at its corner; null without an icon.</summary>
    public Sprite? gestureSprite =>
        gestureTexture == null ? null : Sprite.Create(gestureTexture, new Rect(0, 0, gestureTexture.Width, gestureTexture.Height), Vector2.Zero);

    public override string ToString() => gestureName;
}
