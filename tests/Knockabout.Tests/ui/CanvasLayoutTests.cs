/*
 * Checks how RectTransform turns anchors, pivots, offsets and sizes into screen pixels under a
 * Canvas, and that StarShape draws a proper star. Tests build a canvas and images with the two
 * helpers, place or stretch them, then read ScreenRect. The screen size comes from the scene's
 * Display, and a canvas takes up a new one through a refresh: Refresh on itself, RefreshAll on the
 * registry, or a tick of the game loop. Y runs upward from the bottom left throughout.
 */
using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Tests.Ui;

public class CanvasLayoutTests
{
    /// <summary>
    /// Refresh comes after ReferenceHeight is set, so the scale is already worked out when the
    /// canvas is returned and tests need no game loop. A test that wants another screen size must
    /// report it before calling this. The default height of 0 leaves elements at one unit per
    /// pixel.
    /// </summary>
    private static Canvas MakeCanvas(Scene scene, float referenceHeight = 0f)
    {
        var go = new GameObject(scene, "canvas");
        var c = go.AddComponent<Canvas>();
        c.ReferenceHeight = referenceHeight;
        c.Refresh();
        return c;
    }

    /// <summary>
    /// The image joins the parent's scene, and passing false to SetParent means its world position
    /// is not preserved when it is attached. Its RectTransform is used by the tests without being
    /// added here.
    /// </summary>
    private static Image MakeImage(Transform parent, string name = "img")
    {
        var go = new GameObject(parent.GameObject.Scene, name);
        go.Transform.SetParent(parent, false);
        return go.AddComponent<Image>();
    }

    // An element lays itself out in its parent's rectangle, or its canvas, or nothing: whichever
    // the parent holds now, as those components come and go.
    [Fact]
    public void AnElementFollowsWhatItsParentHoldsAsItComesAndGoes()
    {
        var scene = new Scene();
        scene.GetSystem<Display>().Report(1280, 720, 96f);
        var holder = new GameObject(scene, "holder");
        var child = MakeImage(holder.Transform).RectTransform;
        child.Stretch(left: 10f, right: 10f);
        // A local function rather than a stored value, so the rectangle is read afresh after every
        // change to the holder.
        Vector2 Size() => new(child.Rect.Width, child.Rect.Height);

        // Stretching subtracts the margins from the parent's size, and with no parent area that
        // gives 0 - 10 - 10 = -20: the width is not clamped at zero. The same margins explain the
        // later widths, such as 1280 - 20 = 1260 and 300 - 20 = 280.
        Assert.Equal(new Vector2(-20f, 0f), Size());              // a plain object: no area
        var canvas = holder.AddComponent<Canvas>();
        Assert.Equal(new Vector2(1260f, 720f), Size());
        var rect = holder.AddComponent<RectTransform>();
        rect.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(300f, 100f));
        Assert.Equal(new Vector2(280f, 100f), Size());            // its rectangle comes before the canvas
        var second = holder.AddComponent<RectTransform>();
        second.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(50f, 50f));
        Assert.Equal(new Vector2(280f, 100f), Size());            // the first one counts
        scene.DestroyImmediate(rect);
        // With the first rectangle gone the second takes over at once, giving 50 - 20 = 30, with
        // no refresh in between.
        Assert.Equal(new Vector2(30f, 50f), Size());
        scene.DestroyImmediate(second);
        Assert.Equal(new Vector2(1260f, 720f), Size());
        scene.DestroyImmediate(canvas);
        Assert.Equal(new Vector2(-20f, 0f), Size());
    }

    /// <summary>
    /// The pivot is the point of the element that lands on anchor plus position. In the first row
    /// the top right corner sits at (1280 - 10, 720 - 10), so the rectangle starts at x = 1270 -
    /// 100 = 1170 and y = 710 - 50 = 660.
    /// </summary>
    public static IEnumerable<object[]> Placements() => new[]
    {
        // anchor, pivot, anchored position, size -> screen rect on 1280x720
        new object[] { new Vector2(1, 1), new Vector2(1, 1), new Vector2(-10, -10), new Vector2(100, 50), new Rect(1170, 660, 100, 50) },
        new object[] { new Vector2(0, 0), new Vector2(0, 0), new Vector2(40, 40), new Vector2(200, 200), new Rect(40, 40, 200, 200) },
        new object[] { new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 100), new Rect(490, 310, 300, 100) },
        new object[] { new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 20), new Vector2(400, 60), new Rect(440, 20, 400, 60) },
    };

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    public void AScaledCanvasMadeOnAScreenOfAnotherSizeKeepsCornerElementsInTheirCorners(int width, int height)
    {
        // The window opens at its kept size (fullscreen, say), not at the size the layout was drawn for.
        var scene = new Scene();
        scene.GetSystem<Display>().Report(width, height, 96f);
        // The canvas is made directly instead of through MakeCanvas, so no Refresh is called by
        // hand and the tick below has to bring the layout up to date.
        var canvas = new GameObject(scene, "canvas").AddComponent<Canvas>();
        canvas.ReferenceHeight = 720f;
        var img = MakeImage(canvas.Transform);
        img.RectTransform.Place(new Vector2(1, 0), new Vector2(0.5f, 0.5f), new Vector2(-82, 168), new Vector2(88, 88));
        new GameLoop(scene).Tick(1f / 60f);
        // Offsets grow with the scale but the corner does not move: at 1920x1080 the scale is 1.5,
        // so the centre is expected at (1920 - 123, 252) = (1797, 252).
        float s = height / 720f;
        var centre = img.RectTransform.ScreenRect.Center;
        Assert.True(Vector2.Distance(new Vector2(width - 82 * s, 168 * s), centre) < 0.01f, $"at {centre}");
    }

    [Theory]
    [MemberData(nameof(Placements))]
    public void AnchoredElementsLandWhereTheirAnchorsSay(Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size, Rect expected)
    {
        var scene = new Scene();
        var img = MakeImage(MakeCanvas(scene).Transform);
        img.RectTransform.Place(anchor, pivot, pos, size);
        Assert.Equal(expected, img.RectTransform.ScreenRect);
        // Reading the anchored position gives back what was placed, not a value converted to
        // pixels.
        Assert.Equal(pos, img.RectTransform.AnchoredPosition);
    }

    [Fact]
    public void ResizingKeepsAnchoredPositionsAndStretchesFilledElements()
    {
        var scene = new Scene();
        var canvas = MakeCanvas(scene);
        var corner = MakeImage(canvas.Transform, "corner");
        corner.RectTransform.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-10, -10), new Vector2(100, 50));
        var panel = MakeImage(canvas.Transform, "panel");
        panel.RectTransform.Stretch(left: 20, bottom: 10, right: 20, top: 10);
        var child = MakeImage(panel.Transform, "child");
        child.RectTransform.Place(new Vector2(1, 0), new Vector2(1, 0), Vector2.Zero, new Vector2(30, 30));
        Assert.Equal(new Rect(20, 10, 1240, 700), panel.RectTransform.ScreenRect);
        // The child is anchored to the panel, not the screen: the panel's right edge is 20 + 1240
        // = 1260, less the child's width of 30 gives 1230.
        Assert.Equal(new Rect(1230, 10, 30, 30), child.RectTransform.ScreenRect);

        scene.GetSystem<Display>().Report(1920, 1080, 96f);
        // Reporting a size does not stand in for the refresh, which is called here because no game
        // loop runs. Nested elements must follow too: the panel's right edge moves to 1900 and the
        // child to 1870.
        scene.GetSystem<CanvasRegistry>().RefreshAll();

        Assert.Equal(new Rect(1810, 1020, 100, 50), corner.RectTransform.ScreenRect);
        Assert.Equal(new Rect(20, 10, 1880, 1060), panel.RectTransform.ScreenRect);
        Assert.Equal(new Rect(1870, 10, 30, 30), child.RectTransform.ScreenRect);
    }

    [Fact]
    public void AReferenceHeightScalesTheCanvasAndWorldPositionsStayPixels()
    {
        var scene = new Scene();
        scene.GetSystem<Display>().Report(2560, 1440, 96f);
        var canvas = MakeCanvas(scene, referenceHeight: 720f);
        Assert.Equal(2f, canvas.ScaleFactor);
        var img = MakeImage(canvas.Transform);
        img.RectTransform.Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(10, 10), new Vector2(100, 20));
        Assert.Equal(new Rect(20, 20, 200, 40), img.RectTransform.ScreenRect);

        // A bar pinned to a projected point: its world position is the screen pixel.
        img.Transform.Position = new Vector3(1000f, 500f, 3f);
        // Only the size is scaled by 2 here; the position is taken as pixels. The pivot is (0, 0),
        // so the point becomes the lower left corner, and the z of 3 has no part in the rectangle.
        Assert.Equal(new Rect(1000, 500, 200, 40), img.RectTransform.ScreenRect);
    }

    [Fact]
    public void FillAmountIsClampedAndNaNIsEmpty()
    {
        var scene = new Scene();
        var img = MakeImage(MakeCanvas(scene).Transform);
        img.FillAmount = 1.7f;
        Assert.Equal(1f, img.FillAmount);
        img.FillAmount = -3f;
        Assert.Equal(0f, img.FillAmount);
        // NaN needs a case of its own, since comparisons with it are false and a clamp built on
        // them alone would let it through.
        img.FillAmount = float.NaN;
        Assert.Equal(0f, img.FillAmount);
    }
}

public class StarShapeTests
{
    [Theory]
    [InlineData(0f, 0f, 64f, 64f)]
    [InlineData(100f, 40f, 90f, 60f)]
    public void AStarFillsItsBoxWithFivePointsAndDeepNotches(float x, float y, float w, float h)
    {
        var box = new Rect(x, y, w, h);
        // Tips and notches alternate, starting with a tip, hence two corners for each tip. The
        // caller owns the buffer and Corners fills it.
        Span<Vector2> corners = stackalloc Vector2[2 * StarShape.Tips];
        StarShape.Corners(box, corners);
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        foreach (var p in corners) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        // It fills its box along the short side and stays inside it, centred.
        float side = MathF.Min(w, h);
        Assert.True(min.X >= x - 0.01f && max.X <= x + w + 0.01f && min.Y >= y - 0.01f && max.Y <= y + h + 0.01f, $"{min}..{max} outside {box}");
        // Only the larger extent has to come near the short side, because a five-pointed star is
        // not as tall as it is wide. For the 90x60 box it must reach at least 57.
        Assert.True(MathF.Max(max.X - min.X, max.Y - min.Y) >= 0.95f * side, "too small for its box");
        Assert.True(Vector2.Distance((min + max) * 0.5f, box.Center) < 0.03f * side, "off centre");
        // The top corner is a tip, straight above the centre; notches lie much nearer the centre than tips (not a disc or a pentagon).
        Assert.True(MathF.Abs(corners[0].X - box.Center.X) < 1e-3f && corners[0].Y > box.Center.Y);
        // Even indices are tips and odd ones notches. Both pairs are neighbours on their ring and
        // span the same angle, so the ratio of these distances is the ratio of the two radii.
        float tip = Vector2.Distance(corners[0], corners[2]), notch = Vector2.Distance(corners[1], corners[3]);
        Assert.True(notch < 0.5f * tip, $"notch ring {notch} vs tip ring {tip}");
        // Anticlockwise: the signed area is positive.
        float area = 0f;
        // The shoelace sum gives twice the signed area, which is enough as only the sign matters.
        // The modulo joins the last corner to the first to close the outline.
        for (int i = 0; i < corners.Length; i++) area += Cross(corners[i], corners[(i + 1) % corners.Length]);
        Assert.True(area > 0f);
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
