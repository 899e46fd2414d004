using System.Numerics;
using Jitter2.LinearMath;

namespace Knockabout.Platform;

public sealed partial class ConfigurableJoint
{
    /// <summary>
    /// Updates both drives before a step. Implicit spring-damper mapping, H the step, hs the substep:
    /// twist servo softness = 1/(c + hs·k), bias = H·k/(c + hs·k), maximum torque = F; the swing rows
    /// work on half-angles (Jacobian ½), so their softness is ¼ of that with the same bias. Both measured
    /// exact (stiffness and damping) on a free limb.
    /// </summary>
    internal override void PreStep(PhysicsWorld w)
    {
        if (_xServo == null && _yzServo == null && _yzCapped == null) return;
        float h = w.StepLength, hs = h / w.SubstepCount;
        var target = Quaternion.Normalize(Quaternion.Conjugate(TargetRotation));
        JitterMath.SwingTwistX(target, out var swingT, out var twistT);

        if (_xServo != null && _xServo.IsValid)
        {
            var d = AngularXDrive;
            bool on = Configure(d, h, hs, 1f, out float soft, out float bias, out float max);
            _xServo.IsEnabled = on;
            if (on)
            {
                _xServo.Softness = soft;
                _xServo.Bias = bias;
                _xServo.MaximumTorque = max;
                _xServo.TargetAngle = JAngle.FromRadian(JitterMath.TwistAngleX(twistT));
            }
        }

        if ((_yzServo != null || _yzCapped != null) && IsCapped(AngularYZDrive) != (_yzCapped != null))
        {
            Rebuild(); // the cap was switched on or off: the other servo kind takes over next step
            return;
        }

        if (_yzCapped != null && _yzCapped.IsValid)
        {
            var d = AngularYZDrive;
            bool on = Configure(d, h, hs, 1f, out float soft, out float bias, out float max);
            _yzCapped.IsEnabled = on;
            if (on)
            {
                _yzCapped.Softness = soft;
                _yzCapped.Bias = 2f * bias;
                _yzCapped.MaximumTorque = max;
                _swingTarget = swingT;
                FollowTwist();
            }
        }

        if (_yzServo != null && _yzServo.IsValid)
        {
            var d = AngularYZDrive;
            bool on = Configure(d, h, hs, 0.25f, out float soft, out float bias, out float max);
            _yzServo.IsEnabled = on;
            if (on)
            {
                _yzServo.Softness = soft;
                _yzServo.Bias = bias;
                _swingTarget = swingT;
                FollowTwist();
            }
        }
    }

    private Quaternion _swingTarget = Quaternion.Identity;

    /// <summary>
    /// Points the swing rows' reference at the swing target with the twist the body has now. Measured
    /// from the current twist, the swing error keeps pointing the right way however far the twist has
    /// turned, and the free hinge axis (the joint's X) leaves the twist alone. Runs every substep.
    /// </summary>
    internal void FollowTwist()
    {
        bool hinge = _yzServo != null && _yzServo.IsValid && _yzServo.IsEnabled;
        bool capped = _yzCapped != null && _yzCapped.IsValid && _yzCapped.IsEnabled;
        if (!hinge && !capped) return;
        JitterMath.SwingTwistX(JointSpaceDelta(), out _, out var twistNow);
        var rel = Quaternion.Normalize(_restRel * _frame * (_swingTarget * twistNow) * Quaternion.Conjugate(_frame));
        if (hinge) _yzServo!.Data.Q0 = Quaternion.Conjugate(rel).J(); // the hinge keeps body 1 seen from body 2
        else _yzCapped!.TargetRelativeOrientation = rel.J();
    }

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
