using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Knockabout.Platform;

/// <summary>Conversions between System.Numerics and Jitter2 (same component layout).</summary>
internal static class JitterMath
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector J(this Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 N(this JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion J(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion N(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    /// <summary>Splits q = swing · twist, twist about the unit X axis (applied first).</summary>
    public static void SwingTwistX(Quaternion q, out Quaternion swing, out Quaternion twist)
    {
        twist = TwistX(q);
        swing = q * Quaternion.Conjugate(twist);
    }

    /// <summary>The twist part alone (for a caller that has no use for the swing).</summary>
    public static Quaternion TwistX(Quaternion q)
    {
        float len = MathF.Sqrt(q.X * q.X + q.W * q.W);
        return len < 1e-9f ? Quaternion.Identity : new Quaternion(q.X / len, 0f, 0f, q.W / len);
    }

    /// <summary>Signed angle (radians, in [-π, π]) of a rotation about X.</summary>
    public static float TwistAngleX(Quaternion q)
    {
        float a = 2f * MathF.Atan2(q.X, q.W);
        if (a > MathF.PI) a -= 2f * MathF.PI;
        else if (a < -MathF.PI) a += 2f * MathF.PI;
        return a;
    }

    /// <summary>Rotation whose columns are the given orthonormal axes (x, y, z = x × y).</summary>
    public static Quaternion FromBasis(Vector3 x, Vector3 y, Vector3 z)
    {
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        float l = v.Length();
        return l > 1e-5f ? v / l : fallback;
    }
}
