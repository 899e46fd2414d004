namespace Knockabout.Services;

/// <summary>
/// Puts the local ad network on screen and answers the player for it: makes its overlay on the
/// first frame it is needed, lets Esc close a house ad (once it may be closed) or the diagnostics
/// panel, advances the network in real time and holds the game under a full-screen ad.
/// </summary>
public sealed class AdOverlayController
{
    private readonly Scene _scene;
    private readonly AdPause _pause;
    private AdOverlayView? _overlay;

    /// <summary>A controller for the overlay of <paramref name="scene"/>; the overlay itself is made on the first frame it is needed.</summary>
    public AdOverlayController(Scene scene)
    {
        _scene = scene;
        _pause = new AdPause(scene.Clock);
    }

    /// <summary>Whether the overlay is put on screen (its house ads, banner, diagnostics).</summary>
    public bool ShowOverlay { get; set; } = true;

    // Esc over a full-screen ad or the diagnostics panel belongs to them, never also to the pause
    // menu under them.
    internal void ReadInput(SimulatedAdNetwork sim)
    {
        var input = _scene.Input;
        if (!input.GetKeyDown(KeyCode.Escape)) return;
        if (sim.Overlay.FullScreen != null) sim.CloseFullScreen();
        else if (sim.Overlay.DiagnosticsVisible) sim.CloseMediationDebugger();
        else return;
        input.Use(KeyCode.Escape);
    }

    internal void Advance(SimulatedAdNetwork sim)
    {
        if (_overlay == null && ShowOverlay) _overlay = AdOverlayView.Create(_scene, sim);
        sim.Advance(_scene.Clock.UnscaledDeltaTime);
        _pause.Follow(sim.Overlay.FullScreen != null);
    }
}
