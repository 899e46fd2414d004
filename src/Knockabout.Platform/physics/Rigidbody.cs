using System.Numerics;
namespace Knockabout.Platform;
// TEMPORARY contract stub (fighter branch only; replaced by the physics layer on merge).
public enum ForceMode { Force, Impulse, VelocityChange, Acceleration }
[Flags] public enum RigidbodyConstraints { None = 0, FreezePositionX = 2, FreezePositionY = 4, FreezePositionZ = 8, FreezeRotationX = 16, FreezeRotationY = 32, FreezeRotationZ = 64, FreezePosition = 14, FreezeRotation = 112, FreezeAll = 126 }
public enum CollisionDetectionMode { Discrete, Continuous }
public sealed class Rigidbody : Component
{
    public float Mass { get; set; } = 1f;
    public float InertiaScale { get; set; } = 1f;
    public Vector3 Velocity { get; set; }
    public Vector3 AngularVelocity { get; set; }
    public bool UseGravity { get; set; } = true;
    public bool IsKinematic { get; set; }
    public RigidbodyConstraints Constraints { get; set; }
    public bool FreezeRotation { get; set; }
    public CollisionDetectionMode CollisionDetectionMode { get; set; }
    public Vector3 WorldCenterOfMass => Transform.Position;
    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }
    public Quaternion Rotation { get => Transform.Rotation; set => Transform.Rotation = value; }
    public void AddForce(Vector3 f, ForceMode mode = ForceMode.Force) { }
    public void AddForceAtPosition(Vector3 f, Vector3 p, ForceMode mode = ForceMode.Force) { }
    public void AddTorque(Vector3 t, ForceMode mode = ForceMode.Force) { }
    public void MovePosition(Vector3 p) { }
    public void MoveRotation(Quaternion q) { }
}
public sealed class PhysicMaterial { public float DynamicFriction = 0.6f, StaticFriction = 0.6f, Bounciness; }
public sealed class BoxCollider : Collider { public Vector3 Center { get; set; } public Vector3 Size { get; set; } = Vector3.One; }
public sealed class SphereCollider : Collider { public Vector3 Center { get; set; } public float Radius { get; set; } = 0.5f; }
public sealed class CapsuleCollider : Collider { public Vector3 Center { get; set; } public float Radius { get; set; } = 0.5f; public float Height { get; set; } = 2f; public int Direction { get; set; } = 1; }
public static class Physics
{
    public static Vector3 Gravity { get; set; } = new(0, -9.81f, 0);
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true) { }
}
public enum ConfigurableJointMotion { Locked, Limited, Free }
public struct JointDrive { public float PositionSpring; public float PositionDamper; public float MaximumForce; }
public struct SoftJointLimit { public float Limit; }
public abstract class Joint : Component { public Rigidbody? ConnectedBody { get; set; } public float BreakForce { get; set; } = float.PositiveInfinity; public float BreakTorque { get; set; } = float.PositiveInfinity; }
public sealed class FixedJoint : Joint { }
public sealed class ConfigurableJoint : Joint
{
    public Vector3 Anchor { get; set; }
    public Vector3 ConnectedAnchor { get; set; }
    public bool AutoConfigureConnectedAnchor { get; set; } = true;
    public Vector3 Axis { get; set; } = Vector3.UnitX;
    public Vector3 SecondaryAxis { get; set; } = Vector3.UnitY;
    public bool ConfiguredInWorldSpace { get; set; }
    public ConfigurableJointMotion XMotion { get; set; }
    public ConfigurableJointMotion YMotion { get; set; }
    public ConfigurableJointMotion ZMotion { get; set; }
    public ConfigurableJointMotion AngularXMotion { get; set; }
    public ConfigurableJointMotion AngularYMotion { get; set; }
    public ConfigurableJointMotion AngularZMotion { get; set; }
    public SoftJointLimit LowAngularXLimit { get; set; }
    public SoftJointLimit HighAngularXLimit { get; set; }
    public SoftJointLimit AngularYLimit { get; set; }
    public SoftJointLimit AngularZLimit { get; set; }
    public Quaternion TargetRotation { get; set; } = Quaternion.Identity;
    public JointDrive AngularXDrive { get; set; }
    public JointDrive AngularYZDrive { get; set; }
}
