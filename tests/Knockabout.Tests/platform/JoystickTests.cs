/*
 * Checks how Joystick turns a pointer drag, keys, the stick or a direction set by the host into a
 * vector no longer than 1. Setup gives it a fixed base rectangle and ticks once; tests then press
 * inside the base, tick, move the pointer and tick again, since a drag has to begin with a press
 * on the base. A drag comes before the host's direction, and that comes before keys and stick.
 * Reader and the canvas test cover update order and a base taken from the layout.
 */
using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Tests.Platform;

public class JoystickTests
{
    // A 200 px base centred at (200, 200).
    private static readonly Rect Base = new(100, 100, 200, 200);

    private static (Scene, GameLoop, ScriptedInput, Joystick) Setup(float deadZone = 0f)
    {
        var scene = new Scene { ThrowOnCallbackException = true };
        var dev = new ScriptedInput().AttachTo(scene);
        var j = new GameObject("Joystick").AddComponent<Joystick>();
        j.BaseRect = Base;
        j.DeadZone = deadZone;
        var loop = new GameLoop(scene);
        loop.Tick(1 / 60f);
        return (scene, loop, dev, j);
    }

    [Fact]
    public void TaggedAndFoundByTag()
    {
        var (_, _, _, j) = Setup();
        Assert.Same(j, GameObject.FindWithTag("Joystick")!.GetComponent<Joystick>());
    }

    /// <summary>
    /// The offset from the centre is divided by the radius of 100: y 149 gives (149 - 200) / 100 =
    /// -0.51. The corner (300, 300) gives (1, 1), which is too long and is scaled back to 0.7071 on
    /// both axes.
    /// </summary>
    [Theory]
    [InlineData(250f, 200f, 0.5f, 0f)]
    [InlineData(200f, 149f, 0f, -0.51f)]
    [InlineData(500f, 200f, 1f, 0f)]                  // dragged far out: clamped to length 1
    [InlineData(300f, 300f, 0.70710677f, 0.70710677f)]
    public void DragGivesOffsetOverRadiusClamped(float x, float y, float ex, float ey)
    {
        var (_, loop, dev, j) = Setup();
        // Pressed 10 pixels off centre on purpose: x 250 must still give 0.5, so the offset counts
        // from the centre of the base and not from the point pressed.
        dev.PointerDown(new Vector2(210, 200));
        loop.Tick(1 / 60f);
        dev.PointerPosition = new Vector2(x, y);
        loop.Tick(1 / 60f);
        Assert.True(j.IsDragging);
        Assert.Equal(ex, j.Horizontal, 5);
        Assert.Equal(ey, j.Vertical, 5);
        // The small allowance is for float rounding when a long vector is scaled to length 1.
        Assert.True(j.Direction.Length() <= 1f + 1e-6f);
    }

    [Fact]
    public void ReleaseSnapsBackAndAPressOutsideTheBaseDoesNothing()
    {
        var (scene, loop, dev, j) = Setup();
        dev.PointerDown(new Vector2(200, 200));
        loop.Tick(1 / 60f);
        // A free drag of 60 pixels would turn the view; while the joystick holds the pointer,
        // Mouse X stays at 0.
        dev.PointerPosition = new Vector2(260, 200);
        loop.Tick(1 / 60f);
        Assert.Same(j, scene.Input.PointerCapturedBy); // the camera's mouse axes stay still
        Assert.Equal(0f, Input.GetAxis("Mouse X"));
        dev.PointerUp();
        loop.Tick(1 / 60f);
        Assert.Equal(Vector2.Zero, j.Direction);
        Assert.False(j.IsDragging);
        Assert.Null(scene.Input.PointerCapturedBy);

        // The point is 90 pixels off on both axes, about 127 from the centre, and so beyond the
        // radius of 100.
        dev.PointerDown(new Vector2(110, 110)); // in the rectangle's corner, outside the round base
        loop.Tick(1 / 60f);
        dev.PointerPosition = new Vector2(200, 250);
        loop.Tick(1 / 60f);
        Assert.Equal(Vector2.Zero, j.Direction);
        // Dragging onto the base with the button already down does not grab it either.
        Assert.False(j.IsDragging);
    }

    [Fact]
    public void DeadZoneZeroesSmallDirections()
    {
        var (_, loop, dev, j) = Setup(deadZone: 0.2f);
        dev.PointerDown(new Vector2(200, 200));
        loop.Tick(1 / 60f);
        // 15 pixels are 0.15, below the dead zone of 0.2, and give zero. The 30 pixels further
        // down give the plain 0.3: what lies outside the zone is not rescaled to start from 0.
        dev.PointerPosition = new Vector2(215, 200);
        loop.Tick(1 / 60f);
        Assert.Equal(Vector2.Zero, j.Direction);
        dev.PointerPosition = new Vector2(230, 200);
        loop.Tick(1 / 60f);
        Assert.Equal(0.3f, j.Horizontal, 5);
    }

    [Fact]
    public void ExternalDirectionKeyboardAndStick()
    {
        var (_, loop, dev, j) = Setup();
        // H and T together ask for (1, 1), which is cut to length 1 just like a drag.
        dev.Hold(KeyCode.H);
        dev.Hold(KeyCode.T);
        loop.Tick(1 / 60f);
        Assert.Equal(new Vector2(0.70710677f, 0.70710677f), j.Direction);
        dev.ReleaseAll();
        dev.Stick = new Vector2(-0.4f, 0f);
        loop.Tick(1 / 60f);
        Assert.Equal(-0.4f, j.Horizontal, 5);

        j.SetExternalDirection(new Vector2(3f, 0f));
        Assert.Equal(new Vector2(1f, 0f), j.Direction); // clamped, seen at once
        // A drag wins over the host's direction while it lasts.
        dev.PointerDown(new Vector2(200, 200));
        loop.Tick(1 / 60f);
        Assert.Equal(Vector2.Zero, j.Direction);
        dev.PointerUp();
        loop.Tick(1 / 60f);
        Assert.Equal(new Vector2(1f, 0f), j.Direction);
        // Null hands control back to the stick, still at -0.4, without waiting for a tick. A
        // direction containing NaN reads as zero, so it can't spread into movement.
        j.SetExternalDirection(null);
        Assert.Equal(-0.4f, j.Horizontal, 5);
        j.SetExternalDirection(new Vector2(float.NaN, 0f));
        Assert.Equal(Vector2.Zero, j.Direction);
    }

    [Fact]
    public void ReadersBeforeTheJoysticksUpdateSeeThisFramesDirection()
    {
        var scene = new Scene { ThrowOnCallbackException = true };
        var dev = new ScriptedInput().AttachTo(scene);
        var reader = new GameObject("fighter").AddComponent<Reader>(); // created first: updates first
        var j = new GameObject("Joystick").AddComponent<Joystick>();
        j.BaseRect = Base;
        reader.joystick = j;
        var loop = new GameLoop(scene);
        loop.Tick(1 / 60f);
        dev.PointerDown(new Vector2(200, 200));
        loop.Tick(1 / 60f);
        // The frame before left the direction at zero, so a reader served last frame's value would
        // see 0 here instead of 1.
        dev.PointerPosition = new Vector2(300, 200);
        loop.Tick(1 / 60f);
        Assert.Equal(1f, reader.seen.X, 5);
    }

    [Fact]
    public void ABaseLaidOutOnACanvasTakesTheDrag()
    {
        var scene = new Scene { ThrowOnCallbackException = true };
        var dev = new ScriptedInput().AttachTo(scene);
        var canvas = new GameObject(scene, "canvas").AddComponent<Canvas>();
        canvas.Refresh();
        var go = new GameObject(scene, "Joystick");
        go.Transform.SetParent(canvas.Transform, false);
        var image = go.AddComponent<Image>();
        // BaseRect is not set in this test: the image's place supplies the base, from 40 to 240 on
        // both axes, with its centre at (140, 140) and a radius of 100.
        image.RectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(40, 40), new Vector2(200, 200)); // bottom left
        var j = go.AddComponent<Joystick>();
        var loop = new GameLoop(scene);
        loop.Tick(1 / 60f);
        dev.PointerDown(new Vector2(140, 140));
        loop.Tick(1 / 60f);
        dev.PointerPosition = new Vector2(140, 90);
        loop.Tick(1 / 60f);
        Assert.Equal(new Vector2(0f, -0.5f), j.Direction);
        // The knob's offset is in pixels, while Direction is the same offset divided by the
        // radius: -50 / 100 = -0.5.
        Assert.Equal(new Vector2(0f, -50f), j.KnobOffset);
    }

    private sealed class Reader : Behaviour
    {
        public Joystick? joystick;
        public Vector2 seen;
        /// <summary>
        /// The joystick is assigned only after the component has been added, hence the null check;
        /// seen keeps what the latest Update read.
        /// </summary>
        protected override void Update() { if (joystick != null) seen = joystick.Direction; }
    }
}
