/*
 * Checks when coroutines, delayed calls by name and RunAfter actions fire, measured in game time.
 * Setup builds a scene, a loop and one Timed component, whose methods append a label and the
 * clock's time to a list. The tests step the loop and then read that list, so timing, order and
 * the number of runs all come from it. They also cover clock holds, cancelling, objects that go
 * inactive or are destroyed, and the reuse of delayed call entries.
 */
using System.Collections;
using Knockabout.Platform;

namespace Knockabout.Tests.Platform;

public class RoutineTimingTests
{
    /// <summary>
    /// Its entries carry Clock.Time, which stands still while the time scale is 0, so the tests
    /// compare game time and not real time.
    /// </summary>
    private sealed class Timed : Behaviour
    {
        public readonly List<(string what, double at)> Log = new();
        private void Mark(string what) => Log.Add((what, GameObject.Scene.Clock.Time));

        public IEnumerator Recover(float wait)
        {
            Mark("begin");
            yield return new WaitForSeconds(wait);
            Mark("after wait");
            yield return null;
            Mark("next frame");
        }

        // Private: the retries of the game schedule private operations by name.
        private void Retry() => Mark("retry");
        public void Tick() => Mark("tick");
    }

    /// <summary>
    /// Exceptions in callbacks are rethrown, so a failing callback fails the test instead of only
    /// being logged.
    /// </summary>
    private static (Scene, GameLoop, Timed) Setup(float scale)
    {
        var scene = new Scene { ThrowOnCallbackException = true };
        scene.Clock.TimeScale = scale;
        var t = new GameObject("t").AddComponent<Timed>();
        return (scene, new GameLoop(scene), t);
    }

    /// <summary>
    /// Turns a logged time into a frame number; rounding absorbs the floating point error of summed
    /// frames. At scale 0.4 a frame is 0.4 / 60 s, so a time of 0.26 gives frame 39.
    /// </summary>
    private static int FrameOf(Timed t, string what, double frameGameTime) =>
        (int)Math.Round(t.Log.First(l => l.what == what).at / frameGameTime);

    [Theory]
    [InlineData(1f, 0.25f)]
    [InlineData(0.4f, 0.25f)]   // slowed: more frames, same game time
    [InlineData(1f, 0f)]
    public void RoutineWaitsInScaledTime(float scale, float wait)
    {
        var (_, loop, t) = Setup(scale);
        double frameGame = scale / 60.0;
        loop.Tick(1 / 60f);
        t.StartCoroutine(t.Recover(wait));
        // Dividing by the scale turns game seconds into real ones: a wait of 0.25 at scale 0.4
        // needs 0.625 s, and the extra 0.2 s leaves room for the frame after it.
        loop.RunFor(wait / scale + 0.2f);
        var begin = t.Log.Single(l => l.what == "begin").at;
        var after = t.Log.Single(l => l.what == "after wait").at;
        Assert.InRange(after - begin, wait - 1e-6, wait + frameGame + 1e-6); // the first frame at or past the wait
        Assert.Equal(FrameOf(t, "after wait", frameGame) + 1, FrameOf(t, "next frame", frameGame));
    }

    [Fact]
    public void PausedTimeHoldsRoutinesAndDelayedCalls()
    {
        var (scene, loop, t) = Setup(0f);
        t.StartCoroutine(t.Recover(0.1f));
        t.Invoke("Retry", 0.1f);
        loop.RunFor(2f);
        // The code before the first yield needs no time to pass, so "begin" is logged even at
        // scale 0, while both waits stay pending through two real seconds.
        Assert.Equal(new[] { "begin" }, t.Log.Select(l => l.what));
        scene.Clock.TimeScale = 1f;
        loop.RunFor(0.2f);
        Assert.Contains(t.Log, l => l.what == "retry");
        Assert.Contains(t.Log, l => l.what == "after wait");
    }

    // The pause menu and a full-screen ad hold the clock; a scale written meanwhile (the slow
    // motion key sets 1 over a 0) must not resume the game, and each hold ends only its own.
    [Theory]
    [InlineData(1, 1f)]
    [InlineData(2, 1f)]
    [InlineData(2, 0.4f)]
    public void AHeldClockStaysStillWhateverScaleIsWritten(int holders, float written)
    {
        var (scene, loop, _) = Setup(0.4f);
        var clock = scene.Clock;
        var holds = Enumerable.Range(0, holders).Select(_ => new object()).ToArray();
        foreach (var h in holds) clock.Hold(h);
        clock.Hold(holds[0]); // holding twice is one hold
        // The written scale is stored but not applied: the getter reads 0 while a hold exists, and
        // the stored value comes back with the last release.
        clock.TimeScale = written;
        double t0 = clock.Time;
        loop.RunFor(0.5f);
        Assert.Equal(t0, clock.Time);
        Assert.Equal(0f, clock.TimeScale);

        clock.Release(holds[0]);
        loop.RunFor(0.5f);
        // With one holder the clock runs again here; with two, the second hold still keeps it at
        // t0.
        Assert.Equal(holders == 1, clock.Time > t0);
        // This releases the first holder a second time, which must be harmless.
        foreach (var h in holds) clock.Release(h);
        Assert.Equal(written, clock.TimeScale);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.4f)]
    public void DelayedCallByNameRunsOnceAfterItsDelayAndCanBeCancelled(float scale)
    {
        var (_, loop, t) = Setup(scale);
        loop.Tick(1 / 60f);
        double start = t.GameObject.Scene.Clock.Time;
        t.Invoke("Retry", 0.5f);
        t.Invoke("Tick", 0.3f);
        Assert.True(t.IsInvoking("Tick"));
        t.CancelInvoke("Tick");
        Assert.False(t.IsInvoking("Tick"));
        // Runs 1.5 s of game time, well past both delays, so a second retry or a cancelled tick
        // would show up in the log.
        loop.RunFor(1.5f / scale);
        var retry = Assert.Single(t.Log);
        Assert.Equal("retry", retry.what);
        Assert.InRange(retry.at - start, 0.5 - 1e-6, 0.5 + scale / 60.0 + 1e-6);
    }

    [Fact]
    public void RepeatingCallsKeepTheirRateAndEndWithTheirObject()
    {
        var (_, loop, t) = Setup(1f);
        t.InvokeRepeating("Tick", 0.1f, 0.25f);
        loop.RunFor(1.02f);
        // The fifth call would be due at 1.1, after the 1.02 s that were run.
        Assert.Equal(4, t.Log.Count); // 0.1, 0.35, 0.6, 0.85
        EngineObject.Destroy(t.GameObject);
        loop.RunFor(1f);
        Assert.Equal(4, t.Log.Count);
    }

    [Fact]
    public void UnknownDelayedCallIsLoggedNotThrown()
    {
        var (_, _, t) = Setup(1f);
        using var cap = new LogCapture();
        t.Invoke("Nope", 0.1f);
        // The error is logged by Invoke itself, as the loop has not run, and nothing is thrown
        // although this scene rethrows callback exceptions.
        Assert.Single(cap.Of(LogLevel.Error));
    }

    [Fact]
    public void RoutineEndsWhenItsObjectGoesInactive()
    {
        var (_, loop, t) = Setup(1f);
        t.StartCoroutine(t.Recover(0.2f));
        loop.Tick(1 / 60f);
        t.GameObject.SetActive(false);
        loop.RunFor(0.5f);
        // Activating the object again must not resume the routine, so "after wait" stays missing
        // from the log.
        t.GameObject.SetActive(true);
        loop.RunFor(0.5f);
        Assert.Equal(new[] { "begin" }, t.Log.Select(l => l.what));
    }

    [Fact]
    public void DelayedCallFiresWhenTheSameWaitInARoutineEnds()
    {
        var (_, loop, t) = Setup(1f);
        loop.Tick(1 / 60f);
        t.StartCoroutine(t.Recover(0.3f));
        t.RunAfter(0.3f, t.Tick);
        loop.RunFor(0.5f);
        // Exact equality holds because both waits start at the same clock time and must end in the
        // same frame.
        Assert.Equal(t.Log.Single(l => l.what == "after wait").at, t.Log.Single(l => l.what == "tick").at);
    }

    [Fact]
    public void DelayedCallIsDroppedWithItsObjectAndReusedEntriesStartClean()
    {
        var (_, loop, t) = Setup(1f);
        t.RunAfter(0.1f, t.Tick);
        t.GameObject.SetActive(false);
        loop.RunFor(0.2f);
        t.GameObject.SetActive(true);
        loop.RunFor(0.2f);
        Assert.Empty(t.Log); // an inactive object's waits end, as a routine's do

        // The dropped entry is reused: only the new call runs, once, at its own time.
        t.RunAfter(0.1f, () => t.Log.Add(("second", t.GameObject.Scene.Clock.Time)));
        // StopAllCoroutines also drops calls scheduled with RunAfter, so "second" never reaches
        // the log.
        t.StopAllCoroutines();
        t.RunAfter(0.2f, t.Tick);
        loop.RunFor(0.5f);
        Assert.Equal(new[] { "tick" }, t.Log.Select(l => l.what));
    }

    [Fact]
    public void ReusedDelayedCallEntriesCarryNothingOver()
    {
        var (_, loop, t) = Setup(1f);
        t.InvokeRepeating("Tick", 0.05f, 0.05f);
        loop.RunFor(0.12f);
        t.CancelInvoke("Tick");
        loop.Tick(1 / 60f); // the cancelled entry is freed for reuse
        t.Invoke("Retry", 0.1f);
        // Counted after the cancel, so the check below does not depend on how many repeats fitted
        // into the first 0.12 s.
        int ticks = t.Log.Count(l => l.what == "tick");
        Assert.False(t.IsInvoking("Tick"));
        Assert.True(t.IsInvoking("Retry"));
        loop.RunFor(0.5f);
        Assert.Equal(ticks, t.Log.Count(l => l.what == "tick")); // no repeat carried over
        Assert.Single(t.Log, l => l.what == "retry");
    }

    // A fight keeps a dozen delayed calls waiting at once (each fighter's strike recoveries); their
    // entries are made with the scene, so a new high mark mid-fight makes none.
    [Fact]
    public void ADozenDelayedCallsWaitingAtOnceAllocateNothing()
    {
        var (_, loop, t) = Setup(1f);
        // Converting a method group to a delegate allocates, so it is done once before the
        // measurement begins.
        Action tick = t.Tick;
        loop.Tick(1 / 60f);
        // The counter covers this thread alone, so tests running in parallel do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The delays run from 0.05 to 0.16 s and no frame passes in between, so all twelve calls
        // are pending together.
        for (int i = 0; i < 12; i++) t.RunAfter(0.05f + i * 0.01f, tick);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        loop.RunFor(0.3f);
        Assert.Equal(12, t.Log.Count(l => l.what == "tick"));
    }
}
