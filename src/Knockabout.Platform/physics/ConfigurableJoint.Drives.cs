using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Jitter2.Unmanaged;

namespace Knockabout.Platform;

public sealed partial class ConfigurableJoint
{
    // What the servos were last set from; unchanged settings skip the work.
    private Quaternion _appliedTarget;
    private JointDrive _appliedX, _appliedYZ;
    private float _appliedStep;
    private int _appliedSubsteps;
    private bool _applied;
    private Quaternion _swingTarget = Quaternion.Identity;
    private bool _hingeOn, _cappedOn;   // which swing servo is live (set with the servos)

    /// <summary>Forces the next step to set the servos again (after a rebuild).</summary>
    private void ForgetApplied() => _applied = false;

    // Switching a constraint on or off re-files it among the library's constraints, which all joints
    // share: a pre-step on the library's threads leaves the switches (at most one per servo) to the
    // game thread, which makes them after the threads in joint order, as one thread would.
    private Jitter2.Dynamics.Constraints.Constraint? _switch0, _switch1, _switch2;
    private bool _switchOn0, _switchOn1, _switchOn2;
    private int _switches;

    private void Switch(Jitter2.Dynamics.Constraints.Constraint c, bool on)
    {
        if (world is not { deferSwitches: true }) { c.IsEnabled = on; return; }
        switch (_switches++)
        {
            case 0: _switch0 = c; _switchOn0 = on; break;
            case 1: _switch1 = c; _switchOn1 = on; break;
            default: _switch2 = c; _switchOn2 = on; break;
        }
    }

    internal override void MakeSwitches()
    {
        if (_switches == 0) return;
        if (_switch0 is { IsValid: true }) _switch0.IsEnabled = _switchOn0;
        if (_switches > 1 && _switch1 is { IsValid: true }) _switch1.IsEnabled = _switchOn1;
        if (_switches > 2 && _switch2 is { IsValid: true }) _switch2.IsEnabled = _switchOn2;
        _switches = 0;
        _switch0 = _switch1 = _switch2 = null;
    }

    /// <summary>
    /// Updates both drives before a step. Implicit spring-damper mapping, H the step, hs the substep:
    /// twist servo softness = 1/(c + hs·k), bias = H·k/(c + hs·k), maximum torque = F; the swing rows
    /// work on half-angles (Jacobian ½), so their softness is ¼ of that with the same bias. Both measured
    /// exact (stiffness and damping) on a free limb.
    /// </summary>
    internal override void PreStep(float h, int substeps)
    {
        if (_twist != null && _axm == ConfigurableJointMotion.Limited) SpeculateTwist(h);
        if (!_hasServo) return;
        var targetRotation = TargetRotation;
        if (!_applied || h != _appliedStep || substeps != _appliedSubsteps || targetRotation != _appliedTarget
            || !Same(AngularXDrive, _appliedX) || !Same(AngularYZDrive, _appliedYZ))
        {
            if ((_yzServo != null || _yzCapped != null) && IsCapped(AngularYZDrive) != (_yzCapped != null))
            {
                Rebuild(); // the cap was switched on or off: the other servo kind takes over next step
                return;
            }
            _applied = true;
            _appliedStep = h;
            _appliedSubsteps = substeps;
            _appliedTarget = targetRotation;
            _appliedX = AngularXDrive;
            _appliedYZ = AngularYZDrive;
            Apply(h, h / substeps, targetRotation, _appliedX, _appliedYZ);
        }
        FollowTwist();
    }

    private void Apply(float h, float hs, Quaternion targetRotation, in JointDrive dx, in JointDrive dyz)
    {
        var target = Quaternion.Normalize(Quaternion.Conjugate(targetRotation));
        JitterMath.SwingTwistX(target, out var swingT, out var twistT);
        _swingTarget = swingT;
        _hingeOn = _cappedOn = false;

        if (_xServo != null && _xServo.IsValid)
        {
            bool on = Configure(dx, h, hs, 1f, out float soft, out float bias, out float max) && _axm != ConfigurableJointMotion.Locked;
            if (_xServo.IsEnabled != on) Switch(_xServo, on); // toggling re-files the constraint: only on change
            if (on)
            {
                _xServo.Softness = soft;
                _xServo.Bias = bias;
                _xServo.MaximumTorque = max;
                _xServo.TargetAngle = JAngle.FromRadian(JitterMath.TwistAngleX(twistT));
            }
        }

        if (_yzCapped != null && _yzCapped.IsValid)
        {
            bool on = Configure(dyz, h, hs, 1f, out float soft, out float bias, out float max);
            if (_yzCapped.IsEnabled != on) Switch(_yzCapped, on);
            _cappedOn = on;
            if (on)
            {
                _yzCapped.Softness = soft;
                _yzCapped.Bias = 2f * bias;
                _yzCapped.MaximumTorque = max;
            }
        }

        if (_yzServo != null && _yzServo.IsValid)
        {
            bool on = Configure(dyz, h, hs, 0.25f, out float soft, out float bias, out _);
            if (_yzServo.IsEnabled != on) Switch(_yzServo, on);
            _hingeOn = on;
            if (on)
            {
                _yzServo.Softness = soft;
                _yzServo.Bias = bias;
            }
        }
    }

    /// <summary>
    /// Points the swing drive's reference at the swing target with the twist the body has now: the
    /// swing error then points the right way however far the twist has turned, and the hinge's free
    /// axis (the joint's X) leaves the twist alone.
    /// </summary>
    private void FollowTwist()
    {
        bool hinge = _hingeOn, capped = _cappedOn;
        if (!hinge && !capped) return;
        // Relative rotation from the Jitter2 bodies directly: this runs for every joint every step.
        var q1 = _h1.Data.Orientation.N();
        var q2 = _h2.Data.Orientation.N();
        var delta = _frameConj * (_restRelConj * (Quaternion.Conjugate(q1) * q2)) * _frame;
        var twistNow = JitterMath.TwistX(delta);
        var rel = Quaternion.Normalize(_restRelFrame * (_swingTarget * twistNow) * _frameConj);
        if (hinge) _hinge.Data.Q0 = Quaternion.Conjugate(rel).J(); // the hinge keeps body 1 seen from body 2
        else _yzCapped!.TargetRelativeOrientation = rel.J();
    }

    /// <summary>
    /// The twist limit as a speculative limit: a twist turning fast enough to pass a limit within the
    /// coming step is slowed, by an impulse pair about the twist axis, to arrive at the limit as the
    /// step ends. The library's limit acts only once passed, so left alone a twist overshot by up to
    /// one substep's turn and was thrown back by the correction (a limb spun at 4 rad/s passed a 30°
    /// limit by over 2° at two substeps); so the limit holds at any substep count.
    /// </summary>
    private void SpeculateTwist(float h)
    {
        var twist = _twist!;
        // Valid and switched on, read from its data (a removed constraint's handle is zero; the
        // world is never stepped once disposed), not through its bodies' objects.
        var handle = twist.Handle;
        if (handle.IsZero || handle.Data.DispatchId == 0) return;
        ref var d1 = ref _h1.Data;
        ref var d2 = ref _h2.Data;
        bool move1 = d1.MotionType == Jitter2.Dynamics.MotionType.Dynamic, move2 = d2.MotionType == Jitter2.Dynamics.MotionType.Dynamic;
        if (!move1 && !move2) return;
        var a2 = Vector3.Transform(_twistAxisOwn, d2.Orientation.N());
        var a1 = Vector3.Transform(_twistAxisOther, d1.Orientation.N());
        var axis = JitterMath.SafeNormalize(a1 + a2, Vector3.Zero);
        if (axis == Vector3.Zero) return;
        float rate = Vector3.Dot(d2.AngularVelocity.N() - d1.AngularVelocity.N(), axis);
        if (!(rate > 0f) && !(rate < 0f)) return;
        if (FarFromLimit(ref JHandle<ConstraintData>.AsHandle<TwistAngle.TwistLimitData>(handle).Data, rate * h)) return;
        float angle = (float)twist.Angle;
        float lo = _twistLo, hi = _twistHi;
        float allowed;
        if (rate > 0f && angle <= hi && angle + rate * h > hi) allowed = (hi - angle) / h;
        else if (rate < 0f && angle >= lo && angle + rate * h < lo) allowed = (lo - angle) / h;
        else return;
        var ja = axis.J();
        float k = (move1 ? Vector3.Dot(axis, JVector.Transform(ja, d1.InverseInertiaWorld).N()) : 0f)
                + (move2 ? Vector3.Dot(axis, JVector.Transform(ja, d2.InverseInertiaWorld).N()) : 0f);
        if (!(k > 1e-12f)) return;
        float impulse = (allowed - rate) / k;
        var l = (axis * impulse).J();
        if (move2) d2.AngularVelocity += JVector.Transform(l, d2.InverseInertiaWorld);
        if (move1) d1.AngularVelocity -= JVector.Transform(l, d1.InverseInertiaWorld);
    }

    /// <summary>
    /// True when the twist cannot reach a limit in the coming step, told without the library's
    /// arctangent: its angle is 2·atan(n/x) of the same terms it measures with, and below
    /// tan(π/8) its arctangent is a series whose value never exceeds its argument, so |angle| is at
    /// most 2|n/x| (with a margin for rounding). Most steps end here; the rest measure exactly.
    /// </summary>
    private bool FarFromLimit(ref TwistAngle.TwistLimitData data, float turn)
    {
        var q1 = data.Body1.Data.Orientation;
        var q2 = data.Body2.Data.Orientation;
        var rel = data.Q0 * q1.Conjugate() * q2;
        if (rel.W < 0f) rel *= -1f;
        var v = rel.Vector;
        float n = JVector.Dot(in data.B, in v);
        var off = v - data.B * n;
        float x = MathF.Sqrt(rel.W * rel.W + off.LengthSquared());
        if (!(x > 0f)) return false;
        float t = MathF.Abs(n / x);
        if (!(t <= 0.4f)) return false;
        float most = 2f * t * 1.0001f + 1e-6f;
        return turn > 0f ? most + turn <= _twistHi : -most + turn >= _twistLo;
    }

    private static bool Same(in JointDrive a, in JointDrive b)
        => a.PositionSpring == b.PositionSpring && a.PositionDamper == b.PositionDamper && a.MaximumForce == b.MaximumForce;

    private static bool Configure(in JointDrive d, float h, float hs, float softnessFactor, out float softness, out float bias, out float max)
    {
        float k = MathF.Max(0f, d.PositionSpring), c = MathF.Max(0f, d.PositionDamper);
        float denom = c + hs * k;
        max = d.MaximumForce >= 1e30f ? float.PositiveInfinity : MathF.Max(0f, d.MaximumForce);
        if (!(denom > 0f) || max <= 0f || !float.IsFinite(denom)) { softness = 0f; bias = 0f; return false; }
        softness = softnessFactor / denom;
        bias = h * k / denom;
        return true;
    }
}
