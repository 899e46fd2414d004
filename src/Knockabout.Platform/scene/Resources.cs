namespace Knockabout.Platform;

/// <summary>Templates registered by path (for example "Particles/Blood_Impact_Small") and loaded by that path.</summary>
public static class Resources
{
    private static readonly Dictionary<string, Prefab> Registry = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    /// <summary>Registers the template at <paramref name="path"/>, replacing any there.</summary>
    public static void Register(string path, Prefab prefab)
    {
        lock (Gate) Registry[path] = prefab;
    }

    /// <summary>Registers a template built by <paramref name="build"/> at <paramref name="path"/>.</summary>
    public static void Register(string path, Func<Scene, GameObject> build) => Register(path, new Prefab(path, build));

    /// <summary>Registers the template unless the path already has one (a level's own, a test fixture); true when it was added.</summary>
    public static bool RegisterIfAbsent(string path, Prefab prefab)
    {
        lock (Gate) return Registry.TryAdd(path, prefab);
    }

    /// <summary>The template at that path, or null when none is registered.</summary>
    public static Prefab? Load(string path)
    {
        lock (Gate) return Registry.TryGetValue(path, out var p) ? p : null;
    }

    /// <summary>Removes the template at <paramref name="path"/>; false when there was none.</summary>
    public static bool Unregister(string path)
    {
        lock (Gate) return Registry.Remove(path);
    }
}
