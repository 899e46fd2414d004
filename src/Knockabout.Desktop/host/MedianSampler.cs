namespace Knockabout.Desktop;

/// <summary>
/// Median of a run's timings in a buffer made once: when it fills, every other sample is dropped
/// and from then on only every other one is kept (then every fourth, and so on), so a long run
/// still spreads its samples over the whole run and adding one never allocates.
/// </summary>
internal sealed class MedianSampler
{
    private readonly double[] _samples;
    private readonly double[] _scratch;
    private int _count, _stride = 1, _skipped;

    public MedianSampler(int capacity = 8192)
    {
        if (capacity < 2) throw new ArgumentOutOfRangeException(nameof(capacity), capacity, "needs room for two samples or more");
        _samples = new double[capacity];
        _scratch = new double[capacity];
    }

    public int Count => _count;

    public void Add(double value)
    {
        if (++_skipped < _stride) return;
        _skipped = 0;
        if (_count == _samples.Length)
        {
            for (int i = 0; i < _count / 2; i++) _samples[i] = _samples[2 * i + 1];
            _count /= 2;
            _stride *= 2;
        }
        _samples[_count++] = value;
    }

    /// <summary>The median of the kept samples (the upper one of an even count); 0 with none.</summary>
    public double Median()
    {
        if (_count == 0) return 0;
        Array.Copy(_samples, _scratch, _count);
        Array.Sort(_scratch, 0, _count);
        return _scratch[_count / 2];
    }
}
