using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// Keeps the view of the fighters clear of the controls and the title's text, whatever the
/// window's size: after every frame's updates it gives the framing camera the part of the screen
/// <see cref="HudLayout.FightersView"/> leaves for the screen now showing. A follow or orbit camera,
/// which looks straight at the player's fighter, has its picture slid into that part and its field
/// of view widened until every fighter stands inside it.
/// </summary>
public sealed class FightersView : Behaviour
{
    public LevelDirector? director;

    /// <summary>Widest the field of view is opened, as a multiple of the tangent of the level's own.</summary>
    public const float MaxWiden = 2f;

    // Fighters' parts are their bodies' centres: keep them this far inside the part's edges.
    private const float Inside = 0.85f;

    private Camera? _camera;
    private float _baseFov;
    private float _widen = 1f;
    private Vector2 _centre;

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
        var cam = Camera.Main;
        if (cam == null || framing.Enabled) return;
        if (!ReferenceEquals(cam, _camera)) { _camera = cam; _baseFov = cam.FieldOfView; _widen = 1f; _centre = Vector2.Zero; }
        float tanHalf = MathF.Tan(Math.Clamp(_baseFov, 1f, 170f) * (MathF.PI / 360f));
        float need = 1f;
        var centre = Vector2.Zero;
        if (controls) need = Widening(cam, view, tanHalf, out centre);
        // Out at once (nobody may step under a button), back in and across gently.
        if (need >= _widen) { _widen = need; _centre = centre; }
        else
        {
            float ease = 1f - MathF.Exp(-3f * Time.UnscaledDeltaTime);
            _widen += (need - _widen) * ease;
            _centre += (centre - _centre) * ease;
        }
        cam.FieldOfView = 2f * MathF.Atan(_widen * tanHalf) * (180f / MathF.PI);
        cam.LensShift = new Vector2(view.X + view.Width * 0.5f - 0.5f, view.Y + view.Height * 0.5f - 0.5f) - _centre / (2f * _widen);
    }

    // How much wider than the level's own the view must be for every part of every fighter to fall
    // inside the part of the screen left for them, and where (in the unshifted view's -1..1) the
    // middle of all of them lies, to slide it to that part's middle.
    private float Widening(Camera cam, Rect view, float tanHalf, out Vector2 centre)
    {
        var inverse = Quaternion.Conjugate(cam.Transform.Rotation);
        var eye = cam.Transform.Position;
        float aspect = cam.Aspect;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var d = director!;
        for (int i = -1; i < d.Opponents.Count; i++)
        {
            var fighter = (i < 0 ? d.Player : d.Opponents[i])?.ragdollCharacter;
            if (fighter == null || !fighter.GameObject.ActiveInHierarchy) continue;
            var parts = fighter.PlayerParts;
            for (int p = 0; p < parts.Length; p++)
            {
                if (parts[p] == null) continue;
                var local = Vector3.Transform(parts[p].Transform.Position - eye, inverse);
                if (local.Z < cam.NearClipPlane + 0.5f) continue;
                var ndc = new Vector2(local.X / (local.Z * tanHalf * aspect), local.Y / (local.Z * tanHalf));
                min = Vector2.Min(min, ndc);
                max = Vector2.Max(max, ndc);
            }
        }
        if (min.X > max.X) { centre = Vector2.Zero; return 1f; }
        centre = (min + max) * 0.5f;
        float k = MathF.Max(1f, MathF.Max((max.X - min.X) * 0.5f / (view.Width * Inside), (max.Y - min.Y) * 0.5f / (view.Height * Inside)));
        return MathF.Min(k, MaxWiden);
    }
}
