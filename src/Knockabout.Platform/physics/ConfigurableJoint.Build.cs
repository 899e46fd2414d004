using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.Unmanaged;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Knockabout.Platform;

public sealed partial class ConfigurableJoint
{
    private const float LockedSwing = 0.01f * MathF.PI / 180f;
    private const float FreeSwing = 179f * MathF.PI / 180f;

    private Quaternion _restRel = Quaternion.Identity;   // inverse(connected rotation) × own rotation at rest
    private Quaternion _restOwn = Quaternion.Identity;   // own world rotation at rest
    private Quaternion _frame = Quaternion.Identity;     // joint frame in the body's local space
    private Quaternion _restRelConj = Quaternion.Identity, _frameConj = Quaternion.Identity, _restRelFrame = Quaternion.Identity;
    private Vector3 _twistAxisOwn = Vector3.UnitX, _twistAxisOther = Vector3.UnitX;   // the twist axis in each body's frame
    private float _twistLo, _twistHi;   // the twist limit, radians
    private JBody? _b1, _b2;
    // Straight to the simulation data for the per-step drive update (no walk through the objects).
    private JHandle<RigidBodyData> _h1, _h2;
    private JHandle<HingeAngle.HingeAngleData> _hinge;
    private bool _hasServo;
    private BallSocket? _socket;
    private Vector3 _ownEnd, _otherEnd;
    private PointOnLine? _line;
    private PointOnPlane? _plane;
    private TwistServo? _xServo;
    private HingeAngle? _yzServo;       // soft swing rows, twist left free: the swing drive
    private AngularServo? _yzCapped;    // the swing drive when its maximum force is finite
    private Constraint? _angularLock;
    private TwistAngle? _twist;          // the twist limit (kept, switched off, while the twist is free)
    private ConeLimit? _cone;            // the swing limit when both swing limits are equal
    private EllipticalConeLimit? _ellipse;

    internal override void OnConnectedChanged()
    {
        base.OnConnectedChanged();
        CaptureRest();
    }

    /// <summary>A swing drive with a finite maximum force needs a servo that can cap its torque.</summary>
    private static bool IsCapped(in JointDrive d) => d.MaximumForce < 1e30f;

    /// <summary>Remembers the relative pose that identity target rotation stands for.</summary>
    private void CaptureRest()
    {
        var own = Transform.Rotation;
        var other = ConnectedBody;
        var parent = other != null ? other.Transform.Rotation : Quaternion.Identity;
        _restOwn = own;
        _restRel = Quaternion.Normalize(Quaternion.Conjugate(parent) * own);
        dirty = true;
    }

    /// <summary>Joint frame (X = axis, Y = secondary made orthogonal, Z = X × Y) in the body's local space.</summary>
    private Quaternion ComputeFrame()
    {
        var right = JitterMath.SafeNormalize(Axis, Vector3.UnitX);
        var fwd = JitterMath.SafeNormalize(Vector3.Cross(right, SecondaryAxis), Vector3.Zero);
        if (fwd == Vector3.Zero)
        {
            Debug.LogWarning($"ConfigurableJoint on {GameObject.Name}: Axis and SecondaryAxis are parallel; using a perpendicular secondary axis.", this);
            var any = MathF.Abs(right.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitZ;
            fwd = Vector3.Normalize(Vector3.Cross(right, any));
        }
        var up = Vector3.Cross(fwd, right);
        var q = JitterMath.FromBasis(right, up, fwd);
        return ConfiguredInWorldSpace ? Quaternion.Normalize(Quaternion.Conjugate(_restOwn) * q) : q;
    }

    private Quaternion ConnectedRotation(PhysicsWorld? w)
    {
        var other = ConnectedBody;
        if (other != null && other.body != null) return other.body.Orientation.N();
        return Quaternion.Identity;
    }

    /// <summary>Rotation of the body relative to its rest pose, expressed in the joint frame.</summary>
    internal Quaternion JointSpaceDelta()
    {
        var own = Body;
        if (own == null || own.body == null) return Quaternion.Identity;
        var rel = Quaternion.Conjugate(ConnectedRotation(world)) * own.body.Orientation.N();
        var d = Quaternion.Conjugate(_restRel) * rel;
        return Quaternion.Normalize(Quaternion.Conjugate(_frame) * d * _frame);
    }

    internal override void Build(PhysicsWorld w)
    {
        var own = Body;
        if (own == null || own.body == null) return;
        var other = ConnectedBody;
        JBody b1 = other != null && other.body != null ? other.body : w.World.NullBody;
        JBody b2 = own.body;
        _frame = ComputeFrame();
        _frameConj = Quaternion.Conjugate(_frame);
        _restRelConj = Quaternion.Conjugate(_restRel);
        _restRelFrame = _restRel * _frame;
        // What the twist limit's speculation reads every step, fixed until the next build.
        _twistAxisOwn = Vector3.Transform(Vector3.UnitX, _frame);
        _twistAxisOther = Vector3.Transform(_twistAxisOwn, _restRel);
        var twistLimit = TwistLimit();
        _twistLo = (float)twistLimit.From;
        _twistHi = (float)twistLimit.To;
        _b1 = b1;
        _b2 = b2;
        _h1 = b1.Handle;
        _h2 = b2.Handle;

        // Angular constraints measure from the pose they are created in: create them in the rest pose.
        var saved = b2.Orientation;
        var rest = Quaternion.Normalize(ConnectedRotation(w) * _restRel);
        bool moved = MathF.Abs(Quaternion.Dot(rest, saved.N())) < 0.9999999f;
        if (moved) b2.Orientation = rest.J();

        var frameWorld = rest * _frame;
        var ax = Vector3.Transform(Vector3.UnitX, frameWorld).J();
        var az = Vector3.Transform(Vector3.UnitZ, frameWorld).J();

        BuildLinear(w, b1, b2, own, other, frameWorld);

        _angularLock = null;
        _twist = null;
        _cone = null;
        _ellipse = null;
        bool yLocked = _aym == ConfigurableJointMotion.Locked, zLocked = _azm == ConfigurableJointMotion.Locked;
        if (_axm == ConfigurableJointMotion.Locked && yLocked && zLocked)
        {
            var f = w.World.CreateConstraint<FixedAngle>(b1, b2);
            f.Initialize();
            Add(f);
            _angularLock = f;
        }
        else if (yLocked && zLocked)
        {
            var h = w.World.CreateConstraint<HingeAngle>(b1, b2);
            h.Initialize(ax, _axm == ConfigurableJointMotion.Free ? AngularLimit.Full : TwistLimit());
            Add(h);
            _angularLock = h;
        }
        else
        {
            if (!(_aym == ConfigurableJointMotion.Free && _azm == ConfigurableJointMotion.Free))
            {
                float ly = SwingLimit(_aym, _limY.Limit), lz = SwingLimit(_azm, _limZ.Limit);
                if (MathF.Abs(ly - lz) < 1e-6f)
                {
                    var c = w.World.CreateConstraint<ConeLimit>(b1, b2);
                    c.Initialize(ax, new AngularLimit(JAngle.FromRadian(0f), JAngle.FromRadian(ly)));
                    Add(c);
                    _cone = c;
                }
                else
                {
                    // Swing about Y tilts X towards Z: the limit along Z is the Y limit.
                    var e = w.World.CreateConstraint<EllipticalConeLimit>(b1, b2);
                    e.Initialize(ax, az,
                        new AngularLimit(JAngle.FromRadian(0f), JAngle.FromRadian(ly)),
                        new AngularLimit(JAngle.FromRadian(0f), JAngle.FromRadian(lz)));
                    Add(e);
                    _ellipse = e;
                }
            }
            if (_axm != ConfigurableJointMotion.Free)
            {
                var t = w.World.CreateConstraint<TwistAngle>(b1, b2);
                if (_axm == ConfigurableJointMotion.Locked) t.Initialize(ax, ax);
                else t.Initialize(ax, ax, TwistLimit());
                Add(t);
                _twist = t;
            }
        }

        _xServo = null;
        _yzServo = null;
        _yzCapped = null;
        _hingeOn = _cappedOn = false;
        if (_axm != ConfigurableJointMotion.Locked)
        {
            _xServo = w.World.CreateConstraint<TwistServo>(b1, b2);
            _xServo.Initialize(ax, JAngle.FromRadian(0f));
            Add(_xServo);
        }
        if (!(yLocked && zLocked) && IsCapped(AngularYZDrive))
        {
            // Jitter2's hinge rows have no torque cap; this servo has one but also brakes the twist.
            _yzCapped = w.World.CreateConstraint<AngularServo>(b1, b2);
            _yzCapped.Initialize();
            Add(_yzCapped);
        }
        else if (!(yLocked && zLocked))
        {
            // A hinge about the joint's X with soft rows: its two rows pull the swing, its free axis
            // leaves the twist (the reference pose is moved to the swing target every substep).
            _yzServo = w.World.CreateConstraint<HingeAngle>(b1, b2);
            _yzServo.Initialize(ax, AngularLimit.Full);
            _hinge = JHandle<ConstraintData>.AsHandle<HingeAngle.HingeAngleData>(_yzServo.Handle);
            Add(_yzServo);
        }

        if (moved) b2.Orientation = saved;
        _hasServo = _xServo != null || _yzServo != null || _yzCapped != null;
        ForgetApplied();
        PreStep(w.StepLength, w.SubstepCount);
    }

    /// <summary>
    /// Linear motion: all three axes held → a ball socket; one axis free → the anchor slides on a line
    /// along that joint axis; two free → on the plane square to the held one; all free → nothing.
    /// Limited counts as held (no linear limit distance is offered).
    /// </summary>
    private void BuildLinear(PhysicsWorld w, JBody b1, JBody b2, Rigidbody own, Rigidbody? other, Quaternion frameWorld)
    {
        _socket = null;
        _line = null;
        _plane = null;
        var anchorWorld = own.Transform.TransformPoint(Anchor);
        if (AutoConfigureConnectedAnchor)
            _connectedAnchor = other != null ? other.Transform.InverseTransformPoint(anchorWorld) : anchorWorld;
        var connectedWorld = other != null ? other.Transform.TransformPoint(_connectedAnchor) : _connectedAnchor;
        bool fx = _xm == ConfigurableJointMotion.Free, fy = _ym == ConfigurableJointMotion.Free, fz = _zm == ConfigurableJointMotion.Free;
        int free = (fx ? 1 : 0) + (fy ? 1 : 0) + (fz ? 1 : 0);
        if (free == 3) return;
        if (free == 0)
        {
            _socket = w.World.CreateConstraint<BallSocket>(b1, b2);
            _socket.Initialize(anchorWorld.J());
            if (!AutoConfigureConnectedAnchor) _socket.Anchor1 = connectedWorld.J();
            Add(_socket);
            // The two ends of the socket from each body's centre of mass, in its own frame, for the projection.
            _ownEnd = EndFrom(own, anchorWorld);
            if (other != null) _otherEnd = EndFrom(other, connectedWorld);
            return;
        }
        // The odd axis out: the free one for a line, the held one for a plane.
        bool pickFree = free == 1;
        var local = (fx == pickFree) ? Vector3.UnitX : (fy == pickFree) ? Vector3.UnitY : Vector3.UnitZ;
        var axis = Vector3.Transform(local, frameWorld).J();
        if (free == 1)
        {
            _line = w.World.CreateConstraint<PointOnLine>(b1, b2);
            _line.Initialize(axis, connectedWorld.J(), anchorWorld.J(), LinearLimit.Full);
            Add(_line);
        }
        else
        {
            _plane = w.World.CreateConstraint<PointOnPlane>(b1, b2);
            _plane.Initialize(axis, connectedWorld.J(), anchorWorld.J(), LinearLimit.Fixed);
            Add(_plane);
        }
    }

    private static Vector3 EndFrom(Rigidbody rb, Vector3 world)
    {
        var rot = rb.Transform.Rotation;
        return Vector3.Transform(world - (rb.Transform.Position + Vector3.Transform(rb.comLocal, rot)), Quaternion.Conjugate(rot));
    }

    /// <summary>
    /// After a step: a body left more than <see cref="ProjectionDistance"/> off its socket is moved
    /// back to that distance (velocities kept). True when it moved, so a chain is gone over again.
    /// </summary>
    internal bool Project(PhysicsWorld w)
    {
        _projectMoved = OffSocket(out var gap, out float len);
        if (_projectMoved)
        {
            ref var d2 = ref _h2.Data;
            _b2!.Position = (d2.Position.N() - gap * (1f - _projectionDistance / len)).J();
            w.MovedBack(_b2);
        }
        _projectLooked = w.ProjectMoves;
        return _projectMoved;
    }

    // The answer depends on the two bodies' poses alone, and finding the body in place changes
    // nothing: a joint whose body was in place when it last looked, with neither body moved back by
    // another joint since, would find the same again.
    internal bool MayProjectAgain(PhysicsWorld w) => _projectMoved || w.MovedBackSince(_b1, _b2, _projectLooked);

    // On a worker thread, before any body is moved back: whether this joint's body is off its
    // socket, looked at when the count of moves stood at now.
    internal bool LookAtSocket(long now)
    {
        _projectMoved = false;
        _projectLooked = now;
        return OffSocket(out _, out _);
    }

    private bool _projectMoved;
    private long _projectLooked;

    private bool OffSocket(out Vector3 gap, out float len)
    {
        gap = default;
        len = 0f;
        if (ProjectionMode != JointProjectionMode.Position || _socket == null || !_socket.IsValid || _b1 == null || _b2 == null) return false;
        var own = Body;
        if (own == null || own.IsKinematic || ConnectedBody == null) return false;
        ref var d2 = ref _h2.Data;
        ref var d1 = ref _h1.Data;
        gap = d2.Position.N() + Vector3.Transform(_ownEnd, d2.Orientation.N())
            - (d1.Position.N() + Vector3.Transform(_otherEnd, d1.Orientation.N()));
        len = gap.Length();
        return len > _projectionDistance + 1e-4f;
    }

    /// <summary>
    /// A change of angular motion that keeps the joint's kind of constraints (a punch frees the
    /// shoulder's twist and one swing axis, the recovery limits them again) is made on the standing
    /// constraints: the swing limit takes its new angles, the twist limit is switched off or on, and
    /// a twist locked (a held weapon's swing) is the twist limit closed with the twist drive off, as
    /// a joint built locked has it. Rebuilding them on every strike cost ~50 µs and new constraints
    /// each time (every punch with a weapon, ~10 B a fight frame on level 2). False: rebuild.
    /// </summary>
    private bool TryRetuneAngular()
    {
        if (dirty || constraints.Count == 0 || world == null) return false;
        for (int i = 0; i < constraints.Count; i++) if (!constraints[i].IsValid) return false;
        bool yLocked = _aym == ConfigurableJointMotion.Locked, zLocked = _azm == ConfigurableJointMotion.Locked;
        // Only the limits kind (not a fixed or hinged angle) with its twist drive standing (a joint
        // built with its twist locked has none to hand the twist back to).
        if (_angularLock != null || (yLocked && zLocked)) return false;
        if (_xServo == null) return false;
        bool swingFree = _aym == ConfigurableJointMotion.Free && _azm == ConfigurableJointMotion.Free;
        float ly = SwingLimit(_aym, _limY.Limit), lz = SwingLimit(_azm, _limZ.Limit);
        bool cone = !swingFree && MathF.Abs(ly - lz) < 1e-6f;
        bool ellipse = !swingFree && !cone;
        if (cone != (_cone != null) || ellipse != (_ellipse != null)) return false;
        bool twistLimited = _axm == ConfigurableJointMotion.Limited, twistLocked = _axm == ConfigurableJointMotion.Locked;
        if ((twistLimited || twistLocked) && _twist == null) return false;

        if (_cone != null) _cone.Limit = new AngularLimit(JAngle.FromRadian(0f), JAngle.FromRadian(ly));
        if (_ellipse != null)
            _ellipse.SetLimits(new AngularLimit(JAngle.FromRadian(0f), JAngle.FromRadian(ly)),
                new AngularLimit(JAngle.FromRadian(0f), JAngle.FromRadian(lz)));
        if (_twist != null)
        {
            bool held = twistLimited || twistLocked;
            if (twistLimited) _twist.Limit = TwistLimit();
            else if (twistLocked) _twist.Limit = AngularLimit.Fixed;
            if (_twist.IsEnabled != held) _twist.IsEnabled = held;
        }
        if (twistLocked) { if (_xServo.IsEnabled) _xServo.IsEnabled = false; }
        else if (!_xServo.IsEnabled) ForgetApplied(); // unlocked: the twist drive is set again before the next step
        return true;
    }

    private AngularLimit TwistLimit()
    {
        float lo = _lowX.Limit, hi = _highX.Limit;
        if (lo > hi) (lo, hi) = (hi, lo);
        lo = Math.Clamp(lo, -179.9f, 179.9f);
        hi = Math.Clamp(hi, -179.9f, 179.9f);
        return AngularLimit.FromDegree(lo, hi);
    }

    private static float SwingLimit(ConfigurableJointMotion m, float degrees) => m switch
    {
        ConfigurableJointMotion.Locked => LockedSwing,
        ConfigurableJointMotion.Free => FreeSwing,
        _ => Math.Clamp(MathF.Abs(degrees) * MathF.PI / 180f, LockedSwing, FreeSwing),
    };

    private void Add(Constraint c)
    {
        constraints.Add(c);
        standing = true;
    }

    internal override void MeasureLoad(float substep, out float force, out float torque)
    {
        force = _socket != null && _socket.IsValid ? _socket.Impulse.Length() / substep
            : _line != null && _line.IsValid ? _line.Impulse.Length() / substep
            : _plane != null && _plane.IsValid ? MathF.Abs(_plane.Impulse) / substep : 0f;
        torque = 0f;
        if (_angularLock is FixedAngle f && f.IsValid) torque = f.Impulse.Length() / substep;
        else if (_angularLock is HingeAngle h && h.IsValid) torque = h.Impulse.Length() / substep;
    }
}
