using Knockabout.Platform;

namespace Knockabout.Bench;

/// <summary>
/// How the crowd bench asks the physics world for threads: auto leaves the world's own rule, 1 keeps
/// one thread, N always steps on N (the caller's and N - 1 workers), many always on the pool's own
/// count (to measure where auto should switch).
/// </summary>
internal static class CrowdThreads
{
    public static void Apply(PhysicsWorld world, string threads)
    {
        world.MultithreadFromBodies = threads switch { "1" => int.MaxValue, "auto" => PhysicsWorld.DefaultMultithreadFromBodies, _ => 0 };
        if (int.TryParse(threads, out int n) && n > 1) Jitter2.Parallelization.ThreadPool.Instance.ChangeThreadCount(n);
    }

    public static bool Multithreaded(PhysicsWorld world) => world.Multithreaded;

    /// <summary>Threads a multithreaded step runs on, the caller's included.</summary>
    public static int Count => Jitter2.Parallelization.ThreadPool.Instance.ThreadCount;
}
