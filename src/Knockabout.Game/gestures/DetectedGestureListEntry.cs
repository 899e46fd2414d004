using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>One row of the detected-gesture list: the gesture's icon.</summary>
public sealed class DetectedGestureListEntry : Behaviour
{
    public Image? detectedGestureIcon;
    /// <summary>Optional: shows the gesture's name beside the icon.</summary>
    public Text? detectedGestureLabel;

    /// <summary>The gesture this entry shows (the HUD may print its name beside the icon).</summary>
    public JoystickGestureDefinition? Gesture { get; private set; }

    public void Initialize(JoystickGestureDefinition gesture)
    {
        Gesture = gesture;
        if (detectedGestureIcon != null) detectedGestureIcon.Sprite = gesture.gestureSprite;
        if (detectedGestureLabel != null) detectedGestureLabel.Content = gesture.gestureName;
    }
}
