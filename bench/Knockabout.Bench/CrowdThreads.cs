using Knockabout.Platform;

namespace Knockabout.Bench;

/// <summary>
/// How the crowd bench asks the physics world for threads: auto leaves the world's own rule, 1 keeps
/// one thread, many always steps on several (to measure where auto should switch).
/// </summary>
internal static class CrowdThreads
{
    public static void Apply(PhysicsWorld world, string threads) =>
        world.MultithreadFromBodies = threads switch { "1" => int.MaxValue, "many" => 0, _ => PhysicsWorld.DefaultMultithreadFromBodies };

    public static bool Multithreaded(PhysicsWorld world) => world.Multithreaded;
}
