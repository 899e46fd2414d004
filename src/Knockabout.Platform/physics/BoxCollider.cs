using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Knockabout.Platform;

/// <summary>A box collider; <see cref="Size"/> is the full edge length on each local axis.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>The box's full size along its local axes.</summary>
    public Vector3 Size
    {
        get => _size;
        set { _size = value; Changed(); }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var s = Vector3.Max(JitterMath.Abs(_size * scale), new Vector3(1e-4f));
        return new ColliderBoxShape(this, s.J());
    }

    internal override float Volume(Vector3 scale)
    {
        var s = JitterMath.Abs(_size * scale);
        return MathF.Max(s.X * s.Y * s.Z, 1e-9f);
    }
}
