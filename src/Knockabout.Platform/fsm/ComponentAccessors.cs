using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Knockabout.Platform;

/// <summary>
/// Compiled calls and field/property accesses for the graph actions that reach components by
/// name. Reflection's Invoke boxes every number and allocates on each call; these read and write
/// the graph's values typed, so a state entered on every hit allocates nothing. One delegate per
/// member, built on first use and shared by every machine. A build compiled ahead of time cannot
/// compile them (the expressions would only be interpreted, allocating on every call): it calls
/// through the runtime's invokers instead, with the same conversions, boxing only arguments and results.
/// </summary>
internal static class ComponentAccessors
{
    private static readonly ConcurrentDictionary<MethodInfo, Action<Component, FsmVar[], FsmVar>> Calls = new();
    private static readonly ConcurrentDictionary<MemberInfo, Action<Component, FsmVar>> Getters = new();
    private static readonly ConcurrentDictionary<MemberInfo, Action<Component, FsmVar>> Setters = new();

    /// <summary>Calls the operation with the graph's arguments converted to its parameters, storing what it returns.</summary>
    public static Action<Component, FsmVar[], FsmVar> Call(MethodInfo method) => Calls.GetOrAdd(method, static m =>
    {
        if (!Compiled) return Invoked(m);
        var target = Expression.Parameter(typeof(Component), "target");
        var args = Expression.Parameter(typeof(FsmVar[]), "args");
        var store = Expression.Parameter(typeof(FsmVar), "store");
        var ps = m.GetParameters();
        var values = new Expression[ps.Length];
        for (int i = 0; i < ps.Length; i++)
            values[i] = Read(Expression.ArrayIndex(args, Expression.Constant(i)), ps[i].ParameterType);
        Expression call = Expression.Call(Expression.Convert(target, m.DeclaringType!), m, values);
        if (m.ReturnType != typeof(void)) call = Write(store, call);
        return Expression.Lambda<Action<Component, FsmVar[], FsmVar>>(call, target, args, store).Compile();
    });

    /// <summary>Reads the field or property into the variable.</summary>
    public static Action<Component, FsmVar> Getter(MemberInfo member) => Getters.GetOrAdd(member, static m =>
    {
        if (!Compiled)
        {
            var t = ComponentMembers.ValueType(m);
            if (m is PropertyInfo p) return (c, store) => WriteBoxed(store, p.GetValue(c), t);
            var f = (FieldInfo)m;
            return (c, store) => WriteBoxed(store, f.GetValue(c), t);
        }
        var target = Expression.Parameter(typeof(Component), "target");
        var store = Expression.Parameter(typeof(FsmVar), "store");
        var value = Expression.MakeMemberAccess(Expression.Convert(target, m.DeclaringType!), m);
        return Expression.Lambda<Action<Component, FsmVar>>(Write(store, value), target, store).Compile();
    });

    /// <summary>Sets the field or property from the variable, converted to its type.</summary>
    public static Action<Component, FsmVar> Setter(MemberInfo member) => Setters.GetOrAdd(member, static m =>
    {
        if (!Compiled)
        {
            var t = ComponentMembers.ValueType(m);
            if (m is PropertyInfo p) return (c, from) => p.SetValue(c, ReadBoxed(from, t));
            var f = (FieldInfo)m;
            return (c, from) => f.SetValue(c, ReadBoxed(from, t));
        }
        var target = Expression.Parameter(typeof(Component), "target");
        var from = Expression.Parameter(typeof(FsmVar), "from");
        var access = Expression.MakeMemberAccess(Expression.Convert(target, m.DeclaringType!), m);
        var assign = Expression.Assign(access, Read(from, ComponentMembers.ValueType(m)));
        return Expression.Lambda<Action<Component, FsmVar>>(assign, target, from).Compile();
    });

    /// <summary>Whether delegates are compiled to code (a JIT build); tests turn it off to run the ahead-of-time route.</summary>
    internal static bool Compiled
    {
        get => _compiled;
        set { _compiled = value; Calls.Clear(); Getters.Clear(); Setters.Clear(); }
    }
    private static bool _compiled = RuntimeFeature.IsDynamicCodeCompiled && Environment.GetEnvironmentVariable("KA_NOCOMPILE") == null;

    private static Action<Component, FsmVar[], FsmVar> Invoked(MethodInfo m)
    {
        if (Typed(m) is { } typed) return typed;
        var invoker = MethodInvoker.Create(m);
        var types = Array.ConvertAll(m.GetParameters(), p => p.ParameterType);
        bool returns = m.ReturnType != typeof(void);
        if (types.Length == 0)
            return (c, _, store) => { var r = invoker.Invoke(c); if (returns) WriteBoxed(store, r, m.ReturnType); };
        return (c, args, store) =>
        {
            var values = new object?[types.Length];
            for (int i = 0; i < types.Length; i++) values[i] = ReadBoxed(args[i], types[i]);
            var r = invoker.Invoke(c, new Span<object?>(values));
            if (returns) WriteBoxed(store, r, m.ReturnType);
        };
    }

    // The shapes the fight's graphs call on every strike, hit or frame (none or one argument of a
    // graph kind and no result, or no argument and a result of one), as typed delegates that allocate
    // nothing: generic over the component class only, whose shared code a build compiled ahead of time has.
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("AOT", "IL3050", Justification = "component classes are reference types: the shapes' shared code is compiled")]
    private static Action<Component, FsmVar[], FsmVar>? Typed(MethodInfo m)
    {
        var ps = m.GetParameters();
        if (ps.Length > 1 || m.DeclaringType is not { IsValueType: false } owner) return null;
        var r = m.ReturnType;
        var shape = ps.Length == 1 ? (r != typeof(void) ? null : One(ps[0].ParameterType))
            : r == typeof(void) ? typeof(NoArgument<>)
            : r == typeof(bool) ? typeof(BoolResult<>)
            : r == typeof(float) ? typeof(FloatResult<>)
            : r == typeof(int) ? typeof(IntResult<>)
            : null;
        if (shape == null) return null;
        try { return ((Shape)Activator.CreateInstance(shape.MakeGenericType(owner), m)!).Call; }
        catch (Exception) { return null; } // the invoker below serves it, only allocating

        static Type? One(Type p) =>
            p == typeof(float) ? typeof(FloatArgument<>)
            : p == typeof(int) ? typeof(IntArgument<>)
            : p == typeof(bool) ? typeof(BoolArgument<>)
            : p == typeof(string) ? typeof(TextArgument<>)
            : null;
    }

    private abstract class Shape
    {
        public abstract void Call(Component c, FsmVar[] args, FsmVar store);
    }

    private sealed class NoArgument<T>(MethodInfo m) : Shape where T : class
    {
        private readonly Action<T> _d = m.CreateDelegate<Action<T>>();
        public override void Call(Component c, FsmVar[] args, FsmVar store) => _d((T)(object)c);
    }

    private sealed class FloatArgument<T>(MethodInfo m) : Shape where T : class
    {
        private readonly Action<T, float> _d = m.CreateDelegate<Action<T, float>>();
        public override void Call(Component c, FsmVar[] args, FsmVar store) => _d((T)(object)c, args[0].ReadFloat());
    }

    private sealed class IntArgument<T>(MethodInfo m) : Shape where T : class
    {
        private readonly Action<T, int> _d = m.CreateDelegate<Action<T, int>>();
        public override void Call(Component c, FsmVar[] args, FsmVar store) => _d((T)(object)c, args[0].ReadInt());
    }

    private sealed class BoolArgument<T>(MethodInfo m) : Shape where T : class
    {
        private readonly Action<T, bool> _d = m.CreateDelegate<Action<T, bool>>();
        public override void Call(Component c, FsmVar[] args, FsmVar store) => _d((T)(object)c, args[0].ReadBool());
    }

    private sealed class TextArgument<T>(MethodInfo m) : Shape where T : class
    {
        private readonly Action<T, string?> _d = m.CreateDelegate<Action<T, string?>>();
        public override void Call(Component c, FsmVar[] args, FsmVar store) => _d((T)(object)c, args[0].ReadText());
    }

    private sealed class BoolResult<T>(MethodInfo m) : Shape where T : class
    {
        private readonly Func<T, bool> _d = m.CreateDelegate<Func<T, bool>>();
        public override void Call(Component c, FsmVar[] args, FsmVar store) => store.WriteBool(_d((T)(object)c));
    }

    private sealed class FloatResult<T>(MethodInfo m) : Shape where T : class
    {
        private readonly Func<T, float> _d = m.CreateDelegate<Func<T, float>>();
        public override void Call(Component c, FsmVar[] args, FsmVar store) => store.WriteFloat(_d((T)(object)c));
    }

    private sealed class IntResult<T>(MethodInfo m) : Shape where T : class
    {
        private readonly Func<T, int> _d = m.CreateDelegate<Func<T, int>>();
        public override void Call(Component c, FsmVar[] args, FsmVar store) => store.WriteInt(_d((T)(object)c));
    }

    // The typed reads and writes below, boxed.
    private static object? ReadBoxed(FsmVar v, Type t)
    {
        if (t == typeof(float)) return v.ReadFloat();
        if (t == typeof(int)) return v.ReadInt();
        if (t == typeof(bool)) return v.ReadBool();
        if (t == typeof(string)) return v.ReadText();
        if (t == typeof(double)) return v.ReadDouble();
        if (t == typeof(long)) return v.ReadLong();
        if (t.IsEnum) return v.ReadEnumBoxed(t);
        return ComponentMembers.Convert(v.Value, t);
    }

    private static void WriteBoxed(FsmVar store, object? value, Type t)
    {
        if (t == typeof(string)) { store.WriteText((string?)value); return; }
        switch (value)
        {
            case float f: store.WriteFloat(f); break;
            case int i: store.WriteInt(i); break;
            case bool b: store.WriteBool(b); break;
            case double d: store.WriteDouble(d); break;
            case long l: store.WriteLong(l); break;
            default: store.WriteOther(value); break;
        }
    }

    // The kinds a graph passes, with the typed read and write of each.
    private static readonly (Type type, string read, string write)[] Kinds =
    {
        (typeof(float), nameof(FsmVar.ReadFloat), nameof(FsmVar.WriteFloat)),
        (typeof(int), nameof(FsmVar.ReadInt), nameof(FsmVar.WriteInt)),
        (typeof(bool), nameof(FsmVar.ReadBool), nameof(FsmVar.WriteBool)),
        (typeof(string), nameof(FsmVar.ReadText), nameof(FsmVar.WriteText)),
        (typeof(double), nameof(FsmVar.ReadDouble), nameof(FsmVar.WriteDouble)),
        (typeof(long), nameof(FsmVar.ReadLong), nameof(FsmVar.WriteLong)),
    };

    private static int KindOf(Type t) => Array.FindIndex(Kinds, k => k.type == t);

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("AOT", "IL3050", Justification = "expressions are built only where code is compiled")]
    private static Expression Read(Expression v, Type t)
    {
        int k = KindOf(t);
        if (k >= 0) return Expression.Call(v, Method(Kinds[k].read));
        if (t.IsEnum) return Expression.Call(v, Method(nameof(FsmVar.ReadEnum)).MakeGenericMethod(t));
        // Not a kind a graph can give (rejected when the graph loads); keep the general conversion.
        var value = Expression.Property(v, nameof(FsmVar.Value));
        var convert = typeof(ComponentMembers).GetMethod(nameof(ComponentMembers.Convert))!;
        return Expression.Convert(Expression.Call(convert, value, Expression.Constant(t, typeof(Type))), t);
    }

    private static Expression Write(Expression store, Expression value)
    {
        int k = KindOf(value.Type);
        if (k >= 0) return Expression.Call(store, Method(Kinds[k].write), value);
        return Expression.Call(store, Method(nameof(FsmVar.WriteOther)), Expression.Convert(value, typeof(object)));
    }

    private static MethodInfo Method(string name) =>
        typeof(FsmVar).GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic)!;
}
