using System.Numerics;
using Knockabout.Platform;
using static Knockabout.Tests.Platform.Physics.PhysicsFixture;

namespace Knockabout.Tests.Platform.Physics;

/// <summary>A crowded world stepped on worker threads repeats itself and one thread's run: the same poses and the same contact notices in the same order.</summary>
public class MultithreadedStepTests
{
    private sealed class Log : Behaviour
    {
        public List<string>? Lines;
        protected override void OnCollisionEnter(Collision c) => Lines!.Add($"{GameObject.Name}>{c.Collider.GameObject.Name}");
        protected override void OnTriggerEnter(Collider other) => Lines!.Add($"{GameObject.Name}~{other.GameObject.Name}");
    }

    // Balls tumbling onto the ground, each other and a trigger; a jointed pair, nested bodies and fast swept balls among them.
    private static (List<string> notices, List<Vector3> poses) Run(int multithreadFrom)
    {
        var (_, loop, world) = NewWorld(5);
        world.MultithreadFromBodies = multithreadFrom;
        Ground();
        var lines = new List<string>();
        var zone = new GameObject("zone");
        zone.Transform.Position = new Vector3(1f, 0.3f, 1f);
        var box = zone.AddComponent<BoxCollider>();
        box.Size = new Vector3(2f, 0.6f, 2f);
        box.IsTrigger = true;
        var balls = new List<Rigidbody>();
        for (int i = 0; i < 40; i++)
        {
            var b = Sphere("ball" + i, new Vector3(i % 4 * 0.45f, 0.4f + i / 4 * 0.5f, i % 3 * 0.4f), 0.2f);
            b.GameObject.AddComponent<Log>().Lines = lines;
            balls.Add(b);
        }
        // Fast continuous balls shot into the pile: swept in the steps they are fast.
        for (int i = 0; i < 4; i++)
        {
            var shot = Sphere("shot" + i, new Vector3(-2f, 0.5f + i * 0.4f, i % 3 * 0.4f), 0.1f, 0.3f);
            shot.CollisionDetectionMode = CollisionDetectionMode.Continuous;
            shot.Velocity = new Vector3(15f + i, 0f, 0f);
            shot.GameObject.AddComponent<Log>().Lines = lines;
            balls.Add(shot);
        }
        var joint = balls[7].GameObject.AddComponent<FixedJoint>();
        joint.ConnectedBody = balls[3];
        // Bodies nested in bodies: a threaded write-back takes each from the pose just written above it.
        for (int i = 0; i < 2; i++)
        {
            var nested = Sphere("nested" + i, balls[10 + i].Transform.Position + new Vector3(0.3f, 0.2f, 0f), 0.1f);
            nested.Transform.SetParent(balls[10 + i].Transform, true);
            var inner = Sphere("inner" + i, nested.Transform.Position + new Vector3(0f, 0.25f, 0f), 0.08f);
            inner.Transform.SetParent(nested.Transform, true);
            balls.Add(nested);
            balls.Add(inner);
        }
        loop.RunFor(1.5f, 0.02f);
        return (lines, balls.Select(b => b.Transform.Position).ToList());
    }

    // Limp humanoids tumbling onto each other, their drives switched off and on and their targets
    // turned mid-run: a threaded step sets each one's drives and twist limits on the threads.
    private static List<Vector3> Humanoids(int multithreadFrom)
    {
        var (_, loop, world) = NewWorld(3);
        world.MultithreadFromBodies = multithreadFrom;
        Knockabout.Bench.PhysicsHumanoid.Ground();
        var drive = new JointDrive(400f, 10f, float.PositiveInfinity);
        var crowd = new List<Rigidbody>();
        for (int i = 0; i < 8; i++)
            crowd.AddRange(Knockabout.Bench.PhysicsHumanoid.Build(new Vector3(i % 4 * 0.5f, 0.3f + i / 4 * 1.6f, i % 2 * 0.3f), drive, 3f, pelvisKinematic: false));
        var joints = crowd.Select(b => b.GetComponent<ConfigurableJoint>()).OfType<ConfigurableJoint>().ToList();
        for (int step = 0; step < 90; step++)
        {
            if (step == 30 || step == 60)
                for (int k = 0; k < joints.Count; k += 2) joints[k].AngularXDrive = joints[k].AngularYZDrive = step == 30 ? default : drive;
            if (step == 45)
                for (int k = 1; k < joints.Count; k += 3) joints[k].TargetRotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.2f, 0f);
            loop.Tick(0.02f);
        }
        return crowd.Select(b => b.Transform.Position).ToList();
    }

    [Fact]
    public void ThreadedDrivesRepeatOneThreadsRun() => Assert.Equal(Humanoids(int.MaxValue), Humanoids(0));

    [Fact]
    public void AThreadedStepRepeatsItsRun()
    {
        var first = Run(0);
        var again = Run(0);
        var oneThread = Run(int.MaxValue);
        Assert.True(first.notices.Count > 40, $"only {first.notices.Count} notices");
        Assert.Equal(first.notices, again.notices);
        Assert.Equal(first.poses, again.poses);
        // And it is the run one thread steps, so where the world switches changes nothing.
        Assert.Equal(oneThread.notices, first.notices);
        Assert.Equal(oneThread.poses, first.poses);
    }
}
