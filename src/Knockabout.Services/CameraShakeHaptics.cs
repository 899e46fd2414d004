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

    /// <summary>How long the gamepad rumbles for one pop.</summary>
    public const float PopSeconds = 0.05f;
    /// <summary>How long the camera shakes for one pop.</summary>
    public const float ShakeSeconds = 0.15f;
    /// <summary>How far the camera shakes, in world units.</summary>
    public const float ShakeAmplitude = 0.06f;

    /// <summary>Whether <see cref="Initialise"/> has run.</summary>
    public bool Initialised { get; private set; }

    /// <inheritdoc/>
    public void Initialise() => Initialised = true;

    /// <summary>Shakes the current scene's camera and rumbles the gamepad, if the host gave a rumble.</summary>
    public void Pop()
    {
        var scene = Scene.CurrentOrNull;
        scene?.GetSystem<CameraShake>().Add(ShakeAmplitude, ShakeSeconds);
        _rumble?.Invoke(0.6f, PopSeconds);
    }
}
