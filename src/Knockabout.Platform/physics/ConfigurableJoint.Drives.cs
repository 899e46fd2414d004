using System.Numerics;
using Jitter2.LinearMath;

namespace Knockabout.Platform;

public sealed partial class ConfigurableJoint
{
    /// <summary>
    /// Updates both drives before a step. Implicit spring-damper mapping (measured exact):
    /// softness = 1/(c + hs·k), bias = H·k/(c + hs·k) for the twist servo, twice that for the
    /// orientation servo (its error is a half-angle), maximum torque = F.
    /// </summary>
    internal override void PreStep(PhysicsWorld w)
    {
        if (_xServo == null && _yzServo == null) return;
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

        if (_yzServo != null && _yzServo.IsValid)
        {
            var d = AngularYZDrive;
            bool on = Configure(d, h, hs, 4f, out float soft, out float bias, out float max);
            _yzServo.IsEnabled = on;
            if (on)
            {
                _yzServo.Softness = soft;
                _yzServo.Bias = bias;
                // The hinge's reference pose is the swing target; its free axis (the joint's X) leaves the twist alone.
                var rel = Quaternion.Normalize(_restRel * _frame * swingT * Quaternion.Conjugate(_frame));
                _yzServo.Data.Q0 = Quaternion.Conjugate(rel).J(); // the hinge stores body 1 relative to body 2
            }
        }
    }

    private static bool Configure(in JointDrive d, float h, float hs, float biasFactor, out float softness, out float bias, out float max)
    {
        float k = MathF.Max(0f, d.PositionSpring), c = MathF.Max(0f, d.PositionDamper);
        float denom = c + hs * k;
        max = d.MaximumForce >= 1e30f ? float.PositiveInfinity : MathF.Max(0f, d.MaximumForce);
        if (!(denom > 0f) || max <= 0f || !float.IsFinite(denom)) { softness = 0f; bias = 0f; return false; }
        softness = 1f / denom;
        bias = biasFactor * h * k / denom;
        return true;
    }
}
