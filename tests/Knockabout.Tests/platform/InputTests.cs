/*
 * Drives the static Input class through whole frames and checks keys, key names, axes and pointer
 * drags. Setup attaches a ScriptedInput to a scene; a test changes that device, ticks the loop and
 * then reads Input, because a change counts as a press, a release or a move only once a tick has
 * taken it in. The order of changes and ticks is therefore part of what is tested: an extra tick
 * turns a key that went down into one that is merely held.
 */
using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Tests.Platform;

public class InputTests
{
    private static (Scene, GameLoop, ScriptedInput) Setup()
    {
        var scene = new Scene { ThrowOnCallbackException = true };
        var dev = new ScriptedInput().AttachTo(scene);
        return (scene, new GameLoop(scene), dev);
    }

    [Fact]
    public void KeyDownIsOneFrameKeyHeldLastsByCodeAndByName()
    {
        var (_, loop, dev) = Setup();
        // Hold lasts until Release, so the second tick still sees the key but no longer as newly
        // pressed.
        dev.Hold("q");
        loop.Tick(1 / 60f);
        Assert.True(Input.GetKeyDown("q"));
        Assert.True(Input.GetKeyDown(KeyCode.Q));
        loop.Tick(1 / 60f);
        Assert.False(Input.GetKeyDown("q"));
        Assert.True(Input.GetKey("q"));
        dev.Release(KeyCode.Q);
        loop.Tick(1 / 60f);
        Assert.False(Input.GetKey("q"));
        Assert.True(Input.GetKeyUp("q"));

        // Tap needs no Release: the key is down for one tick and gone by the next.
        dev.Tap("space");
        loop.Tick(1 / 60f);
        Assert.True(Input.GetKeyDown(KeyCode.Space));
        loop.Tick(1 / 60f);
        Assert.False(Input.GetKey(KeyCode.Space));
    }

    [Fact]
    public void KeysWrittenStraightIntoTheFrameCountAsPresses()
    {
        var scene = new Scene();
        var loop = new GameLoop(scene);
        // A tick with K up comes first, so that setting it afterwards is a change from up to down.
        // Nothing clears the key again, which is why it still reads as held two ticks later.
        loop.Tick(1 / 60f);
        scene.Input.Frame.SetKey(KeyCode.K, true);
        loop.Tick(1 / 60f);
        Assert.True(Input.GetKeyDown(KeyCode.K));
        loop.Tick(1 / 60f);
        Assert.False(Input.GetKeyDown(KeyCode.K));
        Assert.True(Input.GetKey(KeyCode.K));
    }

    [Theory]
    [InlineData("up", KeyCode.UpArrow)]
    [InlineData("down", KeyCode.DownArrow)]
    [InlineData("left", KeyCode.LeftArrow)]
    [InlineData("right", KeyCode.RightArrow)]
    [InlineData("space", KeyCode.Space)]
    [InlineData("Z", KeyCode.Z)]
    [InlineData("left shift", KeyCode.LeftShift)]
    [InlineData("7", KeyCode.Alpha7)]
    public void KeyNames(string name, KeyCode code)
    {
        // The full name is needed because this method is itself called KeyNames, and inside the
        // class the short name would mean the method.
        Assert.True(Knockabout.Platform.KeyNames.TryParse(name, out var k));
        Assert.Equal(code, k);
    }

    // Names asked for often are kept for a quick answer: more names than are kept, asked in turn
    // and in new strings of the same text, each still reads its own key.
    [Fact]
    public void EveryKeyNameReadsItsOwnKeyHoweverManyAreAskedFor()
    {
        var (_, loop, dev) = Setup();
        var names = new[] { "q", "e", "z", "c", "j", "k", "space", "left shift", "7", "no such key", "w", "x" };
        dev.Hold("j");
        dev.Hold("7");
        loop.Tick(1 / 60f);
        for (int round = 0; round < 3; round++)
            foreach (var n in names)
            {
                // The last round builds new string objects, so an answer found by comparing
                // references would miss, and only the text can match.
                var name = round == 2 ? new string(n.ToCharArray()) : n;
                // The queries all fall in the one frame after the Hold calls, so j and 7 read as
                // pressed as well as held, in every round.
                Assert.True((n is "j" or "7") == Input.GetKey(name), name);
                Assert.True((n is "j" or "7") == Input.GetKeyDown(name), name);
            }
        // A null name reads as not held and doesn't throw.
        Assert.False(Input.GetKey((string)null!));
    }

    [Fact]
    public void UnknownKeyNameReadsNotHeld()
    {
        var (_, loop, _) = Setup();
        loop.Tick(1 / 60f);
        Assert.False(Input.GetKey("no such key"));
        Assert.Equal(0f, Input.GetAxis("Fire9"));
    }

    [Fact]
    public void AxesReadStickAndKeysThatDoNotCollideWithTheGame()
    {
        var (_, loop, dev) = Setup();
        dev.Stick = new Vector2(0.3f, -0.6f);
        loop.Tick(1 / 60f);
        Assert.Equal(0.3f, Input.GetAxis("Horizontal"), 5);
        Assert.Equal(-0.6f, Input.GetAxis("Vertical"), 5);
        // The stick is centred first, so the full 1 on both axes comes from the keys alone,
        // reached in a single tick with no ramp.
        dev.Stick = Vector2.Zero;
        dev.Hold(KeyCode.RightArrow);
        dev.Hold(KeyCode.T);
        loop.Tick(1 / 60f);
        Assert.Equal(1f, Input.GetAxis("Horizontal"));
        Assert.Equal(1f, Input.GetAxis("Vertical"));
        // Without this the right arrow and T would still push both axes, and the zeros below would
        // fail.
        dev.ReleaseAll();
        foreach (var k in new[] { "q", "e", "z", "c", "up", "down", "k", "l", "s", "space" }) dev.Hold(k);
        loop.Tick(1 / 60f);
        Assert.Equal(0f, Input.GetAxis("Horizontal"));
        Assert.Equal(0f, Input.GetAxis("Vertical"));
    }

    [Fact]
    public void MouseAxesFollowDragsOnlyEvenWithALockedPointer()
    {
        var (scene, loop, dev) = Setup();
        dev.PointerPosition = new Vector2(100, 100);
        loop.Tick(1 / 60f);
        dev.PointerPosition = new Vector2(130, 90);
        loop.Tick(1 / 60f);
        Assert.Equal(0f, Input.GetAxis("Mouse X")); // just hovering
        // The move that arrives with the press already counts: from (130, 90) to (150, 100) is 20
        // and 10 pixels, and at 0.1 per pixel the axes read 2 and 1.
        dev.PointerDown(new Vector2(150, 100));
        loop.Tick(1 / 60f);
        Assert.Equal(2f, Input.GetAxis("Mouse X"), 4);
        Assert.Equal(1f, Input.GetAxis("Mouse Y"), 4);
        dev.PointerUp();
        // The hosts keep the pointer free: a lock asked for does not make a plain move a drag.
        Input.CursorLock = CursorLockMode.Locked;
        dev.PointerPosition = new Vector2(140, 100);
        loop.Tick(1 / 60f);
        Assert.Equal(0f, Input.GetAxis("Mouse X"));
        Assert.Equal(CursorLockMode.Locked, scene.Input.CursorLock);
        // From (140, 100) to (120, 110) gives -2 and 1, the same scale as before the lock.
        dev.PointerDown(new Vector2(120, 110));
        loop.Tick(1 / 60f);
        Assert.Equal(-2f, Input.GetAxis("Mouse X"), 4);
        Assert.Equal(1f, Input.GetAxis("Mouse Y"), 4);
    }

    [Fact]
    public void APressOnAnOnScreenButtonIsNoDragOfTheViewEvenWhenItsClickHidesIt()
    {
        var (scene, loop, dev) = Setup();
        var canvas = new GameObject(scene, "canvas").AddComponent<Canvas>();
        var go = new GameObject(scene, "button");
        go.Transform.SetParent(canvas.Transform, false);
        go.AddComponent<Image>().RectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(200, 80));
        var button = go.AddComponent<Button>();
        // The click switches off the very object that took the press, so the later drag also shows
        // that the press was let go of.
        button.OnClick.AddListener(() => go.SetActive(false));
        dev.PointerPosition = new Vector2(150, 120);
        loop.Tick(1 / 60f);

        dev.PointerDown(new Vector2(150, 120));
        loop.Tick(1 / 60f);
        // These 40 pixels would read as 4 on Mouse X if the view took them.
        dev.PointerPosition = new Vector2(190, 120); // a finger slides a little on the button
        loop.Tick(1 / 60f);
        Assert.Equal(0f, Input.GetAxis("Mouse X"));
        dev.PointerPosition = new Vector2(160, 120);
        loop.Tick(1 / 60f);
        dev.PointerUp();
        loop.Tick(1 / 60f);
        Assert.False(go.ActiveSelf); // clicked, and gone with the release

        // The press gets a tick of its own, so the next one measures only the 20 pixels from 600
        // to 620, which read as 2.
        dev.PointerDown(new Vector2(600, 400)); // a drag over the arena turns the view again
        loop.Tick(1 / 60f);
        dev.PointerPosition = new Vector2(620, 400);
        loop.Tick(1 / 60f);
        Assert.Equal(2f, Input.GetAxis("Mouse X"), 4);
    }
}
