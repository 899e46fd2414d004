/*
 * Checks how ReverseDetectionDemo passes stick input to the gesture checker and lists detected
 * gestures under a header row. Build wires both components onto one object and gives the feeder
 * its list root and entry prefab before the first tick. Some tests then tick the loop, so input
 * travels from device or joystick through the feeder to the checker. Others call GestureDetected
 * or UpdateCheck directly, which takes the input device out of the picture.
 */
using System.Numerics;
using Knockabout.Game;
using Knockabout.Platform;
using static Knockabout.Tests.Gestures.StickRig;

namespace Knockabout.Tests.Gestures;

public class FeederTests
{
    private static readonly JoystickGestureDefinition RightFlick = G("Right Flick", "NodeOrigin", "NodeInnerRight", "NodeOuterRight");

    /// <summary>
    /// The icon is a child object whose Image is handed to the entry, because the entry shows its
    /// gesture through that reference.
    /// </summary>
    private static Prefab EntryPrefab() => new("Entry", s =>
    {
        var go = new GameObject(s, "Entry");
        var icon = new GameObject(s, "Icon");
        icon.Transform.SetParent(go.Transform, false);
        go.AddComponent<DetectedGestureListEntry>().detectedGestureIcon = icon.AddComponent<Image>();
        return go;
    });

    /// <summary>
    /// The header goes under the list root before any entry exists, so child counts below include
    /// it: 1 is an empty list and 2 means one entry.
    /// </summary>
    private static (Scene scene, GameLoop loop, ReverseDetectionDemo feeder, ContinuousJoystickGestureChecker checker, GameObject root) Build()
    {
        var scene = new Scene { ThrowOnCallbackException = true };
        var loop = new GameLoop(scene);
        var go = new GameObject(scene, "Gestures");
        var checker = go.AddComponent<ContinuousJoystickGestureChecker>();
        checker.gesturesToDetect.Add(RightFlick);
        checker.debug = false;
        var root = new GameObject(scene, "Stack");
        new GameObject(scene, "Header").Transform.SetParent(root.Transform, false);
        var feeder = go.AddComponent<ReverseDetectionDemo>();
        feeder.checker = checker;
        feeder.gestureStackContentRoot = root;
        feeder.detectedGestureListEntryPrefab = EntryPrefab();
        return (scene, loop, feeder, checker, root);
    }

    [Fact]
    public void WithoutAJoystickTheAxesFeedTheDetectorAndTheListGetsTheIcon()
    {
        var (scene, loop, _, checker, root) = Build();
        var device = new ScriptedInput();
        scene.Input.Device = device;
        // Moves the axis from 0 to 1 in steps of 0.05 over 21 frames, so the path crosses the
        // inner node on its way to the outer one.
        for (int i = 0; i <= 20; i++) { device.Stick = new Vector2(i / 20f, 0f); loop.Tick(Frame); }
        device.Stick = Vector2.Zero;
        loop.Tick(Frame);

        Assert.Equal(new Vector2(0f, 0f), checker.LastInput);
        Assert.Equal(2, root.Transform.ChildCount);
        var entry = root.Transform.GetChild(1).GetComponent<DetectedGestureListEntry>()!;
        Assert.Same(RightFlick, entry.Gesture);
        Assert.Null(entry.detectedGestureIcon!.Sprite); // a gesture built in code has no icon
    }

    [Fact]
    public void TaggedJoystickFeedsTheDetectorInsteadOfTheAxes()
    {
        var (scene, loop, feeder, checker, _) = Build();
        // The axes keep reporting (0, -1) for the whole test, so a later reading of (0.5, 0.25)
        // must have come from the joystick.
        scene.Input.Device = new ScriptedInput { Stick = new Vector2(0f, -1f) };
        loop.Tick(Frame);
        Assert.Equal(new Vector2(0f, -1f), checker.LastInput);
        var stick = new GameObject(scene, "Stick") { Tag = "Joystick" }.AddComponent<Joystick>();
        stick.SetExternalDirection(new Vector2(0.5f, 0.25f));
        loop.Tick(Frame);
        // Build leaves the joystick field unset, so this shows the feeder found the object by its
        // tag during the tick.
        Assert.Same(stick, feeder.joystick);
        Assert.Equal(new Vector2(0.5f, 0.25f), checker.LastInput);
    }

    [Fact]
    public void ListKeepsThirteenChildrenWithTheHeaderFirstAndNewestBelowIt()
    {
        var (_, loop, feeder, _, root) = Build();
        loop.Tick(Frame);
        var gestures = Enumerable.Range(0, 14).Select(i => new JoystickGestureDefinition
        {
            gestureName = "G" + i,
            gesturePath = new() { Vector2.Zero },
            gestureTexture = GestureIcon.Draw(new[] { Vector2.Zero, Vector2.UnitX }, "G" + i, 16),
        }).ToList();
        // The header and 12 entries fill the 13 places. G12 pushes out G0 and G13 pushes out G1,
        // hence the ticks at 12 and 13.
        for (int i = 0; i < 14; i++)
        {
            feeder.GestureDetected(gestures[i]);
            if (i == 12 || i == 13) loop.Tick(Frame); // the one pushed out goes at the end of the frame
        }
        loop.Tick(Frame);

        var t = root.Transform;
        Assert.Equal(ReverseDetectionDemo.GESTURES_TO_DISPLAY_MAX, t.ChildCount);
        Assert.Equal("Header", t.GetChild(0).GameObject.Name);
        var shown = Enumerable.Range(1, 12).Select(i => t.GetChild(i).GetComponent<DetectedGestureListEntry>()!.Gesture!.gestureName);
        // The range gives G13 down to G2. The appended G1 is a thirteenth item, which Take(12)
        // cuts off again.
        Assert.Equal(Enumerable.Range(2, 12).Reverse().Select(i => "G" + i).Append("G1").Take(12), shown.Take(12));
        var sprite = t.GetChild(1).GetComponent<DetectedGestureListEntry>()!.detectedGestureIcon!.Sprite!;
        Assert.Same(gestures[13].gestureTexture, sprite.Texture);
        Assert.Equal(new Rect(0, 0, 16, 16), sprite.Rect);
    }

    [Fact]
    public void DisabledFeederIsNoLongerSubscribed()
    {
        var (_, loop, feeder, checker, root) = Build();
        loop.Tick(Frame);
        feeder.Enabled = false;
        // The checker is called without ticking the loop, so the whole flick reaches it while the
        // feeder is disabled.
        for (int i = 0; i <= 20; i++) { checker.UpdateCheck(i / 20f, 0f); }
        checker.UpdateCheck(0f, 0f);
        Assert.Equal(1, root.Transform.ChildCount);
        feeder.Enabled = true;
        checker.UpdateCheck(1f, 0f);
        checker.UpdateCheck(0f, 0f); // a new flick from the origin
        for (int i = 0; i <= 20; i++) checker.UpdateCheck(i / 20f, 0f);
        checker.UpdateCheck(0f, 0f);
        // The jump and the full sweep together may add exactly one entry, so enabling again must
        // not subscribe the feeder twice.
        Assert.Equal(2, root.Transform.ChildCount);
    }
}
