using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using System.Runtime.CompilerServices;

namespace Knockabout.Desktop;

/// <summary>
/// Compiles the game's own code ahead of its first call, on background threads at start-up, so the
/// first strike, hit or knockout of a fight does not stall a frame compiling what it runs. Besides
/// the game's own methods this takes the generic code they use with the game's types as
/// arguments (a list of the game's structs, a generic lookup), which is compiled per type.
/// </summary>
internal static class CodeWarmUp
{
    public static Task Start(params Assembly[] assemblies) => Task.Run(() =>
    {
        var methods = Collect(assemblies);
        foreach (var asm in assemblies) CollectInstantiations(asm, methods);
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
                    var (m, inst) = methods[i];
                    try { Prepare(m, inst); }
                    catch (Exception) { }
                }
            }) { IsBackground = true, Name = "code warm-up", Priority = ThreadPriority.BelowNormal };
            threads[w].Start();
        }
        foreach (var t in threads) t.Join();
    });

    /// <summary>Compiles one method (with its type arguments, for generic code) without calling it.</summary>
    internal static void Prepare(RuntimeMethodHandle m, RuntimeTypeHandle[]? inst = null)
    {
        if (inst != null) { RuntimeHelpers.PrepareMethod(m, inst); return; }
        // A method nothing has called or referenced yet has no entry point, and preparing it then
        // does nothing (it compiled on its first call, mid-fight): make one first.
        m.GetFunctionPointer();
        RuntimeHelpers.PrepareMethod(m);
    }

    private static List<(RuntimeMethodHandle, RuntimeTypeHandle[]?)> Collect(Assembly[] assemblies)
    {
        const BindingFlags declared = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public
            | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var methods = new List<(RuntimeMethodHandle, RuntimeTypeHandle[]?)>(16384);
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
                        if (!m.IsAbstract && !m.ContainsGenericParameters && m.GetMethodBody() != null) methods.Add((m.MethodHandle, null));
                    foreach (var c in t.GetConstructors(declared))
                        if (c.GetMethodBody() != null) methods.Add((c.MethodHandle, null));
                }
                catch (Exception) { }
            }
        }
        return methods;
    }

    // Every generic method or method of a generic type the assembly calls with closed type arguments.
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("SingleFile", "IL3000", Justification = "a build compiled ahead of time never warms up")]
    private static void CollectInstantiations(Assembly asm, List<(RuntimeMethodHandle, RuntimeTypeHandle[]?)> into)
    {
        int memberRefs, methodSpecs;
        try
        {
            using var pe = new PEReader(File.OpenRead(asm.Location));
            var md = pe.GetMetadataReader();
            memberRefs = md.GetTableRowCount(TableIndex.MemberRef);
            methodSpecs = md.GetTableRowCount(TableIndex.MethodSpec);
        }
        catch (Exception) { return; }
        var module = asm.ManifestModule;
        for (int row = 1; row <= memberRefs; row++) Add(module, 0x0A000000 | row, into);
        for (int row = 1; row <= methodSpecs; row++) Add(module, 0x2B000000 | row, into);
    }

    private static void Add(Module module, int token, List<(RuntimeMethodHandle, RuntimeTypeHandle[]?)> into)
    {
        MethodBase? m;
        try { m = module.ResolveMethod(token); }
        catch (Exception) { return; } // a field, or one open in a generic context
        if (m == null || m.ContainsGenericParameters || m.IsAbstract) return;
        var type = m.DeclaringType;
        bool genericType = type is { IsGenericType: true };
        if (!genericType && !m.IsGenericMethod) return;
        var args = new List<RuntimeTypeHandle>(4);
        if (genericType) foreach (var a in type!.GetGenericArguments()) args.Add(a.TypeHandle);
        if (m.IsGenericMethod) foreach (var a in m.GetGenericArguments()) args.Add(a.TypeHandle);
        into.Add((m.MethodHandle, args.ToArray()));
    }
}
