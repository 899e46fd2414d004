using Knockabout.Platform;

namespace Knockabout.Bench;

/// <summary>How the crowd bench asks the physics world for threads: auto leaves the world's own rule, 1 keeps one thread.</summary>
internal static class CrowdThreads
{
    public static void Apply(PhysicsWorld world, string threads) { }

    public static bool Multithreaded(PhysicsWorld world) => false;
}
