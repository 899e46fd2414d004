using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Knockabout.Platform;

/// <summary>
/// A capsule collider: <see cref="Height"/> is the full length including both caps, along the local
/// axis named by <see cref="Direction"/> (0 = X, 1 = Y, 2 = Z).
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    /// <summary>The radius of its ends and middle.</summary>
    public float Radius { get => _radius; set { _radius = value; Changed(); } }
    /// <summary>Its full height, ends included.</summary>
    public float Height { get => _height; set { _height = value; Changed(); } }

    /// <summary>The local axis it lies along: 0 x, 1 y, 2 z.</summary>
    public int Direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2)
            {
                Debug.LogError($"CapsuleCollider.Direction must be 0, 1 or 2, got {value}; keeping {_direction}.", this);
                return;
            }
            _direction = value;
            Changed();
        }
    }

    /// <summary>The capsule's own axis turn: Jitter2 capsules lie along Y.</summary>
    internal Quaternion AxisTurn => _direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };

    internal void Scaled(Vector3 scale, out float radius, out float length)
    {
        var a = JitterMath.Abs(scale);
        float along = _direction == 0 ? a.X : _direction == 2 ? a.Z : a.Y;
        float across = _direction == 0 ? MathF.Max(a.Y, a.Z) : _direction == 2 ? MathF.Max(a.X, a.Y) : MathF.Max(a.X, a.Z);
        radius = MathF.Max(MathF.Abs(_radius) * across, 1e-4f);
        float h = MathF.Abs(_height) * along;
        length = MathF.Max(h - 2f * radius, 0f);
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        Scaled(scale, out float r, out float len);
        return new ColliderCapsuleShape(this, r, len);
    }

    internal override float Volume(Vector3 scale)
    {
        Scaled(scale, out float r, out float len);
        return MathF.PI * r * r * (len + 4f / 3f * r);
    }
}
