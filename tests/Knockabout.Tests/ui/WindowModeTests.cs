/*
 * Drives the fullscreen keys through a real game loop and checks that the chosen mode carries over
 * to a new window. Rig joins scripted input, a fake window and a settings store in a temporary
 * directory. The window and the store are reached through static members, so the tests share one
 * xUnit collection, which runs them one after another, and must dispose their Rig.
 */
using Knockabout.Platform;

namespace Knockabout.Tests.UI;

/// <summary>Fullscreen: switched by its keys however short the press, and kept for the next start.</summary>
[Collection("window mode")]
public class WindowModeTests
{
    private sealed class FakeWindow : IHostWindow
    {
        public bool Fullscreen { get; set; }
    }

    private sealed class Rig : IDisposable
    {
        private readonly Knockabout.Tests.Services.TempDir _dir = new();
        private readonly IDisposable _settings;
        public readonly Scene Scene = new() { ThrowOnCallbackException = true };
        public readonly GameLoop Loop;
        public readonly ScriptedInput Input;
        public readonly FakeWindow Window = new();

        /// <summary>
        /// The store is swapped before anything else runs, so mode changes are written to the
        /// temporary directory and not to the user's own settings. The result of GetSystem is
        /// dropped: the call is there to have the key handling in the scene.
        /// </summary>
        public Rig()
        {
            _settings = Settings.UseStore(new SettingsStore(Path.Combine(_dir.Path, "settings.json")));
            Input = new ScriptedInput().AttachTo(Scene);
            Scene.GetSystem<FullscreenKeys>();
            Loop = new GameLoop(Scene);
            Application.Window = Window;
        }

        /// <summary>
        /// The directory goes last because the settings file lives in it.
        /// </summary>
        public void Dispose()
        {
            Application.Window = null;
            _settings.Dispose();
            _dir.Dispose();
        }
    }

    // A tap reads held for the one frame it falls in (xdotool's "key" presses and lets go between frames).
    [Theory]
    [InlineData(new KeyCode[0], KeyCode.F11, true)]
    [InlineData(new[] { KeyCode.LeftAlt }, KeyCode.Return, true)]
    [InlineData(new[] { KeyCode.RightAlt }, KeyCode.Return, true)]
    [InlineData(new KeyCode[0], KeyCode.Return, false)]
    public void ATapOfTheKeysSwitchesOnceAndIsUsedUp(KeyCode[] held, KeyCode tapped, bool switches)
    {
        using var rig = new Rig();
        rig.Loop.Tick(1 / 60f);
        foreach (var k in held) rig.Input.Hold(k);
        rig.Input.Tap(tapped);
        rig.Loop.Tick(1 / 60f);
        // Read straight after the tap's own frame, as the pressed state lasts no longer. A
        // combination that switches hides the key from other readers.
        bool seenDown = rig.Scene.Input.GetKeyDown(tapped);
        // One more frame after the release: a second switch here would turn the window back and
        // fail the next check.
        rig.Loop.Tick(1 / 60f);
        Assert.Equal(switches, rig.Window.Fullscreen);
        Assert.Equal(!switches, seenDown);          // Alt+Enter does not also start a fight
        rig.Input.Tap(tapped);
        rig.Loop.Tick(1 / 60f);
        Assert.False(rig.Window.Fullscreen);        // and back
    }

    [Fact]
    public void TheModeIsKeptForTheNextStart()
    {
        using var rig = new Rig();
        Application.Fullscreen = true;
        var next = new FakeWindow();
        Application.Window = next;
        Application.RestoreWindowMode();
        // A new FakeWindow starts out windowed, so true can only have come from the kept setting.
        Assert.True(next.Fullscreen);

        Application.Fullscreen = false;
        var third = new FakeWindow();
        Application.Window = third;
        Application.RestoreWindowMode();
        Assert.False(third.Fullscreen);
    }
}
