using System.Numerics;
using Jitter2.LinearMath;

namespace Knockabout.Platform;

public sealed partial class Rigidbody
{
    /// <summary>Adds a world-space force at the centre of mass, applied in the coming step; <paramref name="mode"/> says how it is read.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        world?.SyncIfNeeded();
        if (body == null || _isKinematic || !ForceOk(force, mode)) return;
        switch (mode)
        {
            case ForceMode.Force: _pendingForce += force; hasPending = true; Attention(); break;
            case ForceMode.Acceleration: _pendingForce += force * _mass; hasPending = true; Attention(); break;
            case ForceMode.Impulse: { var j = force.J(); body.ApplyImpulse(j, true); break; }
            case ForceMode.VelocityChange: { var j = (force * _mass).J(); body.ApplyImpulse(j, true); break; }
        }
    }

    /// <summary><see cref="AddForce(Vector3, ForceMode)"/> from components.</summary>
    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>A force at a world point: also turns the body by (point − centre of mass) × force.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        world?.SyncIfNeeded();
        if (body == null || _isKinematic || !ForceOk(force, mode) || !IsFinite(position)) return;
        var torque = Vector3.Cross(position - body.Position.N(), force);
        switch (mode)
        {
            case ForceMode.Force:
            case ForceMode.Acceleration:
                float s = mode == ForceMode.Acceleration ? _mass : 1f;
                _pendingForce += force * s;
                _pendingTorque += torque * s;
                hasPending = true; Attention();
                break;
            default:
            {
                float s2 = mode == ForceMode.VelocityChange ? _mass : 1f;
                var j = (force * s2).J();
                var p = position.J();
                body.ApplyImpulse(j, p, true);
                break;
            }
        }
    }

    /// <summary>Torque about world axes. Acceleration and VelocityChange ignore the inertia.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        world?.SyncIfNeeded();
        if (body == null || _isKinematic || !TorqueOk(torque, mode)) return;
        switch (mode)
        {
            case ForceMode.Force: _pendingTorque += torque; hasPending = true; Attention(); break;
            case ForceMode.Acceleration:
                body.AngularVelocity += torque.J() * Time.FixedDeltaTime;
                body.SetActivationState(true);
                break;
            case ForceMode.Impulse:
            {
                var t = torque.J();
                body.AngularVelocity += JVector.Transform(t, body.Data.InverseInertiaWorld);
                body.SetActivationState(true);
                break;
            }
            case ForceMode.VelocityChange:
                body.AngularVelocity += torque.J();
                body.SetActivationState(true);
                break;
        }
    }

    /// <summary>A force in the body's local axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Transform.TransformDirection(force), mode);
    /// <summary>A torque about the body's local axes.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Transform.TransformDirection(torque), mode);

    /// <summary>Velocity of the body's material at a world point.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        var b = B;
        if (b == null) return Vector3.Zero;
        return b.Velocity.N() + Vector3.Cross(b.AngularVelocity.N(), worldPoint - b.Position.N());
    }

    /// <summary>
    /// Sets this step's velocity change from gravity and the accumulated force and torque. Jitter2
    /// precomputes it at the end of the previous step, which would apply forces (and a gravity switch)
    /// one step late; writing it here makes them act in the step they were added for. Needed only
    /// after such a change (<see cref="hasPending"/>, <see cref="needsPrep"/>).
    /// </summary>
    internal void PrepareStep(float substep, Vector3 gravity)
    {
        needsPrep = false;
        var b = body!;
        ref var d = ref b.Data;
        var invMass = d.InverseMassVector.N();
        var dv = _useGravity ? gravity : Vector3.Zero;
        if (invMass.X == 0f) dv.X = 0f;
        if (invMass.Y == 0f) dv.Y = 0f;
        if (invMass.Z == 0f) dv.Z = 0f;
        var dw = JVector.Zero;
        if (hasPending)
        {
            hasPending = false;
            dv += _pendingForce * invMass;
            var t = _pendingTorque.J();
            dw = JVector.Transform(t, d.InverseInertiaWorld);
            _pendingForce = Vector3.Zero;
            _pendingTorque = Vector3.Zero;
        }
        d.DeltaVelocity = (dv * substep).J();
        d.DeltaAngularVelocity = dw * substep;
    }

    internal void ClampAngularVelocity()
    {
        if (body == null || float.IsPositiveInfinity(_maxAngularVelocity)) return;
        var w = body.AngularVelocity;
        float l2 = w.LengthSquared();
        if (!(l2 > _maxAngularVelocity * _maxAngularVelocity)) return;
        bool held = PhysicsWorld.HoldSweepBox(this, body);
        body.AngularVelocity = w * (_maxAngularVelocity / MathF.Sqrt(l2));
        if (held) PhysicsWorld.ReleaseSweepBox(body);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    // What the push would do to the body's speed, against the limits: a non-finite push is
    // dropped quietly as before; an absurd finite one is an error.
    private bool ForceOk(Vector3 force, ForceMode mode)
    {
        if (!IsFinite(force)) return false;
        var (change, limit, what, unit) = mode switch
        {
            ForceMode.Force => (force / _mass, PhysicsLimits.MaxAcceleration, "a force of", "m/s² on this body"),
            ForceMode.Acceleration => (force, PhysicsLimits.MaxAcceleration, "an acceleration of", "m/s²"),
            ForceMode.Impulse => (force / _mass, PhysicsLimits.MaxSpeed, "an impulse of", "m/s on this body"),
            _ => (force, PhysicsLimits.MaxSpeed, "a velocity change of", "m/s"),
        };
        if (PhysicsLimits.Within(change, limit)) return true;
        Refused(what, force, limit, unit);
        return false;
    }

    private bool TorqueOk(Vector3 torque, ForceMode mode)
    {
        if (!IsFinite(torque)) return false;
        var (change, limit, what, unit) = mode switch
        {
            ForceMode.Force => (JVector.Transform(torque.J(), body!.Data.InverseInertiaWorld).N(), PhysicsLimits.MaxAcceleration, "a torque of", "rad/s² on this body"),
            ForceMode.Acceleration => (torque, PhysicsLimits.MaxAcceleration, "an angular acceleration of", "rad/s²"),
            ForceMode.Impulse => (JVector.Transform(torque.J(), body!.Data.InverseInertiaWorld).N(), PhysicsLimits.MaxAngularSpeed, "a torque impulse of", "rad/s on this body"),
            _ => (torque, PhysicsLimits.MaxAngularSpeed, "an angular velocity change of", "rad/s"),
        };
        if (PhysicsLimits.Within(change, limit)) return true;
        Refused(what, torque, limit, unit);
        return false;
    }
}
