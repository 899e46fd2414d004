using System.Numerics;

namespace Knockabout.Platform;

/// <summary>
/// A joint with per-axis motion and two angular drives.
/// <para>Frame: <see cref="Axis"/> is the joint's X (primary) axis and <see cref="SecondaryAxis"/> its Y
/// axis, both in the body's local space (world space when <see cref="ConfiguredInWorldSpace"/>); Z = X × Y.
/// The rest pose is the bodies' relative pose when the joint was added or its connected body was set.</para>
/// <para>Target: <see cref="TargetRotation"/> is expressed in the joint frame; identity holds the rest pose,
/// and a target q drives the body to the rest pose turned by q⁻¹ in joint space (the body's rotation
/// relative to its rest pose, seen in the joint frame, becomes the inverse of q).</para>
/// <para>Drives: <see cref="AngularXDrive"/> pulls the twist about X, <see cref="AngularYZDrive"/> the swing
/// (tilt of X); each works alone. Limits in degrees: twist in [Low, High]AngularXLimit, swing within
/// ±AngularYLimit about Y and ±AngularZLimit about Z.</para>
/// </summary>
public sealed partial class ConfigurableJoint : Joint
{
    private Vector3 _anchor;
    private Vector3 _connectedAnchor;
    private bool _autoConnectedAnchor = true;
    private Vector3 _axis = Vector3.UnitX;
    private Vector3 _secondaryAxis = Vector3.UnitY;
    private bool _worldSpace;
    private ConfigurableJointMotion _xm = ConfigurableJointMotion.Free, _ym = ConfigurableJointMotion.Free, _zm = ConfigurableJointMotion.Free;
    private ConfigurableJointMotion _axm = ConfigurableJointMotion.Free, _aym = ConfigurableJointMotion.Free, _azm = ConfigurableJointMotion.Free;
    private SoftJointLimit _lowX, _highX, _limY, _limZ;

    private Quaternion _target = Quaternion.Identity;
    private bool _targetRefused;

    /// <summary>Target rotation in the joint frame (see the class notes for its sense). One that is not a rotation (NaN, infinite, zero) is refused.</summary>
    public Quaternion TargetRotation
    {
        get => _target;
        set
        {
            if (PhysicsLimits.Finite(value)) { _target = value; return; }
            if (_targetRefused) return;
            _targetRefused = true;
            Debug.LogError($"{GameObject.Name}: refused the joint target {value} (not a rotation); keeping {_target}", this);
        }
    }
    /// <summary>The drive that pulls the twist about the joint's X towards the target.</summary>
    public JointDrive AngularXDrive { get; set; }
    /// <summary>The drive that pulls the swing (the tilt of X) towards the target.</summary>
    public JointDrive AngularYZDrive { get; set; }

    /// <summary>Anchor in the body's local space.</summary>
    public Vector3 Anchor { get => _anchor; set { _anchor = value; Rebuild(); } }

    /// <summary>Anchor in the connected body's local space (world space without one). Computed while auto-configured.</summary>
    public Vector3 ConnectedAnchor
    {
        get => _connectedAnchor;
        set { _connectedAnchor = value; _autoConnectedAnchor = false; Rebuild(); }
    }

    /// <summary>Whether <see cref="ConnectedAnchor"/> is worked out to meet <see cref="Anchor"/> (setting the connected anchor turns this off).</summary>
    public bool AutoConfigureConnectedAnchor { get => _autoConnectedAnchor; set { _autoConnectedAnchor = value; Rebuild(); } }

    /// <summary>
    /// With <see cref="JointProjectionMode.Position"/>, a body the solver leaves more than
    /// <see cref="ProjectionDistance"/> from its socket (a light limb given a big impulse) is moved
    /// back to that distance after the step, its velocity kept. Only for a joint whose linear axes
    /// are all locked and that has a connected body.
    /// </summary>
    public JointProjectionMode ProjectionMode
    {
        get => _projectionMode;
        set { if (_projectionMode == value) return; _projectionMode = value; world?.ProjectionChanged(); }
    }
    private JointProjectionMode _projectionMode;

    /// <summary>How far off its socket (metres) a projected body may be left.</summary>
    public float ProjectionDistance { get => _projectionDistance; set => _projectionDistance = float.IsFinite(value) ? MathF.Max(0f, value) : 0.1f; }
    private float _projectionDistance = 0.1f;
    /// <summary>The joint's X (twist) axis.</summary>
    public Vector3 Axis { get => _axis; set { _axis = value; Rebuild(); } }
    /// <summary>The joint's Y axis.</summary>
    public Vector3 SecondaryAxis { get => _secondaryAxis; set { _secondaryAxis = value; Rebuild(); } }
    /// <summary>Whether the axes are given in world space instead of the body's.</summary>
    public bool ConfiguredInWorldSpace { get => _worldSpace; set { _worldSpace = value; Rebuild(); } }

    /// <summary>Movement along the joint's X.</summary>
    public ConfigurableJointMotion XMotion { get => _xm; set { _xm = value; Rebuild(); } }
    /// <summary>Movement along the joint's Y.</summary>
    public ConfigurableJointMotion YMotion { get => _ym; set { _ym = value; Rebuild(); } }
    /// <summary>Movement along the joint's Z.</summary>
    public ConfigurableJointMotion ZMotion { get => _zm; set { _zm = value; Rebuild(); } }
    /// <summary>Turning about the joint's X (twist).</summary>
    public ConfigurableJointMotion AngularXMotion { get => _axm; set { if (_axm == value) return; _axm = value; AngularMotionChanged(); } }
    /// <summary>Turning about the joint's Y.</summary>
    public ConfigurableJointMotion AngularYMotion { get => _aym; set { if (_aym == value) return; _aym = value; AngularMotionChanged(); } }
    /// <summary>Turning about the joint's Z.</summary>
    public ConfigurableJointMotion AngularZMotion { get => _azm; set { if (_azm == value) return; _azm = value; AngularMotionChanged(); } }

    /// <summary>The least twist, degrees.</summary>
    public SoftJointLimit LowAngularXLimit { get => _lowX; set { _lowX = value; Rebuild(); } }
    /// <summary>The most twist, degrees.</summary>
    public SoftJointLimit HighAngularXLimit { get => _highX; set { _highX = value; Rebuild(); } }
    /// <summary>The swing either way about Y, degrees.</summary>
    public SoftJointLimit AngularYLimit { get => _limY; set { _limY = value; Rebuild(); } }
    /// <summary>The swing either way about Z, degrees.</summary>
    public SoftJointLimit AngularZLimit { get => _limZ; set { _limZ = value; Rebuild(); } }

    /// <summary>The body's rotation relative to its rest pose, in the joint frame (identity at rest).</summary>
    public Quaternion CurrentJointRotation
    {
        get
        {
            world?.SyncIfNeeded();
            return JointSpaceDelta();
        }
    }

    private void AngularMotionChanged()
    {
        if (!TryRetuneAngular()) Rebuild();
    }

    private void Rebuild()
    {
        dirty = true;
        world?.JointChanged(this);
    }
}
