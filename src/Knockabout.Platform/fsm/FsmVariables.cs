using System.Globalization;

namespace Knockabout.Platform;

public enum VariableType { Unknown, Float, Int, Bool, String }

/// <summary>
/// A state-machine value: either a machine variable (shared by every action field bound to it)
/// or a literal held by one action field. A field may also be marked none (no variable chosen).
/// </summary>
public abstract class NamedVariable
{
    /// <summary>The variable's name; empty for a literal.</summary>
    public string Name { get; internal set; } = "";

    /// <summary>Nothing chosen for this field in the graph.</summary>
    public bool IsNone { get; internal set; }

    /// <summary>True when this is a machine variable (named), false for a literal.</summary>
    public bool UseVariable => Name.Length > 0;

    public abstract VariableType Type { get; }

    /// <summary>The value boxed; setting converts from any of the four kinds.</summary>
    public abstract object RawValue { get; set; }

    internal abstract NamedVariable CloneLiteral();

    public override string ToString() => IsNone ? "(none)" : Convert.ToString(RawValue, CultureInfo.InvariantCulture) ?? "";

    public static string TypeName(VariableType t) => t switch
    {
        VariableType.Float => "float",
        VariableType.Int => "int",
        VariableType.Bool => "bool",
        VariableType.String => "string",
        _ => "any",
    };

    internal static NamedVariable Create(VariableType type) => type switch
    {
        VariableType.Float => new FsmFloat(),
        VariableType.Int => new FsmInt(),
        VariableType.Bool => new FsmBool(),
        VariableType.String => new FsmString(),
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    internal static float ToFloat(object? v) => v switch
    {
        float f => f,
        int i => i,
        double d => (float)d,
        bool b => b ? 1f : 0f,
        string s => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : 0f,
        _ => 0f,
    };

    internal static int ToInt(object? v) => v switch
    {
        int i => i,
        float f => (int)f,
        double d => (int)d,
        bool b => b ? 1 : 0,
        string s => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i
            : float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? (int)f : 0,
        _ => 0,
    };

    internal static bool ToBool(object? v) => v switch
    {
        bool b => b,
        int i => i != 0,
        float f => f != 0f,
        double d => d != 0d,
        string s => bool.TryParse(s, out var b) ? b : s == "1",
        _ => false,
    };

    internal static string ToText(object? v) => v switch
    {
        null => "",
        string s => s,
        float f => f.ToString(CultureInfo.InvariantCulture),
        bool b => b ? "True" : "False",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };
}

public sealed class FsmFloat : NamedVariable
{
    public FsmFloat() { }
    public FsmFloat(float value) => Value = value;
    public float Value { get; set; }
    public override VariableType Type => VariableType.Float;
    public override object RawValue { get => Value; set => Value = ToFloat(value); }
    internal override NamedVariable CloneLiteral() => new FsmFloat(Value) { IsNone = IsNone };
    public static implicit operator FsmFloat(float v) => new(v);
}

public sealed class FsmInt : NamedVariable
{
    public FsmInt() { }
    public FsmInt(int value) => Value = value;
    public int Value { get; set; }
    public override VariableType Type => VariableType.Int;
    public override object RawValue { get => Value; set => Value = ToInt(value); }
    internal override NamedVariable CloneLiteral() => new FsmInt(Value) { IsNone = IsNone };
    public static implicit operator FsmInt(int v) => new(v);
}

public sealed class FsmBool : NamedVariable
{
    public FsmBool() { }
    public FsmBool(bool value) => Value = value;
    public bool Value { get; set; }
    public override VariableType Type => VariableType.Bool;
    public override object RawValue { get => Value; set => Value = ToBool(value); }
    internal override NamedVariable CloneLiteral() => new FsmBool(Value) { IsNone = IsNone };
    public static implicit operator FsmBool(bool v) => new(v);
}

public sealed class FsmString : NamedVariable
{
    private string _value = "";
    public FsmString() { }
    public FsmString(string value) => Value = value;
    public string Value { get => _value; set => _value = value ?? ""; }
    public override VariableType Type => VariableType.String;
    public override object RawValue { get => Value; set => Value = ToText(value); }
    internal override NamedVariable CloneLiteral() => new FsmString(Value) { IsNone = IsNone };
    public static implicit operator FsmString(string v) => new(v);
}

/// <summary>
/// An action field that takes a variable of any kind (or a literal of any kind). Reading and
/// writing convert between the kinds; <see cref="VariableType"/> tells which one it holds.
/// </summary>
public sealed partial class FsmVar
{
    private NamedVariable? _target;

    public FsmVar() { IsNone = true; }
    public FsmVar(NamedVariable target) => Bind(target);

    internal void Bind(NamedVariable? target)
    {
        _target = target;
        IsNone = target == null || target.IsNone;
    }

    /// <summary>The bound variable (or literal), null when none.</summary>
    public NamedVariable? Target => _target;
    public string Name => _target?.Name ?? "";
    public bool IsNone { get; private set; }
    public VariableType VariableType => IsNone ? VariableType.Unknown : _target!.Type;

    public object? Value
    {
        get => IsNone ? null : _target!.RawValue;
        set { if (!IsNone && value != null) _target!.RawValue = value; }
    }

    // Typed, so reading or writing a number allocates nothing (same conversions as Value).
    public float FloatValue { get => ReadFloat(); set => WriteFloat(value); }
    public int IntValue { get => ReadInt(); set => WriteInt(value); }
    public bool BoolValue { get => ReadBool(); set => WriteBool(value); }
    public string StringValue { get => ReadText() ?? ""; set => WriteText(value); }

    public override string ToString() => IsNone ? "(none)" : _target!.ToString();
}

/// <summary>A named event an action fires on its own machine (checked against the graph's events).</summary>
public sealed class FsmEvent
{
    public const string Finished = "FINISHED";

    public FsmEvent(string name) => Name = name ?? "";
    public string Name { get; }
    public bool IsNone => Name.Length == 0;
    public override string ToString() => Name;
}
