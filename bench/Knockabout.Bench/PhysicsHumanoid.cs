using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Knockabout.Platform;
using JBody = Jitter2.Dynamics.RigidBody;
using JointDrive = Knockabout.Platform.JointDrive;

namespace Knockabout.Bench;

/// <summary>
/// A 15-body humanoid for measuring the physics layer: box parts nested like a fighter's hierarchy,
/// each part jointed to its parent with locked linear motion, limited swing and twist and both
/// angular drives. The same bodies and constraints can be built on a bare Jitter2 world.
/// </summary>
public static class PhysicsHumanoid
{
    /// <summary>One part standing at the origin: centre, box size, mass, parent, joint point, bone axis.</summary>
    public readonly record struct Part(string Name, Vector3 Centre, Vector3 Size, float Mass, int Parent, Vector3 Joint, Vector3 Axis);

    private static readonly Vector3 X = Vector3.UnitX, Y = Vector3.UnitY;

    public static readonly Part[] Parts =
    {
        new("pelvis", new(0, 1.0f, 0), new(0.3f, 0.2f, 0.2f), 10f, -1, default, Y),
        new("body", new(0, 1.3f, 0), new(0.35f, 0.4f, 0.2f), 15f, 0, new(0, 1.1f, 0), Y),
        new("head", new(0, 1.65f, 0), new(0.2f, 0.25f, 0.2f), 4f, 1, new(0, 1.5f, 0), Y),
        new("upperArmR", new(0.35f, 1.45f, 0), new(0.3f, 0.1f, 0.1f), 2f, 1, new(0.2f, 1.45f, 0), X),
        new("lowerArmR", new(0.63f, 1.45f, 0), new(0.26f, 0.08f, 0.08f), 1.5f, 3, new(0.5f, 1.45f, 0), X),
        new("handR", new(0.83f, 1.45f, 0), new(0.14f, 0.08f, 0.05f), 0.5f, 4, new(0.76f, 1.45f, 0), X),
        new("upperArmL", new(-0.35f, 1.45f, 0), new(0.3f, 0.1f, 0.1f), 2f, 1, new(-0.2f, 1.45f, 0), -X),
        new("lowerArmL", new(-0.63f, 1.45f, 0), new(0.26f, 0.08f, 0.08f), 1.5f, 6, new(-0.5f, 1.45f, 0), -X),
        new("handL", new(-0.83f, 1.45f, 0), new(0.14f, 0.08f, 0.05f), 0.5f, 7, new(-0.76f, 1.45f, 0), -X),
        new("upperLegR", new(0.1f, 0.7f, 0), new(0.14f, 0.4f, 0.14f), 7f, 0, new(0.1f, 0.9f, 0), -Y),
        new("lowerLegR", new(0.1f, 0.3f, 0), new(0.11f, 0.4f, 0.11f), 4f, 9, new(0.1f, 0.5f, 0), -Y),
        new("footR", new(0.1f, 0.05f, 0.05f), new(0.1f, 0.1f, 0.25f), 1f, 10, new(0.1f, 0.1f, 0), -Y),
        new("upperLegL", new(-0.1f, 0.7f, 0), new(0.14f, 0.4f, 0.14f), 7f, 0, new(-0.1f, 0.9f, 0), -Y),
        new("lowerLegL", new(-0.1f, 0.3f, 0), new(0.11f, 0.4f, 0.11f), 4f, 12, new(-0.1f, 0.5f, 0), -Y),
        new("footL", new(-0.1f, 0.05f, 0.05f), new(0.1f, 0.1f, 0.25f), 1f, 13, new(-0.1f, 0.1f, 0), -Y),
    };

    public const float SwingLimit = 80f, TwistLimit = 45f;

    /// <summary>Secondary axis: any direction square to the bone (z for upright bones, y for the arms).</summary>
    public static Vector3 Secondary(Vector3 axis) => MathF.Abs(axis.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;

    /// <summary>Builds the humanoid through the engine components, parts nested under their parents.</summary>
    public static Rigidbody[] Build(Vector3 origin, JointDrive drive, float inertiaScale = 1f, bool pelvisKinematic = true)
    {
        var bodies = new Rigidbody[Parts.Length];
        for (int i = 0; i < Parts.Length; i++)
        {
            var p = Parts[i];
            var go = new GameObject(p.Name);
            if (p.Parent >= 0) go.Transform.SetParent(bodies[p.Parent].Transform, false);
            go.Transform.Position = origin + p.Centre;
            go.AddComponent<BoxCollider>().Size = p.Size;
            var rb = go.AddComponent<Rigidbody>();
            rb.Mass = p.Mass;
            if (i != 0) rb.InertiaScale = inertiaScale;
            bodies[i] = rb;
            if (i == 0) { rb.IsKinematic = pelvisKinematic; continue; }
            var j = go.AddComponent<ConfigurableJoint>();
            j.ConnectedBody = bodies[p.Parent];
            j.Anchor = p.Joint - p.Centre;
            j.Axis = p.Axis;
            j.SecondaryAxis = Secondary(p.Axis);
            j.XMotion = j.YMotion = j.ZMotion = ConfigurableJointMotion.Locked;
            j.AngularXMotion = j.AngularYMotion = j.AngularZMotion = ConfigurableJointMotion.Limited;
            j.LowAngularXLimit = new SoftJointLimit(-TwistLimit);
            j.HighAngularXLimit = new SoftJointLimit(TwistLimit);
            j.AngularYLimit = new SoftJointLimit(SwingLimit);
            j.AngularZLimit = new SoftJointLimit(SwingLimit);
            j.AngularXDrive = drive;
            j.AngularYZDrive = drive;
        }
        return bodies;
    }

    /// <summary>The ground as a static collider with its top at y = 0.</summary>
    public static void Ground()
    {
        var g = new GameObject("ground");
        g.Transform.Position = new Vector3(0, -0.5f, 0);
        g.AddComponent<BoxCollider>().Size = new Vector3(1000, 1, 1000);
    }

    /// <summary>Largest angle (degrees) between a part's pose relative to its parent and its rest pose.</summary>
    public static float MaxPoseError(Rigidbody[] bodies)
    {
        float worst = 0f;
        for (int i = 1; i < bodies.Length; i++)
        {
            var parent = bodies[Parts[i].Parent].Transform.Rotation;
            var rel = Quaternion.Normalize(Quaternion.Conjugate(parent) * bodies[i].Transform.Rotation);
            float a = 2f * MathF.Atan2(new Vector3(rel.X, rel.Y, rel.Z).Length(), MathF.Abs(rel.W)) * 180f / MathF.PI;
            if (!float.IsFinite(a)) return float.PositiveInfinity;
            worst = MathF.Max(worst, a);
        }
        return worst;
    }

    // ---- the same on a bare Jitter2 world ------------------------------------------------------

    /// <summary>Keeps jointed parts of one humanoid from colliding, as the engine layer does.</summary>
    public sealed class JointPairFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return true;
            if (sa.RigidBody.Tag is not int ta || sb.RigidBody.Tag is not int tb) return true;
            if (ta >> 8 != tb >> 8) return true;
            int pa = ta & 0xff, pb = tb & 0xff;
            return Parts[pa].Parent != pb && Parts[pb].Parent != pa;
        }
    }

    /// <summary>
    /// Builds contact points as the layer's world does with the library's extra points off: the whole
    /// face on a pair's first touch, then the library's one point a step. Without it the bare world
    /// held fewer points (12 against 16 at 2 humanoids, 404 against 800 at 100) and solved less.
    /// </summary>
    public sealed class FirstTouchFace(World world) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape a, RigidBodyShape b, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (world.EnableAuxiliaryContactPoints) return true;
            if (world.GetArbiter(a.ShapeId, b.ShapeId, out var held) && (held.Handle.Data.UsageMask & 0xF) != 0) return true;
            System.Runtime.CompilerServices.Unsafe.SkipInit(out CollisionManifold face);
            face.BuildManifold(a, b, in pointA, in pointB, in normal);
            world.RegisterContact(a.ShapeId, b.ShapeId, a.RigidBody, b.RigidBody, in normal, ref face);
            return false;
        }
    }

    /// <summary>Contact points a world holds (like for like, both worlds hold as many).</summary>
    public static int ContactPoints(World w)
    {
        int points = 0;
        foreach (ref var c in w.RawData.ActiveContacts) points += System.Numerics.BitOperations.PopCount(c.UsageMask & 0xF);
        return points;
    }

    public static World BareWorld(int substeps, int iterations, int relaxation)
    {
        var w = new World
        {
            SolveMode = SolveMode.Deterministic,
            SubstepCount = substeps,
            SolverIterations = (iterations, relaxation),
            AllowDeactivation = false,
            Gravity = new JVector(0, -9.81f, 0),
            BroadPhaseFilter = new JointPairFilter(),
            EnableAuxiliaryContactPoints = PhysicsWorld.DefaultAuxiliaryContactPoints,
        };
        // Like for like with the layer: its pair table starts as small, its sweep passes are as many and
        // it builds contact points the same way (the library's default builds more each step, and
        // without the layer's face on a first touch it holds fewer).
        w.CcdIterations = PhysicsWorld.DefaultCcdPasses;
        w.NarrowPhaseFilter = new FirstTouchFace(w);
        if (!PhysicsWorld.ShrinkPairTable(w, PhysicsWorld.PairTableSize))
            throw new InvalidOperationException("the bare world's pair table could not be sized like the layer's");
        var ground = w.CreateRigidBody();
        ground.AddShape(new BoxShape(1000, 1, 1000), MassInertiaUpdateMode.Preserve);
        ground.Position = new JVector(0, -0.5f, 0);
        ground.MotionType = MotionType.Static;
        return w;
    }

    /// <summary>The same humanoid straight on Jitter2: same shapes, masses, damping and constraints.</summary>
    public static JBody[] BuildBare(World w, int index, Vector3 origin, JointDrive drive, float inertiaScale, bool pelvisKinematic = true)
        => BuildBare(w, new[] { origin }, drive, inertiaScale, pelvisKinematic, index)[0];

    /// <summary>Depth of each part below the pelvis.</summary>
    private static int Depth(int part) => Parts[part].Parent < 0 ? 0 : 1 + Depth(Parts[part].Parent);

    /// <summary>
    /// Humanoids straight on Jitter2, their bodies and joints made in the order the engine layer makes
    /// them: parents before children across all of them (pelvises, then what hangs from them, and so
    /// on), each depth in the order the humanoids were placed. The library files bodies and
    /// constraints in the order they are made, which its passes over them notice.
    /// </summary>
    public static JBody[][] BuildBare(World w, Vector3[] origins, JointDrive drive, float inertiaScale, bool pelvisKinematic = true, int firstIndex = 0)
    {
        float h = 0.02f, hs = h / w.SubstepCount;
        float k = drive.PositionSpring, c = drive.PositionDamper, denom = c + hs * k;
        float angDamp = 0.05f * hs / (1f + 0.05f * hs);
        var all = new JBody[origins.Length][];
        for (int n = 0; n < origins.Length; n++) all[n] = new JBody[Parts.Length];
        var order = new List<(int humanoid, int part)>();
        for (int d = 0; d <= Parts.Length; d++)
            for (int n = 0; n < origins.Length; n++)
                for (int i = 0; i < Parts.Length; i++)
                    if (Depth(i) == d) order.Add((n, i));
        foreach (var (n, i) in order)
        {
            var p = Parts[i];
            var b = w.CreateRigidBody();
            b.Tag = ((firstIndex + n) << 8) | i;
            b.AddShape(new BoxShape(p.Size.X, p.Size.Y, p.Size.Z), MassInertiaUpdateMode.Preserve);
            b.SetMassInertia(p.Mass);
            if (i != 0 && inertiaScale != 1f)
            {
                var inv = b.InverseInertia;
                var inertia = Invert(inv);
                b.SetMassInertia(Scale(inertia, inertiaScale), p.Mass, false);
            }
            b.Position = (origins[n] + p.Centre).J2();
            b.Damping = (0f, angDamp);
            b.Friction = 0.6f;
            all[n][i] = b;
            if (i == 0) b.MotionType = pelvisKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        }
        foreach (var (n, i) in order)
        {
            if (i == 0) continue;
            var p = Parts[i];
            var b = all[n][i];
            var parent = all[n][p.Parent];
            var origin = origins[n];
            var ax = Vector3.Normalize(p.Axis).J2();
            var socket = w.CreateConstraint<BallSocket>(parent, b);
            socket.Initialize((origin + p.Joint).J2());
            var cone = w.CreateConstraint<ConeLimit>(parent, b);
            cone.Initialize(ax, new AngularLimit(JAngle.FromRadian(0f), JAngle.FromDegree(SwingLimit)));
            var twist = w.CreateConstraint<TwistAngle>(parent, b);
            twist.Initialize(ax, ax, AngularLimit.FromDegree(-TwistLimit, TwistLimit));
            var xs = w.CreateConstraint<TwistServo>(parent, b);
            xs.Initialize(ax, JAngle.FromRadian(0f));
            xs.Softness = 1f / denom;
            xs.Bias = h * k / denom;
            xs.MaximumTorque = float.PositiveInfinity;
            var yz = w.CreateConstraint<HingeAngle>(parent, b);
            yz.Initialize(ax, AngularLimit.Full);
            yz.Softness = 0.25f / denom;
            yz.Bias = h * k / denom;
        }
        return all;
    }

    private static JVector J2(this Vector3 v) => new(v.X, v.Y, v.Z);

    private static JSymmetricMatrix Scale(in JSymmetricMatrix a, float f) => new(a.M11 * f, a.M12 * f, a.M13 * f, a.M22 * f, a.M23 * f, a.M33 * f);

    private static JSymmetricMatrix Invert(in JSymmetricMatrix m)
    {
        // Boxes are diagonal in their own frame.
        return new JSymmetricMatrix(1f / m.M11, 0, 0, 1f / m.M22, 0, 1f / m.M33);
    }
}
