namespace Knockabout.Services;

/// <summary>
/// Haptics for a screen without a motor: a pop is a short shake of the current scene's camera,
/// plus a gamepad rumble when the host gives one.
/// </summary>
public sealed class CameraShakeHaptics : IHaptics
{
    private readonly Action<float, float>? _rumble;

    /// <param name="rumble">Host hook: (strength 0..1, seconds); null when no pad can rumble.</param>
    public CameraShakeHaptics(Action<float, float>? rumble = null) => _rumble = rumble;

    public const float PopSeconds = 0.05f;
    public const float ShakeSeconds = 0.15f;
    public const float ShakeAmplitude = 0.06f;

    public bool Initialised { get; private set; }

    public void Initialise() => Initialised = true;

    public void Pop()
    {
        var scene = Scene.CurrentOrNull;
        scene?.GetSystem<CameraShake>().Add(ShakeAmplitude, ShakeSeconds);
        _rumble?.Invoke(0.6f, PopSeconds);
    }
}
