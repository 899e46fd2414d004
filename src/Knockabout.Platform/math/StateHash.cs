using System.Numerics;

namespace Knockabout.Platform;

/// <summary>
/// A running 64-bit hash of simulation state, cheap enough to take every frame: each value is
/// mixed in eight bytes at a time with one multiply (a step that loses no difference: it is a
/// one-to-one map of the hash so far), and <see cref="Value"/> ends with an avalanche so that its
/// low bits hang on every value added.
/// </summary>
public struct StateHash
{
    private ulong _h;

    /// <summary>An empty hash.</summary>
    public StateHash() => _h = 14695981039346656037UL;

    /// <summary>Mixes in a whole number.</summary>
    public void Add(long v) => _h = (_h ^ (ulong)v) * 0x9E3779B97F4A7C15UL;

    /// <summary>Mixes in another hash (one built beside this one, to add two runs of values in parallel).</summary>
    public void Add(in StateHash other) => Add((long)other._h);

    /// <summary>Mixes in a float's exact bits.</summary>
    public void Add(float v) => Add((long)BitConverter.SingleToInt32Bits(v));

    /// <summary>Mixes in two floats' exact bits as one value (half the work of two).</summary>
    public void Add(float a, float b) => Add((long)((uint)BitConverter.SingleToInt32Bits(a) | ((ulong)(uint)BitConverter.SingleToInt32Bits(b) << 32)));

    /// <summary>Mixes in a double's exact bits.</summary>
    public void Add(double v) => Add(BitConverter.DoubleToInt64Bits(v));

    /// <summary>Mixes in a vector's three components.</summary>
    public void Add(Vector3 v) { Add(v.X, v.Y); Add(v.Z); }

    /// <summary>Mixes in a rotation's four components.</summary>
    public void Add(Quaternion q) { Add(q.X, q.Y); Add(q.Z, q.W); }

    /// <summary>The hash of everything added so far.</summary>
    public readonly ulong Value
    {
        get
        {
            ulong h = _h;
            h ^= h >> 33; h *= 0xFF51AFD7ED558CCDUL; h ^= h >> 33;
            return h;
        }
    }
}
