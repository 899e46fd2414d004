namespace Knockabout.Platform;

/// <summary>The scene's time: scaled and unscaled frame time, the fixed physics step, the global time scale.</summary>
public sealed class Clock
{
    /// <summary>The physics step a scene starts with, in seconds.</summary>
    public const float DefaultFixedDeltaTime = 0.02f;

    private float _timeScale = 1f;

    /// <summary>Scaled frame time; inside a physics step it reads the fixed step, as physics code expects.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;
    /// <summary>Scaled time of the current frame, whatever pass is running.</summary>
    public float FrameDeltaTime { get; internal set; }
    /// <summary>Real time of the current frame, whatever the scale or a hold.</summary>
    public float UnscaledDeltaTime { get; internal set; }
    /// <summary>The physics step, in seconds of game time.</summary>
    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;
    /// <summary>Most scaled time one frame may advance the simulation by (a long hitch is not caught up beyond it).</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>
    /// Global time scale; 0 pauses the simulation (frames still run). While something holds the
    /// clock (<see cref="Hold"/>) it reads 0 whatever is written: a scale set meanwhile (a slow
    /// motion key) takes effect only once the last hold is let go, so nothing resumes a pause.
    /// </summary>
    public float TimeScale
    {
        get => _holders.Count > 0 ? 0f : _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    // Who stops the clock (the pause menu, a full-screen ad): each lets go of its own hold only.
    private readonly List<object> _holders = new(2);

    /// <summary>True while any hold stops the clock.</summary>
    public bool IsHeld => _holders.Count > 0;

    /// <summary>Stops game time until <paramref name="holder"/> lets go; holding twice is one hold.</summary>
    public void Hold(object holder)
    {
        if (!_holders.Contains(holder)) _holders.Add(holder);
    }

    /// <summary>Lets go of <paramref name="holder"/>'s hold; time runs again once no hold is left.</summary>
    public void Release(object holder) => _holders.Remove(holder);

    /// <summary>Scaled seconds since the scene started.</summary>
    public double Time { get; internal set; }
    /// <summary>Real seconds since the scene started.</summary>
    public double UnscaledTime { get; internal set; }
    /// <summary>Game time the physics has reached (a whole number of steps).</summary>
    public double FixedTime { get; internal set; }
    /// <summary>Frames begun since the scene started.</summary>
    public long FrameCount { get; internal set; }
    /// <summary>Physics steps run since the scene started.</summary>
    public long FixedStepCount { get; internal set; }
    /// <summary>True while the fixed-step pass runs (FixedUpdate and the physics).</summary>
    public bool InFixedStep { get; internal set; }
    /// <summary>Physics steps run in the last frame.</summary>
    public int StepsThisFrame { get; internal set; }

    internal double accumulator;
}

/// <summary>Time of the current scene, for game code.</summary>
public static class Time
{
    /// <summary>The current scene's <see cref="Clock.DeltaTime"/>.</summary>
    public static float DeltaTime => Scene.Current.Clock.DeltaTime;
    /// <summary>The current scene's real frame time.</summary>
    public static float UnscaledDeltaTime => Scene.Current.Clock.UnscaledDeltaTime;
    /// <summary>The current scene's physics step.</summary>
    public static float FixedDeltaTime
    {
        get => Scene.Current.Clock.FixedDeltaTime;
        set => Scene.Current.Clock.FixedDeltaTime = value;
    }
    /// <summary>The current scene's <see cref="Clock.TimeScale"/>.</summary>
    public static float TimeScale
    {
        get => Scene.Current.Clock.TimeScale;
        set => Scene.Current.Clock.TimeScale = value;
    }
    /// <summary>Game seconds since the current scene started.</summary>
    public static float TimeSinceStart => (float)Scene.Current.Clock.Time;
    /// <summary>Real seconds since the current scene started.</summary>
    public static float UnscaledTime => (float)Scene.Current.Clock.UnscaledTime;
    /// <summary>Frames the current scene has begun.</summary>
    public static long FrameCount => Scene.Current.Clock.FrameCount;
}
