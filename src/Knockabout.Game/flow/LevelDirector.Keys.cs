using Knockabout.Platform;

namespace Knockabout.Game;

// The keys screen (from the settings): rebinding the walk, crouch and strike keys.
public sealed partial class LevelDirector
{
    private static readonly KeyCode[] EveryKey = Enum.GetValues<KeyCode>();
    private KeyAction? _rebinding;

    /// <summary>The action waiting for its new key, or null.</summary>
    public KeyAction? Rebinding => _rebinding;

    public void OpenKeys()
    {
        if (screens == null) return;
        _rebinding = null;
        screens.KeysStatus.Content = "Click an action, then press its new key";
        RefreshKeyTexts();
        screens.SettingsLayer.SetActive(false);
        screens.KeysLayer.SetActive(true);
    }

    /// <summary>Back from the keys to the settings.</summary>
    public void CloseKeys()
    {
        if (screens == null) return;
        _rebinding = null;
        screens.KeysLayer.SetActive(false);
        screens.SettingsLayer.SetActive(true);
    }

    /// <summary>The next key pressed becomes this action's (Esc leaves it as it was).</summary>
    public void StartRebind(KeyAction action)
    {
        _rebinding = action;
        RefreshKeyTexts();
        if (screens != null) screens.KeysStatus.Content = $"Press the key for {KeyBindings.LabelOf(action).ToLowerInvariant()} (Esc: keep it)";
    }

    public void ResetKeys()
    {
        _rebinding = null;
        KeyBindings.Reset();
        ApplyKeyBindings();
        if (screens != null) screens.KeysStatus.Content = "Every key is back to its default";
    }

    // While a key is awaited every press is taken here: Esc keeps the old key (and closes nothing).
    private bool TakeRebindKey(InputState input)
    {
        if (_rebinding is not { } action) return false;
        foreach (var key in EveryKey)
        {
            if (key == KeyCode.None || !input.GetKeyDown(key)) continue;
            input.Use(key);
            _rebinding = null;
            string? refused = key == KeyCode.Escape ? "" : KeyBindings.Bind(action, key);
            ApplyKeyBindings();
            if (screens != null)
                screens.KeysStatus.Content = refused == null ? $"{KeyBindings.LabelOf(action)}: {KeyNames.NameOf(key)}"
                    : refused.Length == 0 ? "Unchanged" : $"Not changed: {refused}";
            return true;
        }
        return true;
    }

    /// <summary>The bound keys reach the player's fighter, the screens and the title's help.</summary>
    private void ApplyKeyBindings()
    {
        if (_player != null && _player.GetComponent<RagdollCharacter>() is { } body) KeyBindings.ApplyTo(body);
        RefreshKeyTexts();
    }

    private void RefreshKeyTexts()
    {
        if (screens == null) return;
        foreach (var a in KeyBindings.All)
            screens.KeyValues[(int)a].Content = _rebinding == a ? "press a key" : KeyBindings.NameOf(a).ToUpperInvariant();
        string K(KeyAction a) => KeyBindings.NameOf(a).ToUpperInvariant();
        screens.TitleKeys.Content = $"move: drag the stick, {K(KeyAction.WalkLeft)}/{K(KeyAction.WalkRight)} or Left/Right, {K(KeyAction.Up)}/{K(KeyAction.Crouch)} up/down";
        screens.TitleStrikeKeys.Content = $"strike: {K(KeyAction.PunchLeft)} {K(KeyAction.PunchRight)} {K(KeyAction.KickLeft)} {K(KeyAction.KickRight)} or the R L K buttons  -  Esc: pause";
    }
}
