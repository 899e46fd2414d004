/*
 * Plays the whole chain from stick movement to a fighter's strike. The first test builds a small
 * arena with two fighters, a tagged joystick and the gesture HUD, and sets the stick's direction
 * from code. The second drags the mouse over the stick in level four, so pointer handling is
 * covered as well. Both look at the player's strike flags after every tick, since a flag may have
 * dropped again by the end of the drawing.
 */
using System.Numerics;
using Knockabout.Game;
using Knockabout.Platform;

namespace Knockabout.Tests.Gestures;

public class GestureStrikeTests
{
    /// <summary>
    /// The prefab's root is placed at height 0, and the character is looked up in the children as
    /// well because it need not sit on the root.
    /// </summary>
    private static RagdollCharacter Fighter(Prefab prefab, float z, Quaternion rotation) =>
        EngineObject.Instantiate(prefab, new Vector3(0f, 0f, z), rotation).GetComponentInChildren<RagdollCharacter>()!;

    [Theory]
    [InlineData("right flick", "punchingRight")]
    [InlineData("left flick", "punchingLeft")]
    [InlineData("down up", "kickingRight")]
    [InlineData("up down", "specialMove")]   // the jumping double kick
    [InlineData("up right flick", "specialMove")]   // the quick punch
    [InlineData("down right flick", "specialMove")] // the jumping kick
    [InlineData("left circle", "specialMove")]      // the 720° spin kick
    public void DrawnGestureOrdersThePlayersStrike(string drawing, string strike)
    {
        GameContent.Register();
        var scene = new Scene(3) { ThrowOnCallbackException = true };
        var loop = new GameLoop(scene);
        var floor = new GameObject(scene, "Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        // A box 1 high centred at -0.5 has its top at height 0, where the fighters are placed.
        floor.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);
        var player = Fighter(FighterPrefabs.Player, -1.2f, Quaternion.Identity);
        // The half turn about the vertical axis points the enemy the opposite way to the player,
        // 2.4 away.
        Fighter(FighterPrefabs.Enemy, 1.2f, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        var stick = new GameObject(scene, "Joystick") { Tag = Joystick.TagName }.AddComponent<Joystick>();
        // With the other sources off, SetExternalDirection alone decides where the stick points.
        stick.UseKeyboardAndGamepad = false;
        var canvas = new GameObject(scene, "Controls").AddComponent<Canvas>();
        var hud = EngineObject.Instantiate(GestureResources.Hud, canvas.Transform);
        loop.RunFor(0.3f);

        // Reads the flag named by the case. Any name not listed falls through to kickingRight, so
        // a new strike needs its own arm here.
        bool Striking() => strike switch
        {
            "punchingRight" => player.punchingRight,
            "punchingLeft" => player.punchingLeft,
            "specialMove" => player.isSpecialMove,
            _ => player.kickingRight,
        };
        var seen = new List<string>();
        // Subscribed after the first 0.3 seconds, so seen holds what the drawing itself triggered.
        hud.GetComponent<ContinuousJoystickGestureChecker>()!.OnGestureDetected += g => seen.Add(g.gestureName);
        bool struck = false;
        var current = Vector2.Zero;
        // Goes from the current position to the target in 12 frames, so (0, 0) to (1, 0) moves
        // about 0.083 a frame. Each call starts where the last one ended, which makes a chain of
        // calls one unbroken stroke.
        void MoveTo(Vector2 target)
        {
            var from = current;
            for (int i = 1; i <= 12; i++)
            {
                current = Vector2.Lerp(from, target, i / 12f);
                stick.SetExternalDirection(current);
                loop.Tick(1f / 60f);
                struck |= Striking();
            }
        }

        // Rules out a strike that was already under way before anything was drawn.
        Assert.False(Striking());
        switch (drawing)
        {
            // Ends at 0.4 instead of the centre, because coming back to the inner ring is enough
            // to finish the gesture.
            case "right flick": MoveTo(new Vector2(1f, 0f)); MoveTo(new Vector2(0.4f, 0f)); break;
            case "left flick": MoveTo(new Vector2(-1f, 0f)); MoveTo(new Vector2(-0.4f, 0f)); break;
            case "up down": MoveTo(new Vector2(0f, 1f)); MoveTo(new Vector2(0f, -1f)); MoveTo(new Vector2(0f, -0.4f)); break;
            case "up right flick": MoveTo(new Vector2(0.7f, 0.7f)); MoveTo(new Vector2(0.3f, 0.3f)); break;
            case "down right flick": MoveTo(new Vector2(0.7f, -0.7f)); MoveTo(new Vector2(0.3f, -0.3f)); break;
            case "left circle":
                // Eight points 45° apart, from the left over the top and clockwise back to the
                // left, then inwards. At 12 frames each, the ten moves take 120 frames.
                foreach (var rim in new[] { (-1f, 0f), (-0.7f, 0.7f), (0f, 1f), (0.7f, 0.7f), (1f, 0f), (0.7f, -0.7f), (0f, -1f), (-0.7f, -0.7f), (-1f, 0f), (-0.4f, 0f) })
                    MoveTo(new Vector2(rim.Item1, rim.Item2));
                break;
            default: MoveTo(new Vector2(0f, -1f)); MoveTo(new Vector2(0f, 1f)); MoveTo(new Vector2(0f, 0.4f)); break;
        }
        // Exactly one gesture may be reported, so a flick recognised on the way round a circle
        // fails the case.
        Assert.Single(seen);
        Assert.True(struck, $"{seen[0]} did not order {strike}");
    }

    [Fact]
    public void InLevelFourAMouseDragOnTheStickDrawsARightFlickThatPunchesAndIsListed()
    {
        using var level = new Knockabout.Tests.Props.LevelFour.Session();
        var (scene, loop, input) = (level.Scene, level.Loop, level.Input);
        loop.RunFor(0.5f);
        input.Tap(KeyCode.Space); // past the title
        loop.RunFor(0.5f);

        var player = scene.FindWithTag("Player")!.GetComponent<RagdollCharacter>()!;
        var stick = scene.FindWithTag(Joystick.TagName)!;
        // The pointer works in screen coordinates, so the drag is measured from the stick's centre
        // on screen.
        var centre = stick.GetComponent<RectTransform>()!.ScreenRect.Center;
        bool punched = false;
        // The offset counts from the centre, not from the pointer: DragTo(90) and then DragTo(30)
        // moves back by 60.
        void DragTo(float dx)
        {
            var from = input.PointerPosition;
            var to = centre + new Vector2(dx, 0f);
            for (int i = 1; i <= 10; i++)
            {
                input.PointerPosition = Vector2.Lerp(from, to, i / 10f);
                loop.Tick(1f / 60f);
                punched |= player.punchingRight;
            }
        }
        Assert.False(player.punchingRight);
        input.PointerDown(centre);
        // One frame with the pointer still lets the stick register the press before the drag
        // begins.
        loop.Tick(1f / 60f);
        DragTo(90f);   // past the rim
        DragTo(30f);   // back into the inner ring: nothing longer can follow
        input.PointerUp();
        loop.RunFor(0.2f);

        Assert.True(punched);
        var list = scene.FindObjectOfType<ReverseDetectionDemo>()!.gestureStackContentRoot!.Transform;
        // Child 0 is the header, so the newest gesture is child 1.
        var entry = list.GetChild(1).GetComponent<DetectedGestureListEntry>()!;
        Assert.Equal("Right Flick", entry.Gesture!.gestureName);
        Assert.NotNull(entry.detectedGestureIcon!.Sprite);
    }
}
