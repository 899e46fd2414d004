using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Knockabout.Platform;

/// <summary>
/// A collider's solid in its body's frame, kept as simple as a quick separation test needs it: a
/// segment swept by a radius (a sphere is a segment of no length, a capsule its core line) or a box.
/// </summary>
internal struct ColliderCore
{
    public Vector3 A, B;           // segment ends; a box's centre
    public float Radius;           // about the segment; a box's half diagonal
    public Vector3 Half;           // a box's half extents, zero when not a box
    public Quaternion Turn;        // a box's axes in the body frame
    public bool Known;

    public static ColliderCore Of(RigidBodyShape shape, Vector3 offset, Quaternion turn)
    {
        var k = new ColliderCore { A = offset, B = offset, Turn = turn, Known = true };
        switch (shape)
        {
            case SphereShape s: k.Radius = s.Radius; break;
            case CapsuleShape c:
                var half = Vector3.Transform(new Vector3(0f, 0.5f * c.Length, 0f), turn);
                k.A = offset + half;
                k.B = offset - half;
                k.Radius = c.Radius;
                break;
            case BoxShape b:
                k.Half = 0.5f * new Vector3(b.Size.X, b.Size.Y, b.Size.Z);
                k.Radius = k.Half.Length();
                break;
            default: k.Known = false; break;
        }
        return k;
    }

    /// <summary>
    /// True only when the two solids, placed by their bodies' centres and rotations, certainly do not
    /// touch (by more than a millimetre): a cheap test before the exact contact search, which most
    /// pairs near each other in a fight do not need. False means "may touch".
    /// </summary>
    public static bool Apart(in ColliderCore a, Vector3 pa, Quaternion qa, in ColliderCore b, Vector3 pb, Quaternion qb)
    {
        if (!a.Known || !b.Known) return false;
        var sa = Solid.Place(a, pa, qa);
        var sb = Solid.Place(b, pb, qb);
        if (!sa.Box && !sb.Box)
        {
            float r = sa.R + sb.R + Margin;
            return SegmentDistanceSquared(sa.A, sa.B, sb.A, sb.B) > r * r;
        }
        // A box's face directions separate most of what lies beside it (a limb above the floor).
        if (sa.Box && (Separated(sa, sb, sa.X) || Separated(sa, sb, sa.Y) || Separated(sa, sb, sa.Z))) return true;
        if (sb.Box && (Separated(sa, sb, sb.X) || Separated(sa, sb, sb.Y) || Separated(sa, sb, sb.Z))) return true;
        return false;
    }

    private const float Margin = 1e-3f;

    private struct Solid
    {
        public Vector3 A, B, X, Y, Z, H;
        public float R;
        public bool Box;

        public static Solid Place(in ColliderCore k, Vector3 p, Quaternion q)
        {
            var s = new Solid { A = p + Vector3.Transform(k.A, q), R = k.Radius, Box = k.Half != Vector3.Zero };
            s.B = k.A == k.B ? s.A : p + Vector3.Transform(k.B, q);
            if (s.Box)
            {
                var t = q * k.Turn;
                s.X = Vector3.Transform(Vector3.UnitX, t);
                s.Y = Vector3.Transform(Vector3.UnitY, t);
                s.Z = Vector3.Transform(Vector3.UnitZ, t);
                s.H = k.Half;
            }
            return s;
        }

        public readonly void Project(Vector3 n, out float lo, out float hi)
        {
            if (Box)
            {
                float c = Vector3.Dot(A, n);
                float e = H.X * MathF.Abs(Vector3.Dot(X, n)) + H.Y * MathF.Abs(Vector3.Dot(Y, n)) + H.Z * MathF.Abs(Vector3.Dot(Z, n));
                lo = c - e;
                hi = c + e;
            }
            else
            {
                float a = Vector3.Dot(A, n), b = Vector3.Dot(B, n);
                lo = MathF.Min(a, b) - R;
                hi = MathF.Max(a, b) + R;
            }
        }
    }

    private static bool Separated(in Solid a, in Solid b, Vector3 n)
    {
        a.Project(n, out float a0, out float a1);
        b.Project(n, out float b0, out float b1);
        return a1 + Margin < b0 || b1 + Margin < a0;
    }

    /// <summary>Squared distance between segments p0–p1 and q0–q1 (either may have no length).</summary>
    internal static float SegmentDistanceSquared(Vector3 p0, Vector3 p1, Vector3 q0, Vector3 q1)
    {
        var d1 = p1 - p0;
        var d2 = q1 - q0;
        var r = p0 - q0;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        const float tiny = 1e-12f;
        if (a <= tiny && e <= tiny) return Vector3.Dot(r, r);
        if (a <= tiny)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= tiny)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom > tiny ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        var diff = p0 + d1 * s - (q0 + d2 * t);
        return Vector3.Dot(diff, diff);
    }
}
