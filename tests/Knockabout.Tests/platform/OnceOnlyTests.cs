using Knockabout.Platform;

namespace Knockabout.Tests.Platform;

/// <summary>The content registries register through <see cref="OnceOnly"/>; tests run classes in parallel, so two threads meet there.</summary>
public class OnceOnlyTests
{
    // A second thread arriving mid-registration must not go on with a half-filled registry.
    [Fact]
    public async Task ASecondCallerWaitsForTheWholeSetUp()
    {
        var once = new OnceOnly();
        int registered = 0;
        using var inside = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var first = Task.Run(() => once.Run(() =>
        {
            registered = 1;
            inside.Set();
            release.Wait();
            registered = 2;
        }));
        Assert.True(inside.Wait(TimeSpan.FromSeconds(10)));
        var second = Task.Run(() =>
        {
            once.Run(() => registered = 99);
            return Volatile.Read(ref registered);
        });
        await Task.WhenAny(second, Task.Delay(50)); // let it reach the gate
        release.Set();
        Assert.Equal(2, await second);
        await first;
        Assert.True(once.Done);
    }

    [Fact]
    public void ACallFromInsideTheSetUpReturnsAndTheSetUpRunsOnce()
    {
        var once = new OnceOnly();
        int runs = 0;
        once.Run(() =>
        {
            runs++;
            once.Run(() => runs += 10);
        });
        once.Run(() => runs += 100);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void ASetUpThatThrowsIsTriedAgain()
    {
        var once = new OnceOnly();
        Assert.Throws<IOException>(() => once.Run(() => throw new IOException("disk")));
        Assert.False(once.Done);
        int runs = 0;
        once.Run(() => runs++);
        Assert.Equal(1, runs);
    }
}
