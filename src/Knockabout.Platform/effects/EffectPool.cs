namespace Knockabout.Platform;

/// <summary>
/// A scene's reusable effect objects, so that effects spawned during a fight allocate nothing once
/// the pool has warmed up. A template builds through <see cref="Take"/>: it gets a switched-off
/// object of the same kind back, switched on, or a fresh one. Effects switch themselves off when
/// done (<see cref="ParticleBurst.Recycle"/>).
/// </summary>
public sealed class EffectPool : SceneSystem
{
    private readonly List<(string kind, GameObject obj)> _objects = new(16);

    /// <summary>Objects the pool holds, in use or not.</summary>
    public int Count => _objects.Count;

    /// <summary>A switched-off object of <paramref name="kind"/> switched back on, or a fresh one from <paramref name="build"/>.</summary>
    public GameObject Take(string kind, Func<Scene, GameObject> build)
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var (k, o) = _objects[i];
            if (o == null)
            {
                _objects.RemoveAt(i--);
                continue;
            }
            if (o.ActiveSelf || k != kind) continue;
            // Back at the top level, as a fresh instance would be; the caller places it.
            if (o.Transform.Parent != null) o.Transform.SetParent(null, false);
            o.SetActive(true);
            return o;
        }
        var fresh = build(Scene);
        _objects.Add((kind, fresh));
        return fresh;
    }
}
