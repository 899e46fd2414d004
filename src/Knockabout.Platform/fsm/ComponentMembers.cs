/*
 * Resolves the member names a graph uses to reflection metadata and converts values between what a
 * graph holds and what a component's member takes. FindMethod and FindValue return either the
 * member or null with an error text, so a caller can report a bad name without catching an
 * exception. CheckArgument then tests one literal against the chosen parameter. Convert is the
 * general run-time conversion, which ComponentAccessors falls back on for types without a typed
 * read. The class keeps no state; it works purely on the types passed in.
 */
using System.Reflection;

namespace Knockabout.Platform;

/// <summary>
/// Public operations, fields and properties of components that graphs may use by name. Only
/// members declared on game component classes are reachable (not those of the engine's own
/// object, component and behaviour bases, and never of arbitrary types).
/// </summary>
internal static class ComponentMembers
{
    /// <summary>
    /// Judged by the declaring type, so a member inherited from a game base class stays reachable,
    /// and so does an engine member that a game class overrides.
    /// </summary>
    private static bool IsEngineBase(Type? t) =>
        t == null || t == typeof(object) || t == typeof(EngineObject) || t == typeof(Component) || t == typeof(Behaviour);

    /// <summary>
    /// FindMethod tests parameters with this and FindValue tests members to be written; a member
    /// that is only read may have any type.
    /// </summary>
    public static bool IsPassable(Type t) =>
        t == typeof(float) || t == typeof(int) || t == typeof(bool) || t == typeof(string) || t == typeof(double) || t == typeof(long) || t.IsEnum;

    /// <summary>
    /// Narrows the candidates by name, then argument count, then parameter types, and words the
    /// error for the step that left none. A lone survivor is returned without looking at the
    /// arguments' kinds, which is the work of CheckArgument.
    /// </summary>
    public static MethodInfo? FindMethod(Type component, string name, FsmVar[] args, out string? error)
    {
        var all = component.GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .Where(m => m.Name == name && !m.IsSpecialName && !m.IsGenericMethodDefinition && !IsEngineBase(m.DeclaringType))
            .ToList();
        if (all.Count == 0) { error = $"{component.Name} has no public operation \"{name}\""; return null; }
        // Optional parameters count too: an operation with one required and one optional parameter
        // needs two arguments from the graph.
        var byCount = all.Where(m => m.GetParameters().Length == args.Length).ToList();
        if (byCount.Count == 0)
        {
            error = $"{component.Name}.{name} takes " + string.Join(" or ", all.Select(m => m.GetParameters().Length).Distinct()) + $" argument(s), the graph gives {args.Length}";
            return null;
        }
        var fitting = byCount.Where(m => m.GetParameters().All(p => IsPassable(p.ParameterType))).ToList();
        if (fitting.Count == 0)
        {
            var bad = byCount[0].GetParameters().First(p => !IsPassable(p.ParameterType));
            error = $"{component.Name}.{name}: parameter \"{bad.Name}\" of type {bad.ParameterType.Name} cannot be given from a graph";
            return null;
        }
        if (fitting.Count > 1)
        {
            // Overloads with the same count: take the one whose parameters match the literal kinds exactly.
            var exact = fitting.Where(m => m.GetParameters().Select((p, i) => Fits(p.ParameterType, args[i])).All(x => x)).ToList();
            // An int literal picks (int) over (float), because Fits does not widen. With (int) and
            // (long) both fit, and with (float) and (string) neither does, so both cases end in
            // the error below.
            if (exact.Count == 1) { error = null; return exact[0]; }
            error = $"{component.Name}.{name} has several overloads with {args.Length} argument(s); the graph's arguments do not pick one";
            return null;
        }
        error = null;
        return fitting[0];
    }

    /// <summary>
    /// Stricter than CheckArgument, since it has to tell overloads apart. An argument of no known
    /// kind fits only reference types.
    /// </summary>
    private static bool Fits(Type p, FsmVar a) => a.VariableType switch
    {
        VariableType.Float => p == typeof(float) || p == typeof(double),
        VariableType.Int => p == typeof(int) || p == typeof(long) || p.IsEnum,
        VariableType.Bool => p == typeof(bool),
        VariableType.String => p == typeof(string) || p.IsEnum,
        _ => !p.IsValueType,
    };

    /// <summary>Checks a literal argument against its parameter; variables are converted at call time.</summary>
    public static string? CheckArgument(ParameterInfo p, FsmVar a)
    {
        // None can stand for null but not for a number, bool or enum. This test comes first
        // because Target is dereferenced right after it.
        if (a.IsNone) return p.ParameterType.IsValueType ? $"parameter \"{p.Name}\" ({p.ParameterType.Name}) cannot be none" : null;
        if (a.Target!.UseVariable) return null;
        var t = p.ParameterType;
        if (t.IsEnum)
        {
            // Names match in any letter case. Only text is tested here; a literal of another kind
            // passes for an enum parameter.
            if (a.VariableType == VariableType.String && !Enum.TryParse(t, a.StringValue, true, out _))
                return $"parameter \"{p.Name}\": \"{a.StringValue}\" is not one of {string.Join(", ", Enum.GetNames(t))}";
            return null;
        }
        // Text parameters take any literal, and whole numbers widen: 2 is accepted for a float,
        // while 2.5 for an int is refused.
        bool ok = t == typeof(string) || Fits(t, a) || (a.VariableType == VariableType.Int && (t == typeof(float) || t == typeof(double)));
        return ok ? null : $"parameter \"{p.Name}\" is {t.Name}, the graph gives {NamedVariable.TypeName(a.VariableType)} {a}";
    }

    /// <summary>
    /// Double goes through float and long through int, so neither carries more precision or range
    /// than a graph variable.
    /// </summary>
    public static object? Convert(object? value, Type t)
    {
        if (t == typeof(float)) return NamedVariable.ToFloat(value);
        if (t == typeof(int)) return NamedVariable.ToInt(value);
        if (t == typeof(bool)) return NamedVariable.ToBool(value);
        if (t == typeof(string)) return value == null ? null : NamedVariable.ToText(value);
        if (t == typeof(double)) return (double)NamedVariable.ToFloat(value);
        if (t == typeof(long)) return (long)NamedVariable.ToInt(value);
        if (t.IsEnum)
        {
            // Text that names no member falls through to the integer conversion below.
            if (value is string s && Enum.TryParse(t, s, true, out var e)) return e;
            return Enum.ToObject(t, NamedVariable.ToInt(value));
        }
        return value;
    }

    /// <summary>Converts a member's value into what a variable holds (numbers, bools, text; anything else as text).</summary>
    public static object? ToVariableValue(object? v) => v switch
    {
        null => null,
        float or int or bool or string => v,
        double d => (float)d,
        long l => (int)l,
        Enum e => e.ToString(),
        _ => v.ToString(),
    };

    /// <summary>
    /// Looks for a property first and a field second. Indexers, accessors that are not public and,
    /// for writing, readonly fields count as not found.
    /// </summary>
    public static MemberInfo? FindValue(Type component, string name, bool forWrite, out string? error)
    {
        MemberInfo? m = component.GetProperty(name, BindingFlags.Instance | BindingFlags.Public) is { } p
                        && !IsEngineBase(p.DeclaringType) && p.GetIndexParameters().Length == 0
                        && (forWrite ? p.SetMethod?.IsPublic == true : p.GetMethod?.IsPublic == true) ? p : null;
        m ??= component.GetField(name, BindingFlags.Instance | BindingFlags.Public) is { } f
              && !IsEngineBase(f.DeclaringType) && (!forWrite || !f.IsInitOnly) ? f : null;
        if (m == null)
        {
            error = $"{component.Name} has no public {(forWrite ? "settable" : "readable")} field or property \"{name}\"";
            return null;
        }
        var type = m is PropertyInfo pi ? pi.PropertyType : ((FieldInfo)m).FieldType;
        if (forWrite && !IsPassable(type))
        {
            error = $"{component.Name}.{name} is {type.Name}; only numbers, bools, text and enums can be set from a graph";
            return null;
        }
        error = null;
        return m;
    }

    /// <summary>
    /// The cast relies on the member being a property or a field, the two kinds FindValue returns.
    /// </summary>
    public static Type ValueType(MemberInfo m) => m is PropertyInfo p ? p.PropertyType : ((FieldInfo)m).FieldType;
}
