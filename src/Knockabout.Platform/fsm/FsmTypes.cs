using System.Reflection;

namespace Knockabout.Platform;

/// <summary>
/// Finds types that graph files name: state actions (subclasses of <see cref="FsmStateAction"/>)
/// and components (subclasses of <see cref="Component"/>), by class name, among the loaded game
/// assemblies. Nothing else can be named, so a graph can never reach an arbitrary type.
/// </summary>
public static class FsmTypes
{
    private static readonly object Gate = new();
    private static readonly HashSet<Assembly> Scanned = new();
    private static readonly Dictionary<string, List<Type>> Actions = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, List<Type>> Components = new(StringComparer.Ordinal);

    /// <summary>Makes an assembly's actions and components nameable (those referenced from the entry assembly are found anyway).</summary>
    public static void Register(Assembly assembly)
    {
        lock (Gate) Scan(assembly);
    }

    /// <summary>The action class of that name; null and why when there is none or more than one.</summary>
    public static Type? FindAction(string name, out string? error) => Find(Actions, name, "action", out error);
    /// <summary>The component class of that name; null and why when there is none or more than one.</summary>
    public static Type? FindComponent(string name, out string? error) => Find(Components, name, "component", out error);

    private static Type? Find(Dictionary<string, List<Type>> table, string name, string kind, out string? error)
    {
        lock (Gate)
        {
            if (!table.ContainsKey(name)) ScanLoaded();
            if (!table.TryGetValue(name, out var list) || list.Count == 0)
            {
                error = $"unknown {kind} \"{name}\"" + FsmSuggest.Hint(name, table.Keys);
                return null;
            }
            if (list.Count > 1)
            {
                error = $"{kind} name \"{name}\" is ambiguous: " + string.Join(", ", list.Select(t => t.FullName));
                return null;
            }
            error = null;
            return list[0];
        }
    }

    private static void ScanLoaded()
    {
        var platform = typeof(FsmTypes).Assembly;
        Scan(platform);
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies()) ScanWithReferences(a, platform, 0);
        var entry = Assembly.GetEntryAssembly();
        if (entry != null) ScanWithReferences(entry, platform, 0);
    }

    // Game assemblies may not be loaded yet when the first graph is read; follow references to find them.
    private static void ScanWithReferences(Assembly a, Assembly platform, int depth)
    {
        if (a.IsDynamic || depth > 4) return;
        if (!ReferencesPlatform(a, platform)) return;
        bool fresh = !Scanned.Contains(a);
        Scan(a);
        if (!fresh && depth > 0) return;
        foreach (var r in References(a) ?? [])
        {
            if (IsFrameworkName(r.Name)) continue;
            Assembly loaded;
            try { loaded = Assembly.Load(r); }
            catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { continue; }
            ScanWithReferences(loaded, platform, depth + 1);
        }
    }

    private static bool IsFrameworkName(string? n) =>
        n == null || n.StartsWith("System", StringComparison.Ordinal) || n.StartsWith("Microsoft", StringComparison.Ordinal)
        || n == "netstandard" || n == "mscorlib" || n.StartsWith("xunit", StringComparison.Ordinal);

    private static bool ReferencesPlatform(Assembly a, Assembly platform)
    {
        if (a == platform) return true;
        var refs = References(a);
        // Compiled ahead of time, every assembly is loaded and none lists its references: look at all but the framework's.
        if (refs == null) return !IsFrameworkName(a.FullName?.Split(',')[0]);
        var pn = platform.GetName().Name;
        foreach (var r in refs)
            if (r.Name == pn) return true;
        return false;
    }

    private static AssemblyName[]? References(Assembly a)
    {
        try { return a.GetReferencedAssemblies(); }
        catch (PlatformNotSupportedException) { return null; }
    }

    private static void Scan(Assembly a)
    {
        if (a.IsDynamic || !Scanned.Add(a)) return;
        Type?[] types;
        try { types = a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types; }
        foreach (var t in types)
        {
            if (t == null || t.IsGenericTypeDefinition) continue;
            if (typeof(FsmStateAction).IsAssignableFrom(t) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null)
                Add(Actions, t);
            else if (typeof(Component).IsAssignableFrom(t) && (t.IsPublic || t.IsNestedPublic))
                Add(Components, t);
        }
    }

    private static void Add(Dictionary<string, List<Type>> table, Type t)
    {
        if (!table.TryGetValue(t.Name, out var list)) table[t.Name] = list = new List<Type>(1);
        if (!list.Contains(t)) list.Add(t);
    }
}
