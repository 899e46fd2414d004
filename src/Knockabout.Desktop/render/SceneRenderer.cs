using System.Numerics;
using Knockabout.Game;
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
        if (_crowd is { } crowd) Raylib.UnloadTexture(crowd);
        _crowd = null;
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

    /// <param name="replay">While a knockout replay plays: its camera, and the shapes where it puts them.</param>
    public void Draw(Scene scene, RenderRegistry registry, int width, int height, KnockoutReplay? replay = null)
    {
        var cam = scene.GetSystem<CameraRegistry>().Main;
        if (cam == null)
        {
            Raylib.ClearBackground(new RColor(20, 22, 28, 255));
            return;
        }
        var eye = cam.Transform.Position;
        var forward = cam.Transform.Forward;
        var view = ToRaylibCamera(cam, scene.FindSystem<CameraShake>()?.Offset ?? Vector3.Zero);
        if (replay != null)
        {
            replay.Camera((float)width / Math.Max(1, height), cam.FieldOfView, out eye, out var target);
            forward = Vector3.Normalize(target - eye);
            view = new Camera3D { Position = ToRl(eye), Target = ToRl(target), Up = ToRl(Vector3.UnitY), FovY = cam.FieldOfView, Projection = CameraProjection.Perspective };
        }
        _replay = replay;
        var venue = registry.Floors.Count > 0 ? registry.Floors[0].GetComponent<ArenaVenue>() : null;
        // The live camera's lens shift places the live fighters; the replay's camera frames its own.
        var shift = replay == null ? cam.LensShift : Vector2.Zero;
        DrawSky(cam, forward, shift, width, height, venue != null ? venue.GroundColor : LandColor);

        Rlgl.SetClipPlanes(Math.Max(0.01f, cam.NearClipPlane), Math.Max(cam.NearClipPlane + 0.01f, cam.FarClipPlane));
        Raylib.BeginMode3D(view);
        if (shift != Vector2.Zero) ShiftLens(cam, width, height);
        _shapes!.Begin(ToRl(SunDirection), view.Position);
        foreach (var floor in registry.Floors)
            if (floor.GameObject.ActiveInHierarchy) DrawFloor(floor, eye);
        var main = registry.Floors.Count > 0 && registry.Floors[0].GameObject.ActiveInHierarchy ? registry.Floors[0] : null;
        if (main != null && venue != null) DrawVenue(main, venue, eye);
        float floorY = main != null ? main.Transform.Position.Y : 0f;
        DrawColliders(registry, floorY);
        if (main != null && venue != null) DrawCrowd(main, venue, eye);
        // A replay shows the bodies only: the effects stand still where the live frame left them.
        if (replay == null) DrawParticles(registry);
        if (DrawGhosts && replay == null) DrawAnimatedModels(scene);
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

    // The same view through a frustum slid sideways and up or down, as Camera.LensShift says.
    private static void ShiftLens(PCamera cam, int width, int height)
    {
        double near = Math.Max(0.01f, cam.NearClipPlane), far = Math.Max(cam.NearClipPlane + 0.01f, cam.FarClipPlane);
        double top = near * Math.Tan(cam.FieldOfView * Math.PI / 360.0);
        double right = top * width / Math.Max(1, height);
        double dx = -2.0 * cam.LensShift.X * right, dy = -2.0 * cam.LensShift.Y * top;
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Frustum(-right + dx, right + dx, -top + dy, top + dy, near, far);
        Rlgl.MatrixMode(MatrixMode.ModelView);
    }

    private static void DrawSky(PCamera cam, Vector3 forward, Vector2 shift, int width, int height, Knockabout.Platform.Color ground)
    {
        var sky = cam.GetComponent<SkyGradient>();
        if (sky == null)
        {
            Raylib.ClearBackground(ToRl(cam.BackgroundColor));
            return;
        }
        // Open land up to the horizon (the clear colour, which costs no drawing), sky above it.
        Raylib.ClearBackground(ToRl(ground));
        // The horizon sits where the camera's pitch puts it; above it the sky darkens to the top colour.
        float pitch = MathF.Asin(Math.Clamp(forward.Y, -1f, 1f));
        float tanHalf = MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        float horizon = height * 0.5f * (1f + MathF.Tan(pitch) / tanHalf) - shift.Y * height;
        int hy = (int)Math.Clamp(horizon, 0f, height);
        if (hy > 0) Raylib.DrawRectangleGradientV(0, 0, width, hy, ToRl(sky.Top), ToRl(sky.Horizon));
    }

    private unsafe void DrawFloor(ArenaFloor floor, Vector3 eye)
    {
        var c = floor.Transform.Position;
        float tile = Math.Max(0.1f, floor.TileSize);
        int nx = Math.Max(1, (int)MathF.Ceiling(floor.Size.X / tile));
        int nz = Math.Max(1, (int)MathF.Ceiling(floor.Size.Y / tile));
        var a = ToRl(floor.Color);
        var b = ToRl(floor.AlternateColor);

        Raylib.DrawModel(FloorModel(floor, nx, nz, a, b), ToRl(c), 1f, Raylib_cs.Color.White);

        if (!floor.Boundary) return;
        float h = floor.BoundaryHeight, w = 0.15f;
        var bc = ToRl(floor.BoundaryColor);
        var q = Quaternion.Identity;
        // The wall on the camera's side is left out: it would stand between the camera and the fight.
        for (int side = 0; side < ArenaSides.Count; side++)
        {
            if (ArenaSides.CutAway(side, eye, c, floor.Size)) continue;
            var n = ArenaSides.Normal(side);
            float half = ArenaSides.HalfExtent(side, floor.Size), len = ArenaSides.Length(side, floor.Size) + 2f * w;
            var size = side < 2 ? new Vector3(w, h, len) : new Vector3(len, h, w);
            _shapes!.Box(ToRl(c + n * (half + w * 0.5f) + Vector3.UnitY * (h * 0.5f)), q, size, bc);
        }
    }
}
