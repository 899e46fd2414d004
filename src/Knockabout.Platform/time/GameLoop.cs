namespace Knockabout.Platform;

/// <summary>
/// Drives one scene. A tick is one frame: input, starts, as many fixed steps as the scaled time
/// needs, updates, routines and delayed calls, late updates, then destroyed objects are removed.
/// </summary>
public sealed class GameLoop
{
    /// <summary>A loop that drives <paramref name="scene"/>.</summary>
    public GameLoop(Scene scene) => Scene = scene;

    /// <summary>The scene it drives.</summary>
    public Scene Scene { get; }

    /// <summary>Headless runs tick with this.</summary>
    public const float DefaultFrame = 1f / 60f;

    /// <summary>One frame of <paramref name="realDelta"/> real seconds (a negative or NaN one counts as 0).</summary>
    public void Tick(float realDelta)
    {
        var scene = Scene;
        Scene.SetCurrent(scene);
        var clock = scene.Clock;
        if (realDelta < 0f || float.IsNaN(realDelta)) realDelta = 0f;

        clock.UnscaledDeltaTime = realDelta;
        clock.UnscaledTime += realDelta;
        float scaled = MathF.Min(realDelta * clock.TimeScale, clock.MaximumDeltaTime);
        clock.FrameDeltaTime = scaled;
        clock.Time += scaled;
        clock.FrameCount++;

        scene.Input.BeginFrame();
        scene.RunInputRead();
        scene.RunStarts();

        clock.accumulator += scaled;
        double step = clock.FixedDeltaTime;
        int steps = 0;
        // A small slack keeps float drift from dropping a step that is due.
        while (step > 0 && clock.accumulator + 1e-7 >= step)
        {
            clock.accumulator -= step;
            clock.InFixedStep = true;
            clock.FixedTime += step;
            clock.FixedStepCount++;
            scene.RunFixedUpdate();
            clock.InFixedStep = false;
            steps++;
        }
        if (clock.accumulator < 0) clock.accumulator = 0;
        clock.StepsThisFrame = steps;

        scene.RunUpdate();
        scene.RunAfterUpdate();
        scene.RunLateUpdate();
        scene.EndOfFrame();
    }

    /// <summary>Runs frames of the given length until the simulated seconds have passed.</summary>
    public void RunFor(float seconds, float frame = DefaultFrame)
    {
        int frames = (int)MathF.Ceiling(seconds / frame - 1e-4f);
        for (int i = 0; i < frames; i++) Tick(frame);
    }
}
