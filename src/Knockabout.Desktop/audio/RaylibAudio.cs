/*
 * Plays the game's sounds through raylib, or hands back a silent device when the machine has no
 * output. Open silences ALSA, starts the device, then loads each clip that SoundSynth makes into a
 * table keyed by name. Play looks a clip up there and takes its voices in turn, and Dispose frees
 * the voices before it closes the device.
 */
using Knockabout.Platform;
using Raylib_cs;

namespace Knockabout.Desktop;

/// <summary>The window's sound output: synthesised clips, a few voices each so quick hits overlap.</summary>
internal sealed unsafe class RaylibAudio : IAudioDevice, IDisposable
{
    private const int Voices = 4;
    private readonly Dictionary<string, (Sound[] voices, int next)> _clips = new(StringComparer.Ordinal);
    private float _master = 1f;

    public bool Available { get; }

    private RaylibAudio(bool available) => Available = available;

    /// <summary>Opens the output device; without one, logs a single info line and stays silent.</summary>
    public static IAudioDevice Open()
    {
        // Must come before InitAudioDevice, since opening the device is what makes ALSA print.
        QuietAlsa();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            Debug.Log("audio: no output device, playing without sound");
            return new SilentAudio();
        }
        var audio = new RaylibAudio(true);
        foreach (var (name, samples) in SoundSynth.All()) audio.Add(name, samples);
        return audio;
    }

    // ALSA prints a screenful to stderr when a machine has no sound card; the one log line above says it all.
    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var fn)) return;
        ((delegate* unmanaged<delegate* unmanaged<nint, int, nint, int, nint, void>, int>)fn)(&IgnoreAlsaError);
    }

    [System.Runtime.InteropServices.UnmanagedCallersOnly]
    private static void IgnoreAlsaError(nint file, int line, nint function, int err, nint fmt) { }

    private void Add(string name, short[] samples)
    {
        // Pinned so the garbage collector cannot move the samples while raylib reads them through
        // the raw pointer.
        fixed (short* p = samples)
        {
            var wave = new Wave { SampleCount = (uint)samples.Length, SampleRate = SoundSynth.Rate, SampleSize = 16, Channels = 1, Data = p };
            var main = Raylib.LoadSoundFromWave(wave);
            var voices = new Sound[Voices];
            voices[0] = main;
            // Aliases share the sample data of voice 0, so the extra voices cost no further
            // copies, but voice 0 must outlive them.
            for (int i = 1; i < Voices; i++) voices[i] = Raylib.LoadSoundAlias(main);
            _clips[name] = (voices, 0);
        }
    }

    public float MasterVolume
    {
        get => _master;
        set
        {
            _master = Math.Clamp(value, 0f, 1f);
            Raylib.SetMasterVolume(_master);
        }
    }

    public bool HasClip(string name) => _clips.ContainsKey(name);

    public void Play(string name, float volume = 1f, float pitch = 1f)
    {
        // An unknown name is ignored, so callers need not check HasClip first.
        if (!_clips.TryGetValue(name, out var clip)) return;
        var s = clip.voices[clip.next];
        // The tuple is a copy, so the advanced index has to be stored back. After voice 3 comes (3
        // + 1) % 4 = 0: a fifth quick hit restarts the oldest voice.
        _clips[name] = (clip.voices, (clip.next + 1) % Voices);
        Raylib.SetSoundVolume(s, Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPitch(s, Math.Clamp(pitch, 0.25f, 4f));
        Raylib.PlaySound(s);
    }

    public void Dispose()
    {
        foreach (var (voices, _) in _clips.Values)
        {
            // Aliases go first, because unloading voice 0 frees the samples they point to.
            for (int i = 1; i < voices.Length; i++) Raylib.UnloadSoundAlias(voices[i]);
            Raylib.UnloadSound(voices[0]);
        }
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
