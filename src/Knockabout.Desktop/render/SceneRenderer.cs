using System.Numerics;
using Knockabout.Platform;
using Raylib_cs;
using static Knockabout.Desktop.RlSpace;
using PCamera = Knockabout.Platform.Camera;
using RColor = Raylib_cs.Color;

namespace Knockabout.Desktop;

/// <summary>Draws the 3D view of a scene through its main camera. Reads the scene; never changes it.</summary>
internal sealed partial class SceneRenderer : IDisposable
{
    private LitShapes? _shapes;

    /// <summary>Needs the window (it makes meshes and a shader).</summary>
    public SceneRenderer() => _shapes = new LitShapes();

    public void Dispose()
    {
        _shapes?.Dispose();
        _shapes = null;
        foreach (var m in _floors.Values) Raylib.UnloadModel(m);
        _floors.Clear();
    }

    // One textured plane per kind of floor: a checker of whole tiles, made once.
    private readonly Dictionary<(int, int, uint, uint, float, float), Model> _floors = new();

    private unsafe Model FloorModel(ArenaFloor floor, int nx, int nz, RColor a, RColor b)
    {
        var key = (nx, nz, Pack(a), Pack(b), floor.Size.X, floor.Size.Y);
        if (_floors.TryGetValue(key, out var model)) return model;
        const int px = 8;
        var img = Raylib.GenImageChecked(nx * px, nz * px, px, px, a, b);
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Point);
        model = Raylib.LoadModelFromMesh(Raylib.GenMeshPlane(nx * floor.TileSize, nz * floor.TileSize, 1, 1));
        model.Materials[0].Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
        _floors[key] = model;
        return model;
    }

    private static uint Pack(RColor c) => (uint)(c.R << 24 | c.G << 16 | c.B << 8 | c.A);

    private static readonly Knockabout.Platform.Color LandColor = new(0.55f, 0.62f, 0.5f);

    public void Draw(Scene scene, RenderRegistry registry, int width, int height)
    {
        var cam = scene.GetSystem<CameraRegistry>().Main;
        if (cam == null)
        {
            Raylib.ClearBackground(new RColor(20, 22, 28, 255));
            return;
        }
        DrawSky(cam, width, height);

        Rlgl.SetClipPlanes(Math.Max(0.01f, cam.NearClipPlane), Math.Max(cam.NearClipPlane + 0.01f, cam.FarClipPlane));
        var view = ToRaylibCamera(cam, scene.FindSystem<CameraShake>()?.Offset ?? Vector3.Zero);
        Raylib.BeginMode3D(view);
        _shapes!.Begin(ToRl(SunDirection), view.Position);
        foreach (var floor in registry.Floors)
            if (floor.GameObject.ActiveInHierarchy) DrawFloor(floor);
        float floorY = registry.Floors.Count > 0 ? registry.Floors[0].Transform.Position.Y : 0f;
        DrawColliders(registry, floorY);
        DrawParticles(registry);
        Raylib.EndMode3D();
    }

    public static Camera3D ToRaylibCamera(PCamera cam, Vector3 shake)
    {
        var t = cam.Transform;
        var pos = t.Position + shake;
        return new Camera3D
        {
            Position = ToRl(pos),
            Target = ToRl(pos + t.Forward),
            Up = ToRl(t.Up),
            FovY = cam.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
    }

    private static void DrawSky(PCamera cam, int width, int height)
    {
        var sky = cam.GetComponent<SkyGradient>();
        if (sky == null)
        {
            Raylib.ClearBackground(ToRl(cam.BackgroundColor));
            return;
        }
        // Open land up to the horizon (the clear colour, which costs no drawing), sky above it.
        Raylib.ClearBackground(ToRl(LandColor));
        // The horizon sits where the camera's pitch puts it; above it the sky darkens to the top colour.
        float pitch = MathF.Asin(Math.Clamp(cam.Transform.Forward.Y, -1f, 1f));
        float tanHalf = MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        float horizon = height * 0.5f * (1f + MathF.Tan(pitch) / tanHalf);
        int hy = (int)Math.Clamp(horizon, 0f, height);
        if (hy > 0) Raylib.DrawRectangleGradientV(0, 0, width, hy, ToRl(sky.Top), ToRl(sky.Horizon));
    }

    private unsafe void DrawFloor(ArenaFloor floor)
    {
        var c = floor.Transform.Position;
        float hx = floor.Size.X * 0.5f, hz = floor.Size.Y * 0.5f;
        float tile = Math.Max(0.1f, floor.TileSize);
        int nx = Math.Max(1, (int)MathF.Ceiling(floor.Size.X / tile));
        int nz = Math.Max(1, (int)MathF.Ceiling(floor.Size.Y / tile));
        var a = ToRl(floor.Color);
        var b = ToRl(floor.AlternateColor);

        Raylib.DrawModel(FloorModel(floor, nx, nz, a, b), ToRl(c), 1f, Raylib_cs.Color.White);

        if (!floor.Boundary) return;
        float h = floor.BoundaryHeight, w = 0.15f;
        var bc = ToRl(floor.BoundaryColor);
        var y = c.Y + h * 0.5f;
        var q = Quaternion.Identity;
        _shapes!.Box(ToRl(new Vector3(c.X - hx - w * 0.5f, y, c.Z)), q, new Vector3(w, h, floor.Size.Y + 2 * w), bc);
        _shapes.Box(ToRl(new Vector3(c.X + hx + w * 0.5f, y, c.Z)), q, new Vector3(w, h, floor.Size.Y + 2 * w), bc);
        _shapes.Box(ToRl(new Vector3(c.X, y, c.Z - hz - w * 0.5f)), q, new Vector3(floor.Size.X, h, w), bc);
        _shapes.Box(ToRl(new Vector3(c.X, y, c.Z + hz + w * 0.5f)), q, new Vector3(floor.Size.X, h, w), bc);
    }
}
