/*
 * Checks the mapping between world points and screen pixels in both directions, and the choice of
 * the main camera. The tests build a fresh Scene, take cameras from MakeCamera, and either compare
 * projected points with numbers worked out by hand or send a pixel out as a ray and project it
 * back. One test reports a screen size of its own; the hand-worked pixel figures elsewhere rest on
 * the 1280x720 a new scene starts with.
 */
using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Tests.Ui;

using Camera = Knockabout.Platform.Camera;

public class CameraTests
{
    /// <summary>
    /// The default tag makes the camera a candidate for Camera.Main, so a test wanting a plain one
    /// must pass another tag. Position is set before LookAt because the direction depends on where
    /// the object stands.
    /// </summary>
    private static Camera MakeCamera(Scene scene, Vector3 pos, Vector3 lookAt, string tag = "MainCamera")
    {
        var go = new GameObject(scene, "cam") { Tag = tag };
        go.Transform.Position = pos;
        go.Transform.LookAt(lookAt);
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        return cam;
    }

    /// <summary>
    /// The last row is off both axes: the focal length is 360 / tan(30°) = 623.54 pixels, so x =
    /// 640 - 2/4 · 623.54 = 328.23 and y = 360 + 1/4 · 623.54 = 515.88.
    /// </summary>
    [Theory]
    // Camera at the origin looking along +z on a 1280x720 screen, 60 degrees vertical field of view.
    [InlineData(0f, 0f, 10f, 640f, 360f)]
    [InlineData(0f, 5.773503f, 10f, 640f, 720f)]      // top edge: tan(30°)·10
    [InlineData(0f, -5.773503f, 10f, 640f, 0f)]       // bottom edge, origin at the bottom left
    [InlineData(10.264006f, 0f, 10f, 1280f, 360f)]    // +x is to the right: tan(30°)·aspect·10
    [InlineData(-2f, 1f, 4f, 328.23f, 515.88f)]
    public void ProjectsLikeAPinholeWithOriginBottomLeft(float x, float y, float z, float sx, float sy)
    {
        var scene = new Scene();
        var cam = MakeCamera(scene, Vector3.Zero, Vector3.UnitZ);
        var p = cam.WorldToScreenPoint(new Vector3(x, y, z));
        Assert.Equal(sx, p.X, 0.5f);
        Assert.Equal(sy, p.Y, 0.5f);
        Assert.Equal(z, p.Z, 1e-4f);
    }

    // A shifted lens slides the picture by its fraction of the screen; the view's direction stays.
    [Fact]
    public void ALensShiftSlidesThePicture()
    {
        var scene = new Scene();
        var cam = MakeCamera(scene, Vector3.Zero, Vector3.UnitZ);
        cam.LensShift = new Vector2(0.1f, -0.2f);
        var p = cam.WorldToScreenPoint(new Vector3(0f, 0f, 10f));
        // The shift counts in whole screen sizes: 0.1 · 1280 = 128 pixels right and 0.2 · 720 =
        // 144 pixels down.
        Assert.Equal(640f + 128f, p.X, 0.5f);
        Assert.Equal(360f - 144f, p.Y, 0.5f);
    }

    [Fact]
    public void DepthIsAlongTheCameraAxisAndFollowsItsPose()
    {
        var scene = new Scene();
        var cam = MakeCamera(scene, new Vector3(-9f, 3f, 2f), new Vector3(0f, 1f, 2f));
        var target = new Vector3(0f, 1f, 2f);
        var p = cam.WorldToScreenPoint(target);
        Assert.Equal(640f, p.X, 0.5f);
        Assert.Equal(360f, p.Y, 0.5f);
        // The target lies on the camera's axis, so its depth equals the plain distance, sqrt(81 +
        // 4) = 9.22.
        Assert.Equal(Vector3.Distance(cam.Transform.Position, target), p.Z, 1e-3f);
        // Looking along +x, the world's -z is on the screen's right.
        Assert.True(cam.WorldToScreenPoint(target - Vector3.UnitZ).X > 640f);
        // A point behind the camera keeps a negative depth, which lets callers tell it from one in
        // front.
        Assert.True(cam.WorldToScreenPoint(new Vector3(-20f, 1f, 2f)).Z < 0f);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(640f, 360f, 0f, 0f)]
    [InlineData(1279f, 719f, 0f, 0f)]
    [InlineData(100f, 600f, 0f, 0f)]
    [InlineData(100f, 600f, 0.1f, -0.2f)]
    [InlineData(1200f, 50f, -0.05f, 0.15f)]
    public void RayThroughAPixelProjectsBackOntoIt(float px, float py, float shiftX, float shiftY)
    {
        var scene = new Scene();
        var cam = MakeCamera(scene, new Vector3(1f, 2f, -5f), new Vector3(0f, 1f, 3f));
        cam.LensShift = new Vector2(shiftX, shiftY);
        var ray = cam.ScreenPointToRay(new Vector2(px, py));
        Assert.Equal(1f, ray.Direction.Length(), 1e-4f);
        foreach (var d in new[] { 1f, 7f, 40f })
        {
            var back = cam.WorldToScreenPoint(ray.GetPoint(d));
            Assert.Equal(px, back.X, 0.05f);
            Assert.Equal(py, back.Y, 0.05f);
        }
        // Here z is depth along the camera's axis, not length along the ray; the two differ for a
        // pixel away from the centre.
        var w = cam.ScreenToWorldPoint(new Vector3(px, py, 12f));
        Assert.Equal(12f, cam.WorldToScreenPoint(w).Z, 1e-3f);
    }

    [Fact]
    public void ProjectionUsesTheReportedScreenSize()
    {
        var scene = new Scene();
        var cam = MakeCamera(scene, Vector3.Zero, Vector3.UnitZ);
        // The size changes after the camera was made, so the projection must read it at the call.
        // With a square screen the aspect is 1 and tan(30°)·10 reaches the edge on both axes.
        scene.GetSystem<Display>().Report(800, 800, 160f);
        Assert.Equal(800, Screen.Width);
        Assert.Equal(160f, Screen.Dpi);
        var p = cam.WorldToScreenPoint(new Vector3(5.773503f, 5.773503f, 10f));
        Assert.Equal(800f, p.X, 0.5f);
        Assert.Equal(800f, p.Y, 0.5f);
    }

    [Fact]
    public void MainIsTheFirstEnabledTaggedCameraElseTheFirstCamera()
    {
        var scene = new Scene();
        Assert.Null(Camera.Main);
        var plain = MakeCamera(scene, Vector3.Zero, Vector3.UnitZ, tag: "Untagged");
        Assert.Same(plain, Camera.Main);
        var main1 = MakeCamera(scene, Vector3.Zero, Vector3.UnitZ);
        var main2 = MakeCamera(scene, Vector3.Zero, Vector3.UnitZ);
        Assert.Same(main1, Camera.Main);
        main1.Enabled = false;
        Assert.Same(main2, Camera.Main);
        main2.GameObject.SetActive(false);
        Assert.Same(plain, Camera.Main);
        scene.DestroyImmediate(plain.GameObject);
        // main1 is disabled and main2 inactive, yet both still exist: the fallback does not pick
        // them either.
        Assert.Null(Camera.Main);
    }
}
