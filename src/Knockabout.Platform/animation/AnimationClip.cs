using System.Numerics;

namespace Knockabout.Platform;

/// <summary>How a curve fills the time between two keys.</summary>
public enum KeyInterpolation
{
    /// <summary>Blends from one key to the next.</summary>
    Linear,
    /// <summary>Holds each key until the next.</summary>
    Step,
}

/// <summary>
/// One bone's keys in a clip: local rotations (spherical interpolation) and, for the root, local
/// positions (linear). <see cref="RestRotation"/> and <see cref="RestPosition"/> are the bone's pose
/// in the file the keys came from: a rig plays the keys as changes from that pose, so a clip made
/// on one body plays on a bigger one with the same shape.
/// </summary>
public sealed class BoneCurve
{
    /// <summary>The bone's name in the rig.</summary>
    public string Bone = "";
    /// <summary>How the keys are joined.</summary>
    public KeyInterpolation Interpolation = KeyInterpolation.Linear;
    /// <summary>Seconds of each rotation key, rising.</summary>
    public float[] RotationTimes = Array.Empty<float>();
    /// <summary>The rotation keys, local to the parent bone.</summary>
    public Quaternion[] Rotations = Array.Empty<Quaternion>();
    /// <summary>Seconds of each position key, rising.</summary>
    public float[] PositionTimes = Array.Empty<float>();
    /// <summary>The position keys, local to the parent bone (the root only).</summary>
    public Vector3[] Positions = Array.Empty<Vector3>();
    /// <summary>The bone's rotation in the file the keys came from.</summary>
    public Quaternion RestRotation = Quaternion.Identity;
    /// <summary>The bone's position in the file the keys came from.</summary>
    public Vector3 RestPosition;

    /// <summary>Whether it has rotation keys.</summary>
    public bool HasRotation => Rotations.Length > 0;
    /// <summary>Whether it has position keys.</summary>
    public bool HasPosition => Positions.Length > 0;

    /// <summary>The rotation at <paramref name="time"/>; before the first key the first, after the last the last.</summary>
    public Quaternion SampleRotation(float time)
    {
        int i = Segment(RotationTimes, time, out float t);
        if (t <= 0f || Interpolation == KeyInterpolation.Step) return Rotations[i];
        return Quaternion.Slerp(Rotations[i], Rotations[i + 1], t);
    }

    /// <summary>The position at <paramref name="time"/>; before the first key the first, after the last the last.</summary>
    public Vector3 SamplePosition(float time)
    {
        int i = Segment(PositionTimes, time, out float t);
        if (t <= 0f || Interpolation == KeyInterpolation.Step) return Positions[i];
        return Vector3.Lerp(Positions[i], Positions[i + 1], t);
    }

    /// <summary>The key at or before the time and how far it is towards the next (0 before the first key and after the last).</summary>
    internal static int Segment(float[] times, float time, out float t)
    {
        int last = times.Length - 1;
        t = 0f;
        if (time <= times[0]) return 0;
        if (time >= times[last]) return last;
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= time) lo = mid; else hi = mid;
        }
        float span = times[lo + 1] - times[lo];
        t = span > 0f ? (time - times[lo]) / span : 0f;
        return lo;
    }
}

/// <summary>A clip: bone curves over a length of time, read from a file under content/animations.</summary>
public sealed class AnimationClip
{
    /// <summary>The clip's name; animation states name their clip by it.</summary>
    public string Name = "";
    /// <summary>The file the clip came from, for messages.</summary>
    public string Source = "";
    /// <summary>Seconds it lasts.</summary>
    public float Length;
    /// <summary>One curve per animated bone.</summary>
    public BoneCurve[] Curves = Array.Empty<BoneCurve>();

    /// <summary>The curve of <paramref name="bone"/>; null when the clip does not move it.</summary>
    public BoneCurve? Curve(string bone)
    {
        foreach (var c in Curves)
            if (c.Bone == bone) return c;
        return null;
    }
}
