/*
 * Draws the scene's colliders as solid lit shapes with flat shadows, and particle bursts as small
 * cubes. DrawColliders walks the registry twice, shadows then solids, and both passes ask Visible
 * whether a collider shows and Place where it stands. While _replay is set, Place and Point use
 * the replay's poses instead of the live transforms, so the same code draws both. Geometry is
 * worked out in world space and mirrored by ToRl only on its way to a draw call. _shapes must
 * exist before DrawColliders runs.
 */
using System.Numerics;
using Knockabout.Game;
using Knockabout.Platform;
using Raylib_cs;
using static Knockabout.Desktop.RlSpace;
using PColor = Knockabout.Platform.Color;
using RColor = Raylib_cs.Color;

namespace Knockabout.Desktop;

internal sealed partial class SceneRenderer
{
    private static readonly PColor DefaultShape = new(0.7f, 0.7f, 0.72f);
    private static readonly RColor FaceColor = new(25, 22, 30, 255);
    private static readonly Vector3 SunDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.45f));

    private void DrawColliders(RenderRegistry registry, float floorY)
    {
        var shapes = _shapes!;
        // Shadows first, flat on the floor and without depth, so they neither flicker against the
        // floor nor hide what stands on them (the shapes drawn next cover them).
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        foreach (var c in registry.Colliders)
        {
            // The pattern matches only a ShapeColor that turns shadows off; a collider without one
            // still casts a shadow.
            if (!Visible(c, out var look) || look is { CastShadow: false }) continue;
            if (!Place(c, out _, out _, out var offset)) continue;
            DrawShadow(c, floorY, offset);
        }
        // The shadow cylinders are only queued until a flush. Without this one they could be drawn
        // after the depth test is back on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();

        foreach (var c in registry.Colliders)
        {
            if (!Visible(c, out var look)) continue;
            var color = ToRl(look?.Color ?? DefaultShape);
            if (!Place(c, out var origin, out var rot, out _)) continue;
            var scale = c.Transform.LossyScale;
            switch (c)
            {
                case SphereCollider s:
                {
                    var centre = Point(c, s.Center, origin, rot);
                    // A sphere stays round under an uneven scale by taking the largest axis:
                    // radius 0.5 at scale (1, 2, 1) is drawn with radius 1.
                    float r = s.Radius * MaxAbs(scale);
                    shapes.Sphere(ToRl(centre), r, color);
                    if (look is { Face: true }) DrawFace(shapes, centre, rot, r);
                    break;
                }
                case BoxCollider b:
                    // A mirrored object has a negative scale; Abs keeps the box's sizes positive.
                    shapes.Box(ToRl(Point(c, b.Center, origin, rot)), ToRl(rot), Abs(b.Size * scale), color);
                    break;
                case CapsuleCollider cap:
                {
                    CapsuleEnds(cap, origin, rot, out var a, out var e, out float r);
                    shapes.Capsule(ToRl(a), ToRl(e), r, color);
                    // The midpoint of the two ends is the capsule's centre, so the face sits
                    // halfway along it.
                    if (look is { Face: true }) DrawFace(shapes, (a + e) * 0.5f, rot, r);
                    break;
                }
            }
        }
    }

    /// <summary>
    /// A solid collider without a ShapeColor is visible and leaves look null, so callers must allow
    /// for that. A trigger shows only when the ShapeColor found is on its own object; one found on
    /// a parent does not reveal it.
    /// </summary>
    private static bool Visible(Collider c, out ShapeColor? look)
    {
        look = null;
        if (!c.GameObject.ActiveInHierarchy) return false;
        look = c.GetComponentInParent<ShapeColor>();
        if (look != null && !look.Visible) return false;
        // Pick-up zones and other triggers are not bodies; draw them only when asked to.
        return !c.IsTrigger || (look != null && ReferenceEquals(look.GameObject, c.GameObject));
    }

    /// <summary>
    /// Null means the live scene is drawn. Place and Point both branch on it, so it must not change
    /// between their calls for one collider.
    /// </summary>
    private KnockoutReplay? _replay;

    // Where a shape's object stands this frame: live, or where a knockout replay has it (false: not drawn).
    private bool Place(Collider c, out Vector3 origin, out Quaternion rotation, out Vector3 offset)
    {
        var t = c.Transform;
        rotation = t.Rotation;
        offset = Vector3.Zero;
        origin = default; // live points go through the transform itself
        if (_replay == null) return true;
        // The offset is how far the replay moves the shape from its live position: live x = 5 and
        // replayed x = 2 give −3. DrawShadow needs it because it starts from the live bounds. A
        // placement that is neither case keeps the live pose and a zero offset.
        var live = origin = t.Position;
        switch (_replay.Pose(c, out var p, out var q))
        {
            case KnockoutReplay.Placement.Absent: return false;
            case KnockoutReplay.Placement.Replayed: origin = p; rotation = q; offset = p - live; break;
        }
        return true;
    }

    // A point of the shape in the world: through its transform live, from the replayed pose otherwise.
    private Vector3 Point(Collider c, Vector3 local, Vector3 origin, Quaternion rotation) =>
        _replay == null ? c.Transform.TransformPoint(local) : origin + Vector3.Transform(local * c.Transform.LossyScale, rotation);

    /// <summary>
    /// Finds the centres of the two end caps, not the tips. Height scales along the capsule's axis
    /// and radius by the larger of the other two. With height 2, radius 0.5, the y axis and scale
    /// (1, 2, 1), the radius stays 0.5 and half is 2 × 2 × 0.5 − 0.5 = 1.5.
    /// </summary>
    private void CapsuleEnds(CapsuleCollider cap, Vector3 origin, Quaternion rotation, out Vector3 a, out Vector3 b, out float radius)
    {
        var t = cap.Transform;
        var s = Abs(t.LossyScale);
        var axis = cap.Direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };
        float along = cap.Direction switch { 0 => s.X, 2 => s.Z, _ => s.Y };
        float across = cap.Direction switch { 0 => MathF.Max(s.Y, s.Z), 2 => MathF.Max(s.X, s.Y), _ => MathF.Max(s.X, s.Z) };
        radius = cap.Radius * across;
        // A height below the diameter would turn this negative; at 0 both ends meet and the
        // capsule is drawn as a sphere.
        float half = MathF.Max(0f, cap.Height * along * 0.5f - radius);
        var centre = Point(cap, cap.Center, origin, rotation);
        var dir = Vector3.Transform(axis, rotation) * half;
        a = centre - dir;
        b = centre + dir;
    }

    // Two eyes and a mouth on the side the shape's object faces (its +z).
    private static void DrawFace(LitShapes shapes, Vector3 centre, Quaternion rot, float r)
    {
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        float eye = r * 0.15f;
        foreach (float side in stackalloc float[] { -1f, 1f })
        {
            // Normalizing first puts both eyes at the same depth, 0.93 r from the centre. With an
            // eye radius of 0.15 r they stand out to 1.08 r, just proud of the surface.
            var p = centre + Vector3.Normalize(fwd + up * 0.22f + right * (0.34f * side)) * (r * 0.93f);
            shapes.Sphere(ToRl(p), eye, FaceColor);
        }
        var mouth = centre + Vector3.Normalize(fwd - up * 0.32f) * (r * 0.9f);
        shapes.Ellipsoid(ToRl(mouth), ToRl(rot), new Vector3(r * 0.3f, r * 0.06f, r * 0.08f), FaceColor);
    }

    private static void DrawShadow(Collider c, float floorY, Vector3 offset)
    {
        var b = c.Bounds;
        var centre = b.Center + offset;
        float height = centre.Y - floorY;
        // A shape centred more than 0.05 below the floor casts no shadow; the margin tolerates
        // slight sinking.
        if (height < -0.05f) return;
        float radius = MathF.Max(b.Extents.X, b.Extents.Z) * 1.1f;
        // Higher parts cast fainter, wider shadows.
        float fade = Math.Clamp(1f - height / 3f, 0f, 1f);
        if (fade <= 0f || radius <= 0f) return;
        var col = new RColor((byte)0, (byte)0, (byte)0, (byte)(70 * fade));
        // At floor height fade is 1, so alpha is 70 and the radius factor 0.8. At height 1.5 fade
        // is 0.5, giving alpha 35 and factor 0.95; from height 3 up nothing is drawn. The small
        // lift keeps the disc just above the floor.
        Raylib.DrawCylinder(ToRl(new Vector3(centre.X, floorY + 0.005f, centre.Z)), radius * (1.1f - 0.3f * fade), radius * (1.1f - 0.3f * fade), 0.002f, 20, col);
    }

    private static void DrawParticles(RenderRegistry registry)
    {
        foreach (var p in registry.Particles)
        {
            if (!p.GameObject.ActiveInHierarchy) continue;
            float fade = p.Fade;
            if (fade <= 0f) continue;
            var col = ToRl(p.Colour.WithAlpha(p.Colour.A * fade));
            // Size counts as half an edge: 0.05 draws a cube 0.1 wide.
            float size = p.Size * 2f;
            var points = p.Positions;
            for (int i = 0; i < points.Length; i++) Raylib.DrawCube(ToRl(points[i]), size, size, size, col);
        }
    }

    private static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}
