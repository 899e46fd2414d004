namespace Knockabout.Platform;

/// <summary>Plays short clips by name; the desktop host synthesises them, headless runs stay silent.</summary>
public interface IAudioDevice
{
    /// <summary>False when no output device could be opened (the device then ignores every call).</summary>
    bool Available { get; }
    float MasterVolume { get; set; }
    bool HasClip(string name);
    void Play(string name, float volume = 1f, float pitch = 1f);
}

/// <summary>No output: every call is ignored.</summary>
public sealed class SilentAudio : IAudioDevice
{
    public bool Available => false;
    public float MasterVolume { get; set; } = 1f;
    public bool HasClip(string name) => false;
    public void Play(string name, float volume = 1f, float pitch = 1f) { }
}

/// <summary>The process's audio output, for game code.</summary>
public static class Audio
{
    private static IAudioDevice _device = new SilentAudio();

    public static IAudioDevice Device
    {
        get => _device;
        set => _device = value ?? new SilentAudio();
    }

    // Sounds vary with their own random numbers so that playing them never changes a fight. Games
    // run side by side in tests share it, and a Random used by two threads at once can break.
    private static readonly Random Variation = new(12345);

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

    public static float MasterVolume
    {
        get => _device.MasterVolume;
        set => _device.MasterVolume = Math.Clamp(float.IsNaN(value) ? 1f : value, 0f, 1f);
    }
}
