using System.Numerics;

namespace Knockabout.Platform;

/// <summary>
/// A scene's camera shake: pops add a short decaying jolt; the renderer adds <see cref="Offset"/>
/// to the camera position when it draws. It never moves the camera's transform, so game code
/// that reads or steers the camera is unaffected.
/// </summary>
public sealed class CameraShake : SceneSystem
{
    private float _amplitude;
    private float _remaining;
    private float _duration;
    private float _phase;

    /// <summary>Pops asked for since the scene started (tests and the bench read it).</summary>
    public int Pops { get; private set; }

    /// <summary>This frame's offset for the camera (the renderer adds it).</summary>
    public Vector3 Offset { get; private set; }

    /// <summary>Whether a shake is under way.</summary>
    public bool Active => _remaining > 0f;

    /// <summary>Shakes by up to <paramref name="amplitude"/> world units for <paramref name="seconds"/>; a pop during a shake restarts it at the larger strength.</summary>
    public void Add(float amplitude, float seconds)
    {
        Pops++;
        if (seconds <= 0f || amplitude <= 0f) return;
        // A new pop during a shake restarts it at the larger strength instead of stacking.
        _amplitude = MathF.Max(amplitude, Active ? _amplitude : 0f);
        _remaining = _duration = seconds;
    }

    /// <inheritdoc/>
    public override void AfterLateUpdate()
    {
        if (_remaining <= 0f)
        {
            Offset = Vector3.Zero;
            return;
        }
        float dt = Scene.Clock.UnscaledDeltaTime;
        _remaining = MathF.Max(0f, _remaining - dt);
        _phase += dt * 90f;
        float fade = _remaining / _duration;
        float a = _amplitude * fade;
        Offset = new Vector3(MathF.Sin(_phase) * a, MathF.Sin(_phase * 1.37f + 1f) * a, 0f);
    }
}
