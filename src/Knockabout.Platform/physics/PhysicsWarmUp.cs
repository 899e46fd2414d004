using System.Numerics;

namespace Knockabout.Platform;

/// <summary>
/// Runs a small throwaway world through what a fight asks of the physics (every collider kind,
/// sweeps of fast bodies, deep overlaps, jointed chains with limits and drives, a weld, triggers and
/// rays) so the code is compiled before the first blow: the first heavy collision of a fight
/// otherwise stalled a frame for several milliseconds while it compiled.
/// </summary>
public static class PhysicsWarmUp
{
    /// <summary>Steps the throwaway world; call once at start-up, before the first level is built. Returns the contacts that began in it.</summary>
    public static long Run(int steps = 120)
    {
        var previous = Scene.CurrentOrNull;
        var scene = new Scene(0);
        try
        {
            Build(scene);
            var world = scene.GetSystem<PhysicsWorld>();
            var ray = new Ray(new Vector3(0, 3, 0), -Vector3.UnitY);
            for (int i = 0; i < steps; i++)
            {
                world.Step(0.02f);
                Physics.Raycast(ray, out _, 10f);
            }
            return world.ContactsBegun;
        }
        finally
        {
            scene.GetSystem<PhysicsWorld>().World.Dispose();
            if (previous != null) Scene.SetCurrent(previous);
        }
    }

    private static void Build(Scene scene)
    {
        var floor = new GameObject(scene, "floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);

        var trigger = new GameObject(scene, "trigger");
        trigger.Transform.Position = new Vector3(0, 0.5f, 0);
        var t = trigger.AddComponent<BoxCollider>();
        t.Size = new Vector3(4, 1, 4);
        t.IsTrigger = true;

        // A jointed chain: capsule, box and sphere, with limited and driven joints and a welded end.
        Rigidbody? prev = null;
        for (int i = 0; i < 4; i++)
        {
            var go = new GameObject(scene, "link" + i);
            go.Transform.Position = new Vector3(0, 1.6f - i * 0.35f, 0);
            if (i % 3 == 0) { var c = go.AddComponent<CapsuleCollider>(); c.Radius = 0.06f; c.Height = 0.3f; }
            else if (i % 3 == 1) go.AddComponent<BoxCollider>().Size = new Vector3(0.1f, 0.3f, 0.1f);
            else go.AddComponent<SphereCollider>().Radius = 0.08f;
            var rb = go.AddComponent<Rigidbody>();
            rb.CollisionDetectionMode = CollisionDetectionMode.Continuous;
            if (prev != null)
            {
                if (i == 3) go.AddComponent<FixedJoint>().ConnectedBody = prev;
                else
                {
                    var j = go.AddComponent<ConfigurableJoint>();
                    j.ConnectedBody = prev;
                    j.XMotion = j.YMotion = j.ZMotion = ConfigurableJointMotion.Locked;
                    j.AngularXMotion = j.AngularYMotion = j.AngularZMotion = ConfigurableJointMotion.Limited;
                    j.LowAngularXLimit = new SoftJointLimit { Limit = -40f };
                    j.HighAngularXLimit = new SoftJointLimit { Limit = 40f };
                    j.AngularYLimit = new SoftJointLimit { Limit = 30f + i * 10f };
                    j.AngularZLimit = new SoftJointLimit { Limit = 30f };
                    var drive = new JointDrive { PositionSpring = 500f, PositionDamper = 5f, MaximumForce = 1000f };
                    j.AngularXDrive = drive;
                    j.AngularYZDrive = drive;
                    j.TargetRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
                }
            }
            prev = rb;
        }

        // Fast shots of each kind at the chain and the floor (sweeps), and bodies dropped into each other (deep overlaps).
        for (int i = 0; i < 6; i++)
        {
            var go = new GameObject(scene, "shot" + i);
            go.Transform.Position = new Vector3(-3f + i * 0.05f, 1.2f - i * 0.15f, 0.02f * i);
            switch (i % 3)
            {
                case 0: go.AddComponent<SphereCollider>().Radius = 0.05f; break;
                case 1: go.AddComponent<BoxCollider>().Size = new Vector3(0.08f, 0.08f, 0.08f); break;
                default: { var c = go.AddComponent<CapsuleCollider>(); c.Radius = 0.04f; c.Height = 0.2f; c.Direction = 0; break; }
            }
            var rb = go.AddComponent<Rigidbody>();
            rb.CollisionDetectionMode = CollisionDetectionMode.Continuous;
            rb.Velocity = new Vector3(30f + i * 5f, i % 2 == 0 ? -4f : 2f, 0f);
            rb.AngularVelocity = new Vector3(0, 0, 20f);
        }
        // One thrown straight down: the sweep that puts a fast body back where it met the floor.
        {
            var go = new GameObject(scene, "thrown");
            go.Transform.Position = new Vector3(4f, 1.5f, 0);
            go.AddComponent<SphereCollider>().Radius = 0.05f;
            var rb = go.AddComponent<Rigidbody>();
            rb.CollisionDetectionMode = CollisionDetectionMode.Continuous;
            rb.Velocity = new Vector3(0f, -60f, 0f);
        }
        for (int i = 0; i < 3; i++)
        {
            var go = new GameObject(scene, "heap" + i);
            go.Transform.Position = new Vector3(2f, 0.1f + i * 0.05f, 0);
            go.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.3f);
            go.AddComponent<Rigidbody>();
        }
        // A row of crates on the floor: more touching pairs at once than the solver's small-list
        // sorting handles, as in a clinch with both fighters down.
        for (int i = 0; i < 24; i++)
        {
            var go = new GameObject(scene, "crate" + i);
            go.Transform.Position = new Vector3(-6f + i * 0.5f, 0.1f, 5f);
            go.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 0.2f);
            go.AddComponent<Rigidbody>();
        }
    }
}
