/*
 * Welds two bodies with a ball socket against drift and a fixed angle against turning; Build lists
 * both in the base class, which later removes them, and MeasureLoad reads their impulses.
 */
using Jitter2.Dynamics.Constraints;

namespace Knockabout.Platform;

/// <summary>Welds its body to the connected body (or the world) in their current relative pose.</summary>
public sealed class FixedJoint : Joint
{
    private BallSocket? _socket;
    private FixedAngle? _angle;

    internal override void Build(PhysicsWorld world)
    {
        var own = Body;
        if (own == null || own.body == null) return;
        var other = ConnectedBody;
        // A connected body with no library body yet counts as none, so the weld holds to the
        // world.
        var b1 = other != null && other.body != null ? other.body : world.World.NullBody;
        var b2 = own.body;
        _socket = world.World.CreateConstraint<BallSocket>(b1, b2);
        _socket.Initialize(b2.Position);
        _angle = world.World.CreateConstraint<FixedAngle>(b1, b2);
        _angle.Initialize();
        constraints.Add(_socket);
        constraints.Add(_angle);
        standing = true;
    }

    internal override void MeasureLoad(float substep, out float force, out float torque)
    {
        // Impulse over time is force: 2 N·s in a 0.01 s substep gives 200 N. RemoveConstraints
        // leaves this field set, hence the IsValid test.
        force = _socket != null && _socket.IsValid ? _socket.Impulse.Length() / substep : 0f;
        torque = _angle != null && _angle.IsValid ? _angle.Impulse.Length() / substep : 0f;
    }
}
