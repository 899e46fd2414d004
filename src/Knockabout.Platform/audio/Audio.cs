namespace Knockabout.Platform;

/// <summary>Plays short clips by name; the desktop host synthesises them, headless runs stay silent.</summary>
public interface IAudioDevice
{
    /// <summary>False when no output device could be opened (the device then ignores every call).</summary>
    bool Available { get; }
    /// <summary>Loudness of everything it plays, 0 to 1.</summary>
    float MasterVolume { get; set; }
    /// <summary>Whether a clip of that name exists.</summary>
    bool HasClip(string name);
    /// <summary>Starts the clip <paramref name="name"/> (an unknown name plays nothing); volume 0 to 1, pitch 1 as made.</summary>
    void Play(string name, float volume = 1f, float pitch = 1f);
}

/// <summary>No output: every call is ignored.</summary>
public sealed class SilentAudio : IAudioDevice
{
    /// <inheritdoc/>
    public bool Available => false;
    /// <inheritdoc/>
    public float MasterVolume { get; set; } = 1f;
    /// <inheritdoc/>
    public bool HasClip(string name) => false;
    /// <inheritdoc/>
    public void Play(string name, float volume = 1f, float pitch = 1f) { }
}

/// <summary>The process's audio output, for game code.</summary>
public static class Audio
{
    private static IAudioDevice _device = new SilentAudio();

    /// <summary>The output the host installed; setting null goes back to silence.</summary>
    public static IAudioDevice Device
    {
        get => _device;
        set => _device = value ?? new SilentAudio();
    }

    // Sounds vary with their own random numbers so that playing them never changes a fight. Games
    // run side by side in tests share it, and a Random used by two threads at once can break.
    private static readonly Random Variation = new(12345);

    /// <summary>Plays a clip on the installed device.</summary>
    public static void Play(string name, float volume = 1f, float pitch = 1f) => _device.Play(name, volume, pitch);

    /// <summary>One of the given clips, slightly varied in pitch.</summary>
    public static void PlayRandom(IReadOnlyList<string> names, float volume = 1f)
    {
        if (names.Count == 0) return;
        int i;
        float pitch;
        lock (Variation)
        {
            i = Variation.Next(names.Count);
            pitch = 0.92f + 0.16f * (float)Variation.NextDouble();
        }
        Play(names[i], volume, pitch);
    }

    /// <summary>The device's loudness; a value outside 0 to 1 is clamped, NaN reads as 1.</summary>
    public static float MasterVolume
    {
        get => _device.MasterVolume;
        set => _device.MasterVolume = Math.Clamp(float.IsNaN(value) ? 1f : value, 0f, 1f);
    }
}
