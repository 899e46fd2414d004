/*
 * Switches the pause and settings layers while the scene clock is held. Pause and Resume pair up
 * through IsPaused, so a repeated call neither holds nor releases the clock twice. Each settings
 * change stores its value first, then RefreshSettingsTexts reads it back into the labels.
 */
using Knockabout.Platform;

namespace Knockabout.Game;

public sealed partial class LevelDirector
{
    public void Pause()
    {
        if (IsPaused || screens == null) return;
        IsPaused = true;
        GameObject.Scene.Clock.Hold(this);
        screens.PauseLayer.SetActive(true);
        screens.Cover(true);
    }

    public void Resume()
    {
        if (!IsPaused) return;
        IsPaused = false;
        // Drops a key still being awaited, or the next press after resuming would be taken as its
        // binding.
        _rebinding = null;
        GameObject.Scene.Clock.Release(this);
        // The clock is already released by here, so time runs again even without screens to hide.
        if (screens == null) return;
        screens.SettingsLayer.SetActive(false);
        screens.KeysLayer.SetActive(false);
        screens.PauseLayer.SetActive(false);
        screens.Cover(false);
    }

    public void OpenSettings()
    {
        if (screens == null) return;
        RefreshSettingsTexts();
        screens.PauseLayer.SetActive(false);
        screens.SettingsLayer.SetActive(true);
    }

    /// <summary>Back from the settings to the pause menu.</summary>
    public void CloseSettings()
    {
        if (screens == null) return;
        screens.SettingsLayer.SetActive(false);
        // Settings opened outside a pause close without bringing up the pause menu.
        if (IsPaused) screens.PauseLayer.SetActive(true);
    }

    public void ChangeVolume(float delta)
    {
        // Rounding to tenths keeps float error from piling up over many steps: 0.7 + 0.1 stores
        // 0.8, while 1 + 0.1 is clamped to 1.
        float v = MathF.Round(Math.Clamp(Settings.GetFloat(VolumeKey, 1f) + delta, 0f, 1f) * 10f) / 10f;
        Settings.SetFloat(VolumeKey, v);
        Settings.Save();
        Audio.MasterVolume = v;
        RefreshSettingsTexts();
    }

    public void ToggleHaptics()
    {
        // An unset value reads as 1 (on), so the first toggle stores 0.
        Settings.SetInt(HapticKey, Settings.GetInt(HapticKey, 1) == 1 ? 0 : 1);
        Settings.Save();
        RefreshSettingsTexts();
    }

    /// <summary>Whether a knockout that ends a level is shown again in slow motion (a window's host plays it).</summary>
    public void ToggleKnockoutReplay()
    {
        KnockoutReplay.Enabled = !KnockoutReplay.Enabled;
        RefreshSettingsTexts();
    }

    public void ToggleFullscreen()
    {
        Application.Fullscreen = !Application.Fullscreen;
        RefreshSettingsTexts();
    }

    private void RefreshSettingsTexts()
    {
        if (screens == null) return;
        screens.VolumeValue.Content = $"{MathF.Round(Settings.GetFloat(VolumeKey, 1f) * 100f)}%";
        screens.HapticsValue.Content = Settings.GetInt(HapticKey, 1) == 1 ? "On" : "Off";
        screens.KnockoutReplayValue.Content = KnockoutReplay.Enabled ? "On" : "Off";
        // Without a window the label shows n/a, whatever the fullscreen flag says.
        screens.FullscreenValue.Content = Application.Window == null ? "n/a" : Application.Fullscreen ? "On" : "Off";
        if (screens.LevelLabel != null) screens.LevelLabel.Content = $"Level {LevelNumber}";
        screens.TitleLevel.Content = $"Level {LevelNumber}";
        screens.TitleName.Content = level?.Name ?? "";
    }
}
