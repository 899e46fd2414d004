/*
 * Drives a Button with a scripted pointer and counts its clicks. Fixture builds a scene with a
 * canvas and one button, and each Frame call sets the pointer and then ticks the loop once.
 * Presses and releases are therefore changes of the down flag between successive calls.
 */
using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Tests.Ui;

public class ButtonTests
{
    private sealed class Fixture
    {
        public readonly Scene Scene = new() { ThrowOnCallbackException = true };
        public readonly GameLoop Loop;
        public readonly ScriptedPointer Pointer = new();
        public readonly Canvas Canvas;
        public readonly Button Button;
        public int Clicks;

        public Fixture()
        {
            Loop = new GameLoop(Scene);
            Scene.Input.Device = Pointer;
            Canvas = new GameObject(Scene, "canvas").AddComponent<Canvas>();
            var go = new GameObject(Scene, "button");
            go.Transform.SetParent(Canvas.Transform, false);
            // At position (100, 100) with size (200, 80), the points (150, 120) and (160, 130) are
            // inside and (500, 500) is outside.
            go.AddComponent<Image>().RectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(200, 80));
            Button = go.AddComponent<Button>();
            Button.OnClick.AddListener(() => Clicks++);
        }

        public void Frame(float x, float y, bool down)
        {
            // Set before the tick, which is when the device is read.
            Pointer.Position = new Vector2(x, y);
            Pointer.Down = down;
            Loop.Tick(1f / 60f);
        }
    }

    [Fact]
    public void ClicksOnPressAndReleaseInside()
    {
        var f = new Fixture();
        f.Frame(150, 120, false);
        f.Frame(150, 120, true);
        Assert.Equal(0, f.Clicks);
        Assert.True(f.Button.IsPressed);
        // Released at a different point, still inside: a small movement must not cancel the click.
        f.Frame(160, 130, false);
        Assert.Equal(1, f.Clicks);
    }

    [Theory]
    [InlineData(150, 120, 500, 500)]  // pressed inside, released outside
    [InlineData(500, 500, 150, 120)]  // pressed outside, dragged in and released
    public void NoClickUnlessBothEndsAreOnTheButton(float downX, float downY, float upX, float upY)
    {
        var f = new Fixture();
        f.Frame(downX, downY, true);
        // Moves with the button still held, so the drag and the release fall in separate frames.
        f.Frame(upX, upY, true);
        f.Frame(upX, upY, false);
        Assert.Equal(0, f.Clicks);
    }

    [Fact]
    public void APanelOnTopTakesThePointerAndAnInactiveOrDisabledButtonIgnoresIt()
    {
        var f = new Fixture();
        var cover = new GameObject(f.Scene, "cover");
        cover.Transform.SetParent(f.Canvas.Transform, false);
        // Added after the button and spanning 400 by 400 from the origin, so it lies over the
        // point pressed below.
        cover.AddComponent<Image>().RectTransform.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(400, 400));
        f.Frame(150, 120, true);
        f.Frame(150, 120, false);
        Assert.Equal(0, f.Clicks);
        Assert.True(f.Scene.GetSystem<CanvasRegistry>().IsPointerOverUi(new Vector2(150, 120)));

        // With the cover gone, only Interactable can block the click.
        cover.SetActive(false);
        f.Button.Interactable = false;
        f.Frame(150, 120, true);
        f.Frame(150, 120, false);
        Assert.Equal(0, f.Clicks);

        // The same press now counts once, which shows that the blocked attempts left nothing
        // pending.
        f.Button.Interactable = true;
        f.Frame(150, 120, true);
        f.Frame(150, 120, false);
        Assert.Equal(1, f.Clicks);
    }
}
