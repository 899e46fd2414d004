using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>What a rebindable key does.</summary>
public enum KeyAction { WalkLeft, WalkRight, Up, Crouch, PunchLeft, PunchRight, KickLeft, KickRight }

/// <summary>
/// The player's keys for walking, crouching and the four strikes, kept in the settings (data
/// directory) by key name. The strike keys are what the player's fighter reads through its
/// key-name fields. A key that is missing or not a key name in the settings reads as the default.
/// </summary>
public static class KeyBindings
{
    public static readonly KeyAction[] All = Enum.GetValues<KeyAction>();

    private static readonly (string setting, string label, KeyCode fallback)[] Table =
    {
        ("key_walk_left", "Walk left", KeyCode.A),
        ("key_walk_right", "Walk right", KeyCode.D),
        ("key_up", "Up", KeyCode.W),
        ("key_crouch", "Crouch", KeyCode.X),
        ("key_punch_left", "Punch left", KeyCode.Q),
        ("key_punch_right", "Punch right", KeyCode.E),
        ("key_kick_left", "Kick left", KeyCode.Z),
        ("key_kick_right", "Kick right", KeyCode.C),
    };

    // Keys that already mean something whatever the bindings say; binding them would do both.
    private static readonly (KeyCode key, string meaning)[] Taken =
    {
        (KeyCode.Escape, "pause"), (KeyCode.F11, "fullscreen"), (KeyCode.S, "slow motion"),
        (KeyCode.K, "jump"), (KeyCode.L, "drop"), (KeyCode.UpArrow, "shove"), (KeyCode.DownArrow, "shove"),
        (KeyCode.Space, "crates"), (KeyCode.LeftArrow, "walking"), (KeyCode.RightArrow, "walking"),
        (KeyCode.F, "walking"), (KeyCode.H, "walking"), (KeyCode.T, "walking"), (KeyCode.G, "walking"),
    };

    public static string SettingOf(KeyAction a) => Table[(int)a].setting;
    public static string LabelOf(KeyAction a) => Table[(int)a].label;
    public static KeyCode DefaultOf(KeyAction a) => Table[(int)a].fallback;

    public static KeyCode Get(KeyAction a) => Get(Settings.Store, a);

    /// <summary>The key bound in <paramref name="store"/>.</summary>
    public static KeyCode Get(SettingsStore store, KeyAction a)
    {
        var (setting, _, fallback) = Table[(int)a];
        return KeyNames.TryParse(store.GetString(setting, ""), out var k) && k != KeyCode.None && TakenBy(k) == null ? k : fallback;
    }

    public static string NameOf(KeyAction a) => KeyNames.NameOf(Get(a));

    /// <summary>What the key already does that it cannot be bound over, or null.</summary>
    public static string? TakenBy(KeyCode key)
    {
        foreach (var (k, meaning) in Taken)
            if (k == key) return meaning;
        return null;
    }

    /// <summary>
    /// Binds the key to the action and keeps it. A key another action had moves over: that action
    /// takes this one's old key, so no key does two things. Returns why not when the key is taken.
    /// </summary>
    public static string? Bind(KeyAction a, KeyCode key)
    {
        if (key == KeyCode.None || KeyNames.NameOf(key).Length == 0) return "that key cannot be used";
        if (TakenBy(key) is { } meaning) return $"{KeyNames.NameOf(key)} is for {meaning}";
        var old = Get(a);
        foreach (var other in All)
            if (other != a && Get(other) == key) Settings.SetString(SettingOf(other), KeyNames.NameOf(old));
        Settings.SetString(SettingOf(a), KeyNames.NameOf(key));
        Settings.Save();
        return null;
    }

    /// <summary>Every key back to its default.</summary>
    public static void Reset()
    {
        foreach (var a in All) Settings.DeleteKey(SettingOf(a));
        Settings.Save();
    }

    /// <summary>The player's fighter strikes with the bound keys.</summary>
    public static void ApplyTo(RagdollCharacter player)
    {
        player.punchLeft = NameOf(KeyAction.PunchLeft);
        player.punchRight = NameOf(KeyAction.PunchRight);
        player.kickLeft = NameOf(KeyAction.KickLeft);
        player.kickRight = NameOf(KeyAction.KickRight);
    }
}
