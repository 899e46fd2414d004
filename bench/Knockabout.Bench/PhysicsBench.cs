using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Jitter2;
using Knockabout.Platform;

namespace Knockabout.Bench;

/// <summary>
/// Cost of one 0.02 s physics step through the engine layer against a bare Jitter2 world holding the
/// same bodies and constraints, for 2 and 100 standing 15-body humanoids (legs on the ground, pelvis
/// held). Prints the median of many steps, the ratio and the bytes the layer allocates per step.
/// Both worlds start with the same pair table and skip the same pairs, so the ratio is the layer's own cost.
/// With --solver: holds a stiff humanoid at several solver settings and reports how well each holds.
/// </summary>
internal static class PhysicsBench
{
    private const float Step = 0.02f;

    public static int Run(bool json, bool solver, int steps, string? only, int humanoids)
    {
        if (solver) return Solver(json);
        if (only != null) return Only(only, humanoids, steps);
        var results = new Dictionary<string, object> { ["bench"] = "physics" };
        var lines = new List<string>();
        foreach (int n in new[] { 2, 100 })
        {
            var (ours, bare, alloc, threads, oursPoints, barePoints) = Measure(n, steps);
            double ratio = ours / bare;
            results[$"ours_us_{n}"] = Math.Round(ours, 2);
            results[$"bare_us_{n}"] = Math.Round(bare, 2);
            results[$"ratio_{n}"] = Math.Round(ratio, 3);
            results[$"alloc_bytes_per_step_{n}"] = Math.Round(alloc, 3);
            results[$"multithreaded_{n}"] = threads;
            results[$"contact_points_ours_{n}"] = oursPoints;
            results[$"contact_points_bare_{n}"] = barePoints;
            results["alloc_bytes_per_step"] = Math.Max(Convert.ToDouble(results.GetValueOrDefault("alloc_bytes_per_step", 0.0)), Math.Round(alloc, 3));
            lines.Add($"{n,4} humanoids  {ours,10:0.0} µs  {bare,10:0.0} µs  {ratio,6:0.000}  {alloc,8:0.##} B" + (threads ? "  (both on worker threads)" : "") + $"  {oursPoints}/{barePoints} contact points");
        }
        var (contactBytes, begun) = Contacts();
        results["alloc_bytes_per_step_contacts"] = Math.Round(contactBytes, 3);
        results["steps"] = steps;
        results["substeps"] = PhysicsWorld.DefaultSubsteps;
        results["solver_iterations"] = PhysicsWorld.DefaultSolverIterations;
        results["pair_table_slots"] = PhysicsWorld.PairTableSize;
        results["like_for_like"] = LikeForLike;
        if (json) Console.WriteLine(JsonSerializer.Serialize(results));
        else
        {
            Console.WriteLine($"physics step (0.02 s, {PhysicsWorld.DefaultSubsteps} substeps, {PhysicsWorld.DefaultSolverIterations} iterations), median of {steps} steps");
            Console.WriteLine(LikeForLike);
            Console.WriteLine("               our layer   bare Jitter2   ratio   alloc/step");
            foreach (var l in lines) Console.WriteLine(l);
            Console.WriteLine($"40 bouncing balls, {begun} contact pairs begun in 2000 steps: {contactBytes:0.##} B/step");
        }
        return 0;
    }

    private static string LikeForLike =>
        $"like for like: both worlds start with a {PhysicsWorld.PairTableSize}-slot pair table, skip the pairs a joint links, "
        + $"sweep in {PhysicsWorld.DefaultCcdPasses} passes, build contact points alike (the whole face on a pair's first touch, then one a step) and hold as many, solve alike and step on worker threads from {PhysicsWorld.DefaultMultithreadFromBodies} bodies alike; "
        + "compiled fully optimised from the first call, as the game is; only the layer's own work differs";

    private static JointDrive Stiff => new(5000f, 0f, float.PositiveInfinity);

    private static Vector3[] Spots(int n) => Enumerable.Range(0, n).Select(Spot).ToArray();

    private static Vector3 Spot(int i) => new((i % 10) * 3f, 0f, (i / 10) * 3f);

    /// <summary>Median µs per step of both worlds, stepped in alternating blocks, and layer bytes per step.</summary>
    private static (double ours, double bare, double alloc, bool threads, int oursPoints, int barePoints) Measure(int humanoids, int steps)
    {
        var bare = PhysicsHumanoid.BareWorld(PhysicsWorld.DefaultSubsteps, PhysicsWorld.DefaultSolverIterations, PhysicsWorld.DefaultRelaxationIterations);
        PhysicsHumanoid.BuildBare(bare, Spots(humanoids), Stiff, 1f);
        var scene = new Scene(1);
        var world = scene.GetSystem<PhysicsWorld>();
        PhysicsHumanoid.Ground();
        for (int i = 0; i < humanoids; i++) PhysicsHumanoid.Build(Spot(i), Stiff);
        world.SyncIfNeeded();
        // The layer steps on the library's worker threads from a body count on; the bare world then does too.
        bool threads = world.Multithreaded;

        // Warm up long enough for the JIT's tiered recompilation to settle in both worlds' code.
        var warmClock = Stopwatch.StartNew();
        for (int i = 0; i < 200 || warmClock.Elapsed.TotalSeconds < 1.5; i++) { world.Step(Step); bare.Step(Step, threads); }

        // Long alternating phases, so neither world runs on caches the other just filled, and drift
        // in the machine's load hits both; the first steps of a phase only warm its caches back up.
        var ours = new List<double>(steps);
        var theirs = new List<double>(steps);
        long bytes = 0;
        int phase = Math.Max(50, steps / 4);
        const int warm = 20;
        for (int done = 0; done < steps; done += phase)
        {
            for (int i = 0; i < warm; i++) world.Step(Step);
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < phase; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                world.Step(Step);
                ours.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
            }
            bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            for (int i = 0; i < warm; i++) bare.Step(Step, threads);
            for (int i = 0; i < phase; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                bare.Step(Step, threads);
                theirs.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
            }
        }
        return (Median(ours), Median(theirs), (double)bytes / ours.Count, threads, PhysicsHumanoid.ContactPoints(world.World), PhysicsHumanoid.ContactPoints(bare));
    }

    /// <summary>Steps just one of the two worlds (for a profiler).</summary>
    private static int Only(string which, int humanoids, int steps)
    {
        PhysicsWorld? world = null;
        World? bare = null;
        if (which == "bare")
        {
            bare = PhysicsHumanoid.BareWorld(PhysicsWorld.DefaultSubsteps, PhysicsWorld.DefaultSolverIterations, PhysicsWorld.DefaultRelaxationIterations);
            PhysicsHumanoid.BuildBare(bare, Spots(humanoids), Stiff, 1f);
        }
        else
        {
            world = new Scene(1).GetSystem<PhysicsWorld>();
            PhysicsHumanoid.Ground();
            for (int i = 0; i < humanoids; i++) PhysicsHumanoid.Build(Spot(i), Stiff);
        }
        var sw = Stopwatch.StartNew();
        bool threads = humanoids * PhysicsHumanoid.Parts.Length >= PhysicsWorld.DefaultMultithreadFromBodies; // as the layer decides
        for (int i = 0; i < steps; i++) { world?.Step(Step); bare?.Step(Step, threads); }
        Console.WriteLine($"{which}: {sw.Elapsed.TotalMicroseconds / steps:0.0} µs/step" + (world != null ? $", {world.ContactsBegun} contact pairs begun" : ""));
        return 0;
    }

    /// <summary>Bytes per step while contacts keep beginning and ending (bouncing balls with listeners).</summary>
    private static (double bytesPerStep, long begun) Contacts()
    {
        var world = new Scene(1).GetSystem<PhysicsWorld>();
        PhysicsHumanoid.Ground();
        for (int i = 0; i < 40; i++)
        {
            var go = new GameObject("ball" + i);
            go.Transform.Position = new Vector3(i % 8, 1f + i * 0.05f, i / 8);
            var c = go.AddComponent<SphereCollider>();
            c.Radius = 0.2f;
            c.Material = new PhysicMaterial { Bounciness = 1f };
            go.AddComponent<Rigidbody>();
            go.AddComponent<ContactListener>();
        }
        for (int i = 0; i < 3000; i++) world.Step(Step);
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        long begun0 = world.ContactsBegun;
        for (int i = 0; i < 2000; i++) world.Step(Step);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
        return (bytes / 2000.0, world.ContactsBegun - begun0);
    }

    private sealed class ContactListener : Behaviour
    {
        public int Count;
        protected override void OnCollisionEnter(Collision collision) => Count += collision.ContactCount;
    }

    private static double Median(List<double> xs)
    {
        xs.Sort();
        return xs[xs.Count / 2];
    }

    // ---- solver settings ---------------------------------------------------------------------

    private readonly record struct Setting(int Substeps, int Iterations, float Inertia);

    /// <summary>
    /// A stiff humanoid (spring 5000, no damper, like the fighter's pose drives) held by its pelvis,
    /// arms out, feet on the ground, then the same humanoid dropped limp (spring 25): worst pose error
    /// over the last 5 of 10 s, whether it came apart, and the cost per step.
    /// </summary>
    private static int Solver(bool json)
    {
        var settings = new List<Setting>();
        foreach (int s in new[] { 1, 2, 3, 4 })
            foreach (int it in new[] { 3, 4, 5, 6, 12 })
                foreach (float inertia in new[] { 1f, 3f, 10f })
                    settings.Add(new Setting(s, it, inertia));
        for (int i = 0; i < 6; i++) Held(new Setting(2, 6, 1f)); // warm up the JIT before anything is timed
        if (!json) Console.WriteLine("substeps iterations inertia   held: worst°   club: worst°  limp: rest speed   µs/step");
        var rows = new List<Dictionary<string, object>>();
        foreach (var st in settings)
        {
            var (held, us) = Held(st);
            var (club, _) = Held(st, club: true);
            float limp = Limp(st);
            rows.Add(new Dictionary<string, object>
            {
                ["substeps"] = st.Substeps, ["iterations"] = st.Iterations, ["inertia"] = st.Inertia,
                ["held_worst_deg"] = Math.Round(held, 3), ["club_worst_deg"] = Math.Round(club, 3), ["limp_rest_speed"] = Math.Round(limp, 4), ["us_per_step"] = Math.Round(us, 1),
            });
            if (!json) Console.WriteLine($"{st.Substeps,8} {st.Iterations,10} {st.Inertia,7}   {held,12:0.000}   {club,12:0.000}  {limp,16:0.0000}  {us,9:0.0}");
        }
        if (json) Console.WriteLine(JsonSerializer.Serialize(new Dictionary<string, object> { ["bench"] = "physics-solver", ["rows"] = rows }));
        return 0;
    }

    private static PhysicsWorld NewWorld(Setting st)
    {
        var scene = new Scene(1);
        var w = scene.GetSystem<PhysicsWorld>();
        w.SubstepCount = st.Substeps;
        w.SolverIterations = st.Iterations;
        PhysicsHumanoid.Ground();
        return w;
    }

    /// <summary>Held by the pelvis, arms out; with <paramref name="club"/> the right hand holds a 1.5 kg, 0.8 m club.</summary>
    private static (float worst, double us) Held(Setting st, bool club = false)
    {
        var w = NewWorld(st);
        var bodies = PhysicsHumanoid.Build(Vector3.Zero, Stiff, st.Inertia);
        if (club)
        {
            var hand = bodies[5];
            var go = new GameObject("club");
            go.Transform.Position = hand.Transform.Position + new Vector3(0.4f, 0, 0);
            go.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.06f, 0.06f);
            var rb = go.AddComponent<Rigidbody>();
            rb.Mass = 1.5f;
            var weld = go.AddComponent<FixedJoint>();
            weld.ConnectedBody = hand;
        }
        float worst = 0f;
        var sw = new Stopwatch();
        for (int i = 0; i < 500; i++)
        {
            sw.Start();
            w.Step(Step);
            sw.Stop();
            if (i >= 250) worst = MathF.Max(worst, PhysicsHumanoid.MaxPoseError(bodies));
        }
        return (worst, sw.Elapsed.TotalMicroseconds / 500);
    }

    /// <summary>Mean body speed after a limp humanoid has lain on the ground for a while (m/s; ∞ = came apart).</summary>
    private static float Limp(Setting st)
    {
        var w = NewWorld(st);
        var bodies = PhysicsHumanoid.Build(new Vector3(0, 0.3f, 0), new JointDrive(25f, 0f, float.PositiveInfinity), st.Inertia, pelvisKinematic: false);
        bodies[1].AddTorque(new Vector3(20f, 0, 5f), ForceMode.Impulse);
        for (int i = 0; i < 500; i++) w.Step(Step);
        float speed = 0f;
        foreach (var b in bodies)
        {
            var v = b.Velocity.Length() + b.AngularVelocity.Length() * 0.2f;
            if (!float.IsFinite(v) || b.Transform.Position.Length() > 50f) return float.PositiveInfinity;
            speed += v;
        }
        return speed / bodies.Length;
    }
}
