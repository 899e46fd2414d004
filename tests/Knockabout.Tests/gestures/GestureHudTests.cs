/*
 * Runs the gesture HUD prefab as the game loads it, from scripted stick to listed row. The
 * resources must be registered before the prefab is loaded, and the prefab brings its own
 * detector, feeder and list.
 */
using System.Numerics;
using Knockabout.Game;
using Knockabout.Platform;

namespace Knockabout.Tests.Gestures;

public class GestureHudTests
{
    [Fact]
    public void DrawnGestureShowsItsIconAndNameBelowTheHeader()
    {
        GestureResources.EnsureRegistered();
        var scene = new Scene { ThrowOnCallbackException = true };
        var loop = new GameLoop(scene);
        var device = new ScriptedInput();
        scene.Input.Device = device;
        var canvas = new GameObject(scene, "HUD").AddComponent<Canvas>();
        var hud = EngineObject.Instantiate(Resources.Load(GestureResources.HudPath)!, canvas.Transform);

        // Sweeps right in steps of 0.05. No joystick exists in this scene, so the prefab's feeder
        // reads the device's axes.
        for (int i = 0; i <= 20; i++) { device.Stick = new Vector2(i / 20f, 0f); loop.Tick(1f / 60f); }
        device.Stick = Vector2.Zero;
        // Several frames at rest let the detection finish and the new row take its place.
        loop.RunFor(0.2f);

        var list = hud.GetComponent<ReverseDetectionDemo>()!.gestureStackContentRoot!.Transform;
        Assert.Equal(2, list.ChildCount);
        Assert.Equal("Header", list.GetChild(0).GameObject.Name);
        var entry = list.GetChild(1).GetComponent<DetectedGestureListEntry>()!;
        Assert.Equal("Right Flick", entry.Gesture!.gestureName);
        Assert.Same(entry.Gesture.gestureTexture, entry.detectedGestureIcon!.Sprite!.Texture);
        Assert.Equal("Right Flick", entry.detectedGestureLabel!.Content);
        // Rows stack downwards under the header.
        Assert.True(list.GetChild(1).Position.Y < list.GetChild(0).Position.Y);
    }
}
