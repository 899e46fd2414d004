/*
 * Reads and writes the variable or literal bound to a field by switching on its concrete class, so
 * the caller's type and the stored kind may differ. Bind, in the other part of the class, sets the
 * two members used here, the target and IsNone. With nothing bound, numeric reads give zero, and
 * writes do nothing. Number and bool paths touch the typed Value directly, while text going in is
 * parsed through the general Value setter. The double, long, enum and copy methods build on these
 * basic reads and writes.
 */
using System.Globalization;

namespace Knockabout.Platform;

// Typed reads and writes with the same conversions as Value, without boxing: the fight's graphs
// pass numbers to components on every hit.
public sealed partial class FsmVar
{
    internal float ReadFloat() => IsNone ? 0f : _target switch
    {
        FsmFloat f => f.Value,
        FsmInt i => i.Value,
        FsmBool b => b.Value ? 1f : 0f,
        FsmString s => NamedVariable.ToFloat(s.Value),
        _ => 0f,
    };

    /// <summary>
    /// A float loses its fraction toward zero, so 2.9 reads as 2 and -2.9 as -2; the text "2.9"
    /// also gives 2, because ToInt falls back to float parsing.
    /// </summary>
    internal int ReadInt() => IsNone ? 0 : _target switch
    {
        FsmInt i => i.Value,
        FsmFloat f => (int)f.Value,
        FsmBool b => b.Value ? 1 : 0,
        FsmString s => NamedVariable.ToInt(s.Value),
        _ => 0,
    };

    /// <summary>
    /// Numbers are true when non-zero, but text only when it parses as a bool or is exactly "1", so
    /// the int 2 is true and the text "2" false.
    /// </summary>
    internal bool ReadBool() => !IsNone && _target switch
    {
        FsmBool b => b.Value,
        FsmInt i => i.Value != 0,
        FsmFloat f => f.Value != 0f,
        FsmString s => NamedVariable.ToBool(s.Value),
        _ => false,
    };

    /// <summary>Null when none (an argument left out), else the value as text.</summary>
    internal string? ReadText() => IsNone ? null : _target switch
    {
        FsmString s => s.Value,
        FsmFloat f => f.Value.ToString(CultureInfo.InvariantCulture),
        FsmInt i => i.Value.ToString(CultureInfo.InvariantCulture),
        FsmBool b => b.Value ? "True" : "False",
        _ => null,
    };

    internal double ReadDouble() => ReadFloat();
    internal long ReadLong() => ReadInt();

    internal T ReadEnum<T>() where T : struct, Enum
    {
        // Names match in any case. Text that fails to parse falls through to ReadInt, so an
        // unknown name becomes the enum value for 0.
        if (!IsNone && _target is FsmString s && Enum.TryParse<T>(s.Value, true, out var e)) return e;
        return IntToEnum<T>.Convert(ReadInt());
    }

    /// <summary><see cref="ReadEnum{T}"/> for a type known only at run time (boxed).</summary>
    internal object ReadEnumBoxed(Type t)
    {
        if (!IsNone && _target is FsmString s && Enum.TryParse(t, s.Value, true, out var e)) return e!;
        return Enum.ToObject(t, ReadInt());
    }

    internal void WriteFloat(float v)
    {
        if (IsNone) return;
        switch (_target)
        {
            case FsmFloat f: f.Value = v; break;
            case FsmInt i: i.Value = (int)v; break;
            case FsmBool b: b.Value = v != 0f; break;
            case FsmString s: s.Value = v.ToString(CultureInfo.InvariantCulture); break;
        }
    }

    internal void WriteInt(int v)
    {
        if (IsNone) return;
        switch (_target)
        {
            case FsmInt i: i.Value = v; break;
            // Floats hold integers exactly only up to 16777216; 16777217 is stored as 16777216.
            case FsmFloat f: f.Value = v; break;
            case FsmBool b: b.Value = v != 0; break;
            case FsmString s: s.Value = v.ToString(CultureInfo.InvariantCulture); break;
        }
    }

    internal void WriteBool(bool v)
    {
        if (IsNone) return;
        switch (_target)
        {
            case FsmBool b: b.Value = v; break;
            case FsmInt i: i.Value = v ? 1 : 0; break;
            case FsmFloat f: f.Value = v ? 1f : 0f; break;
            case FsmString s: s.Value = v ? "True" : "False"; break;
        }
    }

    internal void WriteText(string? v)
    {
        // Null leaves the old value alone, but unparsable text overwrites a number with 0 and a
        // bool with false.
        if (v != null) Value = v;
    }

    /// <summary>
    /// Goes through float even when the target is text, so digits beyond float precision are lost.
    /// </summary>
    internal void WriteDouble(double v) => WriteFloat((float)v);
    internal void WriteLong(long v) => WriteInt((int)v);
    internal void WriteOther(object? v) => Value = ComponentMembers.ToVariableValue(v);

    /// <summary>Copies another field's value into this one, converting like <see cref="Value"/>.</summary>
    internal void CopyFrom(FsmVar from)
    {
        // An unbound source leaves this field's value unchanged rather than resetting it.
        if (!from.IsNone) CopyFrom(from._target!);
    }

    /// <summary>Copies a variable's value into this field, converting like <see cref="Value"/>.</summary>
    internal void CopyFrom(NamedVariable from)
    {
        switch (from)
        {
            case FsmFloat f: WriteFloat(f.Value); break;
            case FsmInt i: WriteInt(i.Value); break;
            case FsmBool b: WriteBool(b.Value); break;
            case FsmString s: WriteText(s.Value); break;
        }
    }

    // Enum.ToObject without the box, through a compiled conversion per enum type.
    private static class IntToEnum<T> where T : struct, Enum
    {
        /// <summary>
        /// Built once per enum type on first use, then reused, so only the first conversion pays
        /// for compiling.
        /// </summary>
        public static readonly Func<int, T> Convert = Build();

        private static Func<int, T> Build()
        {
            var p = System.Linq.Expressions.Expression.Parameter(typeof(int));
            return System.Linq.Expressions.Expression.Lambda<Func<int, T>>(System.Linq.Expressions.Expression.Convert(p, typeof(T)), p).Compile();
        }
    }
}
