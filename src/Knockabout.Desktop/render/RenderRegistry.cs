/*
 * Sorts arena floors, colliders and particle bursts into lists as they join the scene, and takes
 * them out as they leave. It does not look at whether an object is active, so the drawing loops
 * test that themselves.
 */
using Knockabout.Platform;

namespace Knockabout.Desktop;

/// <summary>What the renderer draws, collected as components come and go so a frame needs no scene search.</summary>
internal sealed class RenderRegistry : SceneSystem
{
    /// <summary>
    /// The numbers are starting capacities, not limits.
    /// </summary>
    public readonly List<ArenaFloor> Floors = new(2);
    public readonly List<Collider> Colliders = new(64);
    public readonly List<ParticleBurst> Particles = new(16);

    public override void ComponentAdded(Component component)
    {
        switch (component)
        {
            case ArenaFloor f: Floors.Add(f); break;
            case Collider c: Colliders.Add(c); break;
            case ParticleBurst p: Particles.Add(p); break;
        }
    }

    public override void ComponentRemoved(Component component)
    {
        switch (component)
        {
            case ArenaFloor f: Floors.Remove(f); break;
            case Collider c: Colliders.Remove(c); break;
            case ParticleBurst p: Particles.Remove(p); break;
        }
    }
}
