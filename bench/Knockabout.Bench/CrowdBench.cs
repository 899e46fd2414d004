using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Knockabout.Game;
using Knockabout.Platform;

namespace Knockabout.Bench;

/// <summary>
/// A crowd of fighters built from the game's prefabs on one floor: sparring pairs 3 m apart whose
/// strikes a state machine orders, or fighters standing in rows. Times whole frames after a
/// warm-up and reports the cost of a physics step's worth of frame, per fighter, and the bytes
/// the game thread allocates per frame.
/// </summary>
internal static class CrowdBench
{
    private const float Frame = 1f / 60f;
    private const float WarmUpSeconds = 3f, MeasuredSeconds = 4f;
    private const float PairSpacing = 5f, RowSpacing = 8f;

    public static int Run(int fighters, bool spar, string threads, bool json)
    {
        var dataDir = Directory.CreateTempSubdirectory("knockabout-crowd-");
        try
        {
            // Hits read the player's settings: keep the real ones out of a bench run.
            using (Settings.UseStore(new SettingsStore(Path.Combine(dataDir.FullName, "settings.json"))))
                return Measure(fighters, spar, threads, json);
        }
        finally { dataDir.Delete(true); }
    }

    private static int Measure(int fighters, bool spar, string threads, bool json)
    {
        var build = Stopwatch.StartNew();
        var scene = new Scene(1) { ThrowOnCallbackException = true };
        Scene.SetCurrent(scene);
        var loop = new GameLoop(scene);
        var world = scene.GetSystem<PhysicsWorld>();
        CrowdThreads.Apply(world, threads);
        FighterPrefabs.EnsureRegistered();
        CombatResources.EnsureRegistered();
        int pairs = (fighters + 1) / 2, columns = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(pairs)));
        int rows = (pairs + columns - 1) / columns;
        // Under the whole crowd with 10 m to spare on every side (a crowd past its edge falls for ever).
        var floor = new GameObject(scene, "Floor");
        floor.Transform.Position = new Vector3((columns - 1) * PairSpacing / 2f, -0.5f, ((rows - 1) * RowSpacing + 3f) / 2f);
        floor.AddComponent<BoxCollider>().Size = new Vector3((columns - 1) * PairSpacing + 20f, 1f, (rows - 1) * RowSpacing + 3f + 20f);

        var bars = new GameObject(scene, "Healthbars").AddComponent<HealthbarsController>();
        bars.prefabHealthbarsCanvas = HealthbarPrefabs.Canvas;
        bars.prefabPlayerHealtbar = HealthbarPrefabs.PlayerBar;
        bars.prefabEnemyHealtbar = HealthbarPrefabs.EnemyBar;

        var crowd = new List<RagdollCharacter>(fighters);
        var facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        for (int i = 0; i < fighters; i++)
        {
            int pair = i / 2;
            var spot = new Vector3((pair % columns) * PairSpacing, 0f, (pair / columns) * RowSpacing + (i % 2) * 3f);
            var go = EngineObject.Instantiate(i % 2 == 0 ? FighterPrefabs.Player : FighterPrefabs.Enemy, spot, i % 2 == 0 ? Quaternion.Identity : facing);
            var f = go.GetComponentInChildren<RagdollCharacter>()!;
            crowd.Add(f);
            if (!spar) continue;
            var orders = f.GameObject.AddComponent<StateMachine>();
            orders.FsmName = "Strike Orders";
            orders.LoadGraph("content/fsm/level_strikes.json");
            orders.SetFloat("intervalMin", 0.6f);
            orders.SetFloat("intervalMax", 1.2f);
            orders.SetFloat("reach", 2.5f);
        }
        loop.Tick(Frame);
        // Each fighter fights its own partner: left to themselves every one would go for the one
        // player and the first enemy, and the crowd would pile up on them.
        for (int i = 0; i + 1 < crowd.Count; i += 2)
            foreach (var f in new[] { crowd[i], crowd[i + 1] })
            {
                f.player = crowd[i].GameObject;
                f.enemy = crowd[i + 1].GameObject;
                f.punchAndKickTarget = null;
            }
        double buildMs = build.Elapsed.TotalMilliseconds;
        if (spar) foreach (var f in crowd) f.StartFight();

        // Long enough for the first contacts; every size is measured over the same stretch of the
        // fight (a warm-up in wall time let small crowds fight on to their knockouts first). The
        // hash after it tells whether a threaded step repeats (and matches one thread).
        int warmFrames = (int)(WarmUpSeconds / Frame);
        for (int i = 0; i < warmFrames; i++) loop.Tick(Frame);
        var state = new StateHash();
        world.AddState(ref state);
        string hash = WorldHash.Text(state.Value);
        GC.Collect();
        int frames = (int)(MeasuredSeconds / Frame);
        long steps0 = world.StepCount, ticks0 = world.WorldStepTicks, layer0 = world.StepTicks;
        // The library's phases summed after each step (made and hooked before the bytes are counted).
        var phases = new double[(int)Jitter2.World.Timings.Last];
        Jitter2.World.WorldStep sum = _ => { var t = world.World.DebugTimings; for (int k = 0; k < phases.Length; k++) phases[k] += t[k]; };
        world.World.PostStep += sum;
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++) loop.Tick(Frame);
        double wallMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        world.World.PostStep -= sum;
        long steps = world.StepCount - steps0;
        double physicsMs = (world.WorldStepTicks - ticks0) * 1000.0 / Stopwatch.Frequency;
        // The layer's own part of the step: syncs, drives, sweeps, write-back and notices.
        double layerMs = (world.StepTicks - layer0) * 1000.0 / Stopwatch.Frequency - physicsMs;

        double msPerStep = wallMs / steps;
        var phaseMs = new Dictionary<string, double>();
        for (int k = 0; k < phases.Length; k++)
            if (phases[k] / steps >= 0.001) phaseMs[((Jitter2.World.Timings)k).ToString()] = Math.Round(phases[k] / steps, 3);
        var results = new Dictionary<string, object>
        {
            ["bench"] = "crowd",
            ["fighters"] = fighters,
            ["spar"] = spar,
            ["threads"] = threads,
            ["multithreaded"] = CrowdThreads.Multithreaded(world),
            ["thread_count"] = CrowdThreads.Multithreaded(world) ? CrowdThreads.Count : 1,
            ["bodies"] = world.BodyCount,
            ["steps"] = steps,
            ["ms_per_step"] = Math.Round(msPerStep, 3),
            ["physics_ms_per_step"] = Math.Round(physicsMs / steps, 3),
            ["layer_ms_per_step"] = Math.Round(layerMs / steps, 3),
            ["physics_phases_ms"] = phaseMs,
            ["us_per_fighter_step"] = Math.Round(msPerStep * 1000.0 / fighters, 2),
            ["alloc_bytes_per_frame"] = Math.Round((double)bytes / frames, 2),
            ["build_ms"] = Math.Round(buildMs, 1),
            ["state_hash"] = hash,
        };
        if (json) Console.WriteLine(JsonSerializer.Serialize(results));
        else
            Console.WriteLine($"crowd of {fighters} {(spar ? "sparring" : "standing")} fighters, threads {threads}: {msPerStep:0.000} ms/step "
                + $"({physicsMs / steps:0.000} ms in the physics library, {layerMs / steps:0.000} in the layer around it), {msPerStep * 1000.0 / fighters:0.0} µs per fighter-step, "
                + $"{(double)bytes / frames:0.##} B/frame, built in {buildMs:0} ms, world {hash} after {warmFrames} frames");
        return 0;
    }
}
