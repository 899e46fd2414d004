using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Knockabout.Platform;

/// <summary>A sphere collider; the radius scales with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    /// <summary>The sphere's radius.</summary>
    public float Radius
    {
        get => _radius;
        set { _radius = value; Changed(); }
    }

    internal float ScaledRadius(Vector3 scale)
    {
        var a = JitterMath.Abs(scale);
        return MathF.Max(MathF.Abs(_radius) * MathF.Max(a.X, MathF.Max(a.Y, a.Z)), 1e-4f);
    }

    internal override RigidBodyShape CreateShape(Vector3 scale) => new ColliderSphereShape(this, ScaledRadius(scale));

    internal override float Volume(Vector3 scale)
    {
        float r = ScaledRadius(scale);
        return 4f / 3f * MathF.PI * r * r * r;
    }
}
