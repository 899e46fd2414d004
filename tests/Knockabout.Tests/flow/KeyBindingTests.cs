using Knockabout.Game;
using Knockabout.Platform;

namespace Knockabout.Tests.Flow;

/// <summary>The player's walk, crouch and strike keys: rebound, kept in the data directory, reset.</summary>
public class KeyBindingTests
{
    private sealed class Store : IDisposable
    {
        public readonly Knockabout.Tests.Services.TempDir Dir = new();
        private readonly IDisposable _scope;
        public Store() => _scope = Settings.UseStore(new SettingsStore(File));
        public string File => Path.Combine(Dir.Path, "settings.json");
        public void Dispose()
        {
            _scope.Dispose();
            Dir.Dispose();
        }
    }

    [Fact]
    public void ABoundKeyIsKeptAndTakenFromTheActionThatHadIt()
    {
        using var store = new Store();
        Assert.Null(KeyBindings.Bind(KeyAction.PunchLeft, KeyCode.J));
        Assert.Null(KeyBindings.Bind(KeyAction.WalkLeft, KeyCode.D));     // walk right's key
        Assert.Equal((KeyCode.J, KeyCode.D, KeyCode.A), (KeyBindings.Get(KeyAction.PunchLeft), KeyBindings.Get(KeyAction.WalkLeft), KeyBindings.Get(KeyAction.WalkRight)));

        Settings.Flush();
        using (Settings.UseStore(new SettingsStore(store.File)))            // the next start
            Assert.Equal((KeyCode.J, KeyCode.D, KeyCode.A), (KeyBindings.Get(KeyAction.PunchLeft), KeyBindings.Get(KeyAction.WalkLeft), KeyBindings.Get(KeyAction.WalkRight)));

        KeyBindings.Reset();
        Assert.All(KeyBindings.All, a => Assert.Equal(KeyBindings.DefaultOf(a), KeyBindings.Get(a)));
    }

    // Keys that already mean something are refused with what they mean; a stored value that is no
    // usable key reads as the default.
    [Theory]
    [InlineData(KeyCode.Escape, "pause")]
    [InlineData(KeyCode.S, "slow motion")]
    [InlineData(KeyCode.Space, "crates")]
    [InlineData(KeyCode.LeftArrow, "walking")]
    public void KeysTakenByTheGameAreRefused(KeyCode key, string meaning)
    {
        using var store = new Store();
        Assert.Contains(meaning, KeyBindings.Bind(KeyAction.Crouch, key));
        Assert.Equal(KeyCode.X, KeyBindings.Get(KeyAction.Crouch));
        Settings.SetString(KeyBindings.SettingOf(KeyAction.Crouch), KeyNames.NameOf(key));
        Assert.Equal(KeyCode.X, KeyBindings.Get(KeyAction.Crouch));
        Settings.SetString(KeyBindings.SettingOf(KeyAction.Crouch), "banana");
        Assert.Equal(KeyCode.X, KeyBindings.Get(KeyAction.Crouch));
    }

    // The joystick's keys are read every frame but looked up only when the settings change: a
    // rebind, a reset or another store must reach the very next frame.
    [Fact]
    public void TheWalkingKeysFollowEveryChangeOfTheBindings()
    {
        using var store = new Store();
        var scene = new Scene { ThrowOnCallbackException = true };
        var loop = new GameLoop(scene);
        var input = new ScriptedInput().AttachTo(scene);
        var go = new GameObject(scene, "stick");
        var stick = go.AddComponent<Joystick>();
        go.AddComponent<JoystickKeys>().joystick = stick;
        float X() { loop.Tick(GameLoop.DefaultFrame); return stick.Direction.X; }

        input.Hold(KeyCode.J);
        Assert.Equal(0f, X());
        KeyBindings.Bind(KeyAction.WalkRight, KeyCode.J);
        Assert.True(X() > 0f);
        KeyBindings.Reset();
        Assert.Equal(0f, X());
        Settings.SetString(KeyBindings.SettingOf(KeyAction.WalkLeft), "j");
        Assert.True(X() < 0f);
        using (var other = new Store()) Assert.Equal(0f, X());
        Assert.True(X() < 0f);
    }

    // In a shipped level the player's fighter strikes with the bound keys; opponents keep theirs.
    [Fact]
    public void ThePlayersFighterStrikesWithTheBoundKeys()
    {
        using var store = new Store();
        KeyBindings.Bind(KeyAction.PunchLeft, KeyCode.J);
        KeyBindings.Bind(KeyAction.KickRight, KeyCode.Alpha7);
        var game = new GameSession(1, seed: 0, autoplay: false);
        game.Tick(GameLoop.DefaultFrame);
        var player = game.Director.Player!.GetComponent<RagdollCharacter>()!;
        Assert.Equal(("j", "e", "z", "7"), (player.punchLeft, player.punchRight, player.kickLeft, player.kickRight));
        var enemy = game.Director.Opponents[0].GetComponent<RagdollCharacter>()!;
        Assert.NotEqual("j", enemy.punchLeft);
    }
}
