using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// Keeps the framing camera's view of the fighters clear of the controls and the title's text,
/// whatever the window's size: after every frame's updates it gives the camera the part of the
/// screen <see cref="HudLayout.FightersView"/> leaves for the screen now showing.
/// </summary>
public sealed class FightersView : Behaviour
{
    public LevelDirector? director;

    protected override void LateUpdate()
    {
        var framing = director?.framing;
        if (framing == null) return;
        var showing = director?.screens?.Showing;
        bool controls = showing is GameScreens.Title or GameScreens.Hud;
        framing.Viewport = controls
            ? HudLayout.FightersView(Screen.Width, Screen.Height, BannerResizer.CalculateBannerHeight(Screen.Dpi), showing == GameScreens.Title)
            : FramingSolver.FullView;
    }
}
