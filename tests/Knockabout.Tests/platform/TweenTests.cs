/*
 * Runs tweens through a GameLoop and records each value that reaches a receiver method found by
 * name. The scenes are set to throw on callback exceptions, so an error inside a callback fails
 * the test. Time passes only through Tick and RunFor, which makes the number of calls predictable.
 */
using Knockabout.Platform;

namespace Knockabout.Tests.Platform;

public class TweenTests
{
    private sealed class Receiver : Behaviour
    {
        public readonly List<(long frame, float value)> Values = new();
        // Private on purpose: receivers are found by name like delayed calls.
        private void changeMotionBlur(float newValue) => Values.Add((Time.FrameCount, newValue));
    }

    [Theory]
    [InlineData(0f, 720f, 0.5f, 1f)]
    [InlineData(0f, 360f, 0.25f, 0.4f)]  // slowed time stretches it
    [InlineData(10f, -3.3f, 0.7f, 1f)]
    public void EasesOutOncePerFrameAndEndsOnExactlyTheEndValue(float from, float to, float time, float scale)
    {
        var scene = new Scene { ThrowOnCallbackException = true };
        var loop = new GameLoop(scene);
        scene.Clock.TimeScale = scale;
        var r = new GameObject("fighter").AddComponent<Receiver>();
        loop.Tick(1 / 60f);
        Assert.NotNull(Tween.Value(r.GameObject, from, to, time, "changeMotionBlur"));
        // The tween lasts time / scale in loop seconds, 0.25 / 0.4 = 0.625 for the slowed row; the
        // extra half second would expose calls made after the end.
        loop.RunFor(time / scale + 0.5f);

        var values = r.Values.Select(v => v.value).ToList();
        Assert.Equal(to, values[^1]);                       // exactly, not nearly
        Assert.Equal(r.Values.Count, r.Values.Select(v => v.frame).Distinct().Count());
        // Each frame advances the tween by scale / 60, so the slowed row needs 37.5 frames,
        // rounded up to 38. The small subtraction keeps float noise from turning an exact 30 into
        // 31.
        int expectedFrames = (int)Math.Ceiling(time / (scale / 60f) - 1e-3);
        Assert.InRange(r.Values.Count, expectedFrames, expectedFrames + 1);
        // Monotonic towards the end, and front-loaded: half way through time it is well past half way.
        for (int i = 1; i < values.Count; i++) Assert.True(MathF.Sign(to - from) * (values[i] - values[i - 1]) >= 0);
        float mid = values[values.Count / 2];
        // For 0 to 720 the middle value must already be past 648.
        Assert.True(Math.Abs(mid - from) > 0.9f * Math.Abs(to - from));
    }

    [Fact]
    public void PausedTimeHoldsTheTweenAndStoppingEndsIt()
    {
        var scene = new Scene { ThrowOnCallbackException = true };
        var loop = new GameLoop(scene);
        var r = new GameObject("a").AddComponent<Receiver>();
        var h = Tween.Value(r.GameObject, 0f, 1f, 0.1f, "changeMotionBlur")!;
        scene.Clock.TimeScale = 0f;
        loop.RunFor(1f);
        Assert.True(h.IsRunning);
        // Holds whether the start value was sent many times or not at all.
        Assert.All(r.Values, v => Assert.Equal(0f, v.value));
        h.Stop();
        scene.Clock.TimeScale = 1f;
        int n = r.Values.Count;
        // Five times the tween's length, so a tween that survived Stop would have reported again.
        loop.RunFor(0.5f);
        Assert.Equal(n, r.Values.Count);
    }

    [Fact]
    public void DestroyedTargetAndUnknownReceiver()
    {
        var scene = new Scene { ThrowOnCallbackException = true };
        var loop = new GameLoop(scene);
        var r = new GameObject("a").AddComponent<Receiver>();
        Tween.Value(r.GameObject, 0f, 1f, 1f, "changeMotionBlur");
        loop.Tick(1 / 60f);
        EngineObject.Destroy(r.GameObject);
        loop.RunFor(2f); // no calls into a destroyed object
        Assert.Equal(0, scene.GetSystem<TweenSystem>().Count);

        var c = new GameObject("c").AddComponent<Receiver>();
        // A NaN duration ends the tween at once: one call with the end value and none with the
        // start.
        Tween.Value(c.GameObject, 0f, 5f, float.NaN, "changeMotionBlur");
        loop.Tick(1 / 60f);
        Assert.Equal(new[] { 5f }, c.Values.Select(v => v.value));

        using var cap = new LogCapture();
        // No component on b has such a method, so no handle comes back and one error is logged.
        Assert.Null(Tween.Value(new GameObject("b"), 0f, 1f, 1f, "nothing"));
        Assert.Equal(new[] { "Tween: no operation nothing(float) on \"b\"" }, cap.Of(LogLevel.Error));
    }
}
