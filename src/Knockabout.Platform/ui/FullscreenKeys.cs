namespace Knockabout.Platform;

/// <summary>
/// F11, or Alt+Enter, switches the window between fullscreen and windowed (nothing without a
/// window). Read from the scene's input, so a tap between two frames counts like a held press;
/// the key is used up, so Alt+Enter does not also start a fight.
/// </summary>
public sealed class FullscreenKeys : SceneSystem
{
    /// <inheritdoc/>
    public override void InputRead()
    {
        var input = Scene.Input;
        var key = input.GetKeyDown(KeyCode.F11) ? KeyCode.F11
            : input.GetKeyDown(KeyCode.Return) && (input.GetKey(KeyCode.LeftAlt) || input.GetKey(KeyCode.RightAlt)) ? KeyCode.Return
            : KeyCode.None;
        if (key == KeyCode.None || Application.Window == null) return;
        input.Use(key);
        Application.Fullscreen = !Application.Fullscreen;
    }
}
