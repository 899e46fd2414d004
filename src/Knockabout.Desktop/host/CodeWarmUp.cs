using System.Reflection;
using System.Runtime.CompilerServices;

namespace Knockabout.Desktop;

/// <summary>
/// Compiles the game's own code ahead of its first call, on background threads at start-up, so the
/// first strike, hit or knockout of a fight does not stall a frame compiling what it runs.
/// </summary>
internal static class CodeWarmUp
{
    public static Task Start(params Assembly[] assemblies) => Task.Run(() =>
    {
        var methods = Collect(assemblies);
        int workers = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);
        int next = -1;
        var threads = new Thread[workers];
        for (int w = 0; w < workers; w++)
        {
            threads[w] = new Thread(() =>
            {
                int i;
                while ((i = Interlocked.Increment(ref next)) < methods.Count)
                {
                    // One that cannot be compiled ahead simply compiles on its first call.
                    try { RuntimeHelpers.PrepareMethod(methods[i]); }
                    catch (Exception) { }
                }
            }) { IsBackground = true, Name = "code warm-up", Priority = ThreadPriority.BelowNormal };
            threads[w].Start();
        }
        foreach (var t in threads) t.Join();
    });

    private static List<RuntimeMethodHandle> Collect(Assembly[] assemblies)
    {
        const BindingFlags declared = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public
            | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var methods = new List<RuntimeMethodHandle>(8192);
        foreach (var asm in assemblies)
        {
            Type?[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            foreach (var t in types)
            {
                // Open generics have no code until they are given type arguments.
                if (t == null || t.ContainsGenericParameters) continue;
                try
                {
                    foreach (var m in t.GetMethods(declared))
                        if (!m.IsAbstract && !m.ContainsGenericParameters && m.GetMethodBody() != null) methods.Add(m.MethodHandle);
                    foreach (var c in t.GetConstructors(declared))
                        if (c.GetMethodBody() != null) methods.Add(c.MethodHandle);
                }
                catch (Exception) { }
            }
        }
        return methods;
    }
}
