using System.Numerics;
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
        var view = controls
            ? HudLayout.FightersView(Screen.Width, Screen.Height, BannerResizer.CalculateBannerHeight(Screen.Dpi), showing == GameScreens.Title)
            : FramingSolver.FullView;
        framing.Viewport = view;
        // A follow or orbit camera looks straight at the player's fighter: slide its picture so that
        // point sits in the middle of the part left for the fighters, not under the title's text.
        var cam = Camera.Main;
        if (cam != null)
            cam.LensShift = framing.Enabled ? Vector2.Zero : new Vector2(view.X + view.Width * 0.5f - 0.5f, view.Y + view.Height * 0.5f - 0.5f);
    }
}
