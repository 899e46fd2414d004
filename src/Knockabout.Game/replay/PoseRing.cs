using System.Numerics;

namespace Knockabout.Game;

/// <summary>
/// The last few seconds of poses, oldest overwritten first: per sample its game time, the box
/// the fighters stood in (its middle is the focus) and a world pose per slot. Every array is made up front, so
/// keeping it every frame allocates nothing. Samples are read by age: 0 is the oldest kept.
/// </summary>
public sealed class PoseRing
{
    private readonly double[] _times;
    private readonly Vector3[] _low, _high; // the box round the fighters
    private readonly Vector3[] _positions;
    private readonly Quaternion[] _rotations; // a zero rotation marks a slot absent in that sample
    private int _head, _count;

    public PoseRing(int samples, int slots)
    {
        if (samples < 2 || slots < 1) throw new ArgumentOutOfRangeException(nameof(samples), "a ring needs two samples and a slot or more");
        Capacity = samples;
        Slots = slots;
        _times = new double[samples];
        _low = new Vector3[samples];
        _high = new Vector3[samples];
        _positions = new Vector3[samples * slots];
        _rotations = new Quaternion[samples * slots];
    }

    public int Capacity { get; }
    public int Slots { get; }
    public int Count => _count;

    public void Clear() { _head = 0; _count = 0; }

    /// <summary>
    /// Starts the newest sample, with the box the fighters stood in (taking the oldest one's place
    /// when full); every slot starts absent.
    /// </summary>
    public void Begin(double time, Vector3 low, Vector3 high)
    {
        int at = _head;
        _head = (_head + 1) % Capacity;
        if (_count < Capacity) _count++;
        _times[at] = time;
        _low[at] = low;
        _high[at] = high;
        Array.Clear(_rotations, at * Slots, Slots);
    }

    /// <summary>The pose of <paramref name="slot"/> in the newest sample.</summary>
    public void Set(int slot, Vector3 position, Quaternion rotation)
    {
        int at = ((_head - 1 + Capacity) % Capacity) * Slots + slot;
        _positions[at] = position;
        _rotations[at] = rotation;
    }

    private int Physical(int age) => (_head - _count + age + Capacity) % Capacity;

    /// <summary>The game time of the sample <paramref name="age"/> (0: the oldest kept).</summary>
    public double Time(int age) => _times[Physical(age)];

    /// <summary>Where the fighters were at the sample <paramref name="age"/>: the middle of their box.</summary>
    public Vector3 Focus(int age)
    {
        int at = Physical(age);
        return (_low[at] + _high[at]) * 0.5f;
    }

    /// <summary>The box the fighters stood in at the sample <paramref name="age"/>.</summary>
    public void Bounds(int age, out Vector3 low, out Vector3 high)
    {
        int at = Physical(age);
        low = _low[at];
        high = _high[at];
    }

    /// <summary>The pose of a slot in a sample; false when the slot was absent then.</summary>
    public bool TryPose(int age, int slot, out Vector3 position, out Quaternion rotation)
    {
        int at = Physical(age) * Slots + slot;
        position = _positions[at];
        rotation = _rotations[at];
        return rotation != default;
    }

    /// <summary>The newest sample taken at or before <paramref name="time"/> (0 when all are later).</summary>
    public int AgeAt(double time)
    {
        int lo = 0, hi = _count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (Time(mid) <= time) lo = mid; else hi = mid - 1;
        }
        return lo;
    }
}
