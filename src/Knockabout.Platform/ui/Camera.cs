using System.Numerics;

namespace Knockabout.Platform;

/// <summary>
/// A perspective camera looking along its object's +z with +y up and +x to the screen's right.
/// Screen points are pixels with the origin at the bottom left; their z is the depth along the
/// camera's forward axis in world units.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>The tag that makes a camera the main one.</summary>
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    /// <summary>Nothing nearer than this is drawn (world units).</summary>
    public float NearClipPlane { get; set; } = 0.3f;
    /// <summary>Nothing farther than this is drawn (world units).</summary>
    public float FarClipPlane { get; set; } = 1000f;
    /// <summary>What fills the screen behind the scene.</summary>
    public Color BackgroundColor { get; set; } = new(0.45f, 0.62f, 0.85f);

    /// <summary>
    /// Moves the picture on the screen without turning the camera, in fractions of the screen's width
    /// and height: (0, -0.1) draws what the camera looks at a tenth of the height below the centre.
    /// </summary>
    public Vector2 LensShift { get; set; }

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera; null when none.</summary>
    public static Camera? Main => Scene.CurrentOrNull?.GetSystem<CameraRegistry>().Main;

    /// <summary>Width over height of the surface it draws on.</summary>
    public float Aspect => (float)PixelWidth / PixelHeight;
    /// <summary>The surface's width in pixels.</summary>
    public int PixelWidth => Screen.Width;
    /// <summary>The surface's height in pixels.</summary>
    public int PixelHeight => Screen.Height;

    internal override void OnAddedInternal() => GameObject.Scene.GetSystem<CameraRegistry>().Add(this);
    internal override void OnRemovedInternal() => GameObject.Scene.GetSystem<CameraRegistry>().Remove(this);

    private float TanHalfFov => MathF.Tan(Math.Clamp(FieldOfView, 0.01f, 179f) * (MathF.PI / 360f));

    /// <summary>Pixels from the bottom left, z = depth in front of the camera (negative behind it).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        float z = local.Z;
        // On the camera plane the projection is undefined; report the screen centre there.
        float d = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
        float t = TanHalfFov;
        float ndcX = local.X / (d * t * Aspect) + 2f * LensShift.X;
        float ndcY = local.Y / (d * t) + 2f * LensShift.Y;
        return new Vector3((ndcX + 1f) * 0.5f * PixelWidth, (ndcY + 1f) * 0.5f * PixelHeight, z);
    }

    /// <summary>The world point at a screen pixel and a depth (the point's z).</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var dir = LocalDirectionThrough(screen.X, screen.Y);
        return Transform.Position + Vector3.Transform(dir * screen.Z, Transform.Rotation);
    }

    /// <summary>The ray from the near plane through a screen pixel, for picking.</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    /// <summary>The ray from the near plane through a screen pixel (origin bottom left), for picking.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var dir = LocalDirectionThrough(screen.X, screen.Y);
        var rot = Transform.Rotation;
        return new Ray(Transform.Position + Vector3.Transform(dir * NearClipPlane, rot), Vector3.Transform(dir, rot));
    }

    // A camera-space direction with z = 1 through the pixel.
    private Vector3 LocalDirectionThrough(float px, float py)
    {
        float t = TanHalfFov;
        float ndcX = 2f * px / PixelWidth - 1f - 2f * LensShift.X;
        float ndcY = 2f * py / PixelHeight - 1f - 2f * LensShift.Y;
        return new Vector3(ndcX * t * Aspect, ndcY * t, 1f);
    }
}

/// <summary>Keeps the scene's cameras in creation order so <see cref="Camera.Main"/> needs no search of the scene.</summary>
public sealed class CameraRegistry : SceneSystem
{
    private readonly List<Camera> _cameras = new(4);

    /// <summary>The scene's cameras in creation order.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    internal void Add(Camera c) => _cameras.Add(c);
    internal void Remove(Camera c) => _cameras.Remove(c);

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera; null when none.</summary>
    public Camera? Main
    {
        get
        {
            Camera? first = null;
            for (int i = 0; i < _cameras.Count; i++)
            {
                var c = _cameras[i];
                if (!c.IsActiveAndEnabled) continue;
                if (c.CompareTag(Camera.MainCameraTag)) return c;
                first ??= c;
            }
            return first;
        }
    }
}
