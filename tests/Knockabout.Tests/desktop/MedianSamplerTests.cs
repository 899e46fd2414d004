using Knockabout.Desktop;

namespace Knockabout.Tests.Desktop;

/// <summary>The run's timing medians: right over a short run, spread over a run longer than the buffer, and free to add to.</summary>
public class MedianSamplerTests
{
    [Fact]
    public void TheMedianOfAShortRunIsItsMiddleSample()
    {
        var m = new MedianSampler(16);
        Assert.Equal(0, m.Median());
        foreach (var v in new double[] { 9, 1, 5, 7, 3 }) m.Add(v);
        Assert.Equal(5, m.Median());
        Assert.Equal(5, m.Median());   // asking twice does not disturb the samples
    }

    // A run many times longer than the buffer: the slow second half must still weigh half, so the
    // median lands at the boundary instead of on the first samples the buffer held.
    [Fact]
    public void ALongRunKeepsSamplesFromAllOfIt()
    {
        var m = new MedianSampler(64);
        for (int i = 0; i < 10_000; i++) m.Add(i < 5_000 ? 1.0 : 3.0 + i * 1e-6);
        Assert.InRange(m.Count, 32, 64);
        Assert.InRange(m.Median(), 2.9, 3.1);
        var ramp = new MedianSampler(64);
        for (int i = 0; i < 100_000; i++) ramp.Add(i);
        Assert.InRange(ramp.Median(), 45_000, 55_000);
    }

    [Fact]
    public void AddingAndReadingNeverAllocate()
    {
        var m = new MedianSampler(32);
        m.Add(1);
        m.Median();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) m.Add(i);
        m.Median();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
