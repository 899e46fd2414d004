using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Knockabout.Platform;

/// <summary>
/// Compiled calls and field/property accesses for the graph actions that reach components by
/// name. Reflection's Invoke boxes every number and allocates on each call; these read and write
/// the graph's values typed, so a state entered on every hit allocates nothing. One delegate per
/// member, built on first use and shared by every machine.
/// </summary>
internal static class ComponentAccessors
{
    private static readonly ConcurrentDictionary<MethodInfo, Action<Component, FsmVar[], FsmVar>> Calls = new();
    private static readonly ConcurrentDictionary<MemberInfo, Action<Component, FsmVar>> Getters = new();
    private static readonly ConcurrentDictionary<MemberInfo, Action<Component, FsmVar>> Setters = new();

    /// <summary>Calls the operation with the graph's arguments converted to its parameters, storing what it returns.</summary>
    public static Action<Component, FsmVar[], FsmVar> Call(MethodInfo method) => Calls.GetOrAdd(method, static m =>
    {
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
        var target = Expression.Parameter(typeof(Component), "target");
        var store = Expression.Parameter(typeof(FsmVar), "store");
        var value = Expression.MakeMemberAccess(Expression.Convert(target, m.DeclaringType!), m);
        return Expression.Lambda<Action<Component, FsmVar>>(Write(store, value), target, store).Compile();
    });

    /// <summary>Sets the field or property from the variable, converted to its type.</summary>
    public static Action<Component, FsmVar> Setter(MemberInfo member) => Setters.GetOrAdd(member, static m =>
    {
        var target = Expression.Parameter(typeof(Component), "target");
        var from = Expression.Parameter(typeof(FsmVar), "from");
        var access = Expression.MakeMemberAccess(Expression.Convert(target, m.DeclaringType!), m);
        var assign = Expression.Assign(access, Read(from, ComponentMembers.ValueType(m)));
        return Expression.Lambda<Action<Component, FsmVar>>(assign, target, from).Compile();
    });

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
