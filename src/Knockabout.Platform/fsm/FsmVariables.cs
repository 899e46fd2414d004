using System.Globalization;

namespace Knockabout.Platform;

/// <summary>The kind of a state-machine value.</summary>
public enum VariableType
{
    /// <summary>Not known (an unbound any-kind field).</summary>
    Unknown,
    /// <summary>A float.</summary>
    Float,
    /// <summary>An int.</summary>
    Int,
    /// <summary>A bool.</summary>
    Bool,
    /// <summary>A string.</summary>
    String,
}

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

    /// <summary>Which kind it holds.</summary>
    public abstract VariableType Type { get; }

    /// <summary>The value boxed; setting converts from any of the four kinds.</summary>
    public abstract object RawValue { get; set; }

    internal abstract NamedVariable CloneLiteral();

    /// <summary>Its value as text, or "(none)".</summary>
    public override string ToString() => IsNone ? "(none)" : Convert.ToString(RawValue, CultureInfo.InvariantCulture) ?? "";

    /// <summary>How graph files name a kind ("float", "int", "bool", "string"; "any" for unknown).</summary>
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

/// <summary>A float value of a state machine (a variable or a literal).</summary>
public sealed class FsmFloat : NamedVariable
{
    /// <summary>A literal of the default value.</summary>
    public FsmFloat() { }
    /// <summary>A literal of <paramref name="value"/>.</summary>
    public FsmFloat(float value) => Value = value;
    /// <summary>The value.</summary>
    public float Value { get; set; }
    /// <inheritdoc/>
    public override VariableType Type => VariableType.Float;
    /// <inheritdoc/>
    public override object RawValue { get => Value; set => Value = ToFloat(value); }
    internal override NamedVariable CloneLiteral() => new FsmFloat(Value) { IsNone = IsNone };
    /// <summary>A literal of <paramref name="v"/>.</summary>
    public static implicit operator FsmFloat(float v) => new(v);
}

/// <summary>An int value of a state machine (a variable or a literal).</summary>
public sealed class FsmInt : NamedVariable
{
    /// <summary>A literal of the default value.</summary>
    public FsmInt() { }
    /// <summary>A literal of <paramref name="value"/>.</summary>
    public FsmInt(int value) => Value = value;
    /// <summary>The value.</summary>
    public int Value { get; set; }
    /// <inheritdoc/>
    public override VariableType Type => VariableType.Int;
    /// <inheritdoc/>
    public override object RawValue { get => Value; set => Value = ToInt(value); }
    internal override NamedVariable CloneLiteral() => new FsmInt(Value) { IsNone = IsNone };
    /// <summary>A literal of <paramref name="v"/>.</summary>
    public static implicit operator FsmInt(int v) => new(v);
}

/// <summary>A bool value of a state machine (a variable or a literal).</summary>
public sealed class FsmBool : NamedVariable
{
    /// <summary>A literal of the default value.</summary>
    public FsmBool() { }
    /// <summary>A literal of <paramref name="value"/>.</summary>
    public FsmBool(bool value) => Value = value;
    /// <summary>The value.</summary>
    public bool Value { get; set; }
    /// <inheritdoc/>
    public override VariableType Type => VariableType.Bool;
    /// <inheritdoc/>
    public override object RawValue { get => Value; set => Value = ToBool(value); }
    internal override NamedVariable CloneLiteral() => new FsmBool(Value) { IsNone = IsNone };
    /// <summary>A literal of <paramref name="v"/>.</summary>
    public static implicit operator FsmBool(bool v) => new(v);
}

/// <summary>A string value of a state machine (a variable or a literal).</summary>
public sealed class FsmString : NamedVariable
{
    private string _value = "";
    /// <summary>A literal of "".</summary>
    public FsmString() { }
    /// <summary>A literal of <paramref name="value"/>.</summary>
    public FsmString(string value) => Value = value;
    /// <summary>The value (null stores "").</summary>
    public string Value { get => _value; set => _value = value ?? ""; }
    /// <inheritdoc/>
    public override VariableType Type => VariableType.String;
    /// <inheritdoc/>
    public override object RawValue { get => Value; set => Value = ToText(value); }
    internal override NamedVariable CloneLiteral() => new FsmString(Value) { IsNone = IsNone };
    /// <summary>A literal of <paramref name="v"/>.</summary>
    public static implicit operator FsmString(string v) => new(v);
}

/// <summary>
/// An action field that takes a variable of any kind (or a literal of any kind). Reading and
/// writing convert between the kinds; <see cref="VariableType"/> tells which one it holds.
/// </summary>
public sealed partial class FsmVar
{
    private NamedVariable? _target;

    /// <summary>A field with nothing bound.</summary>
    public FsmVar() { IsNone = true; }
    /// <summary>A field bound to <paramref name="target"/>.</summary>
    public FsmVar(NamedVariable target) => Bind(target);

    internal void Bind(NamedVariable? target)
    {
        _target = target;
        IsNone = target == null || target.IsNone;
    }

    /// <summary>The bound variable (or literal), null when none.</summary>
    public NamedVariable? Target => _target;
    /// <summary>The bound variable's name; empty for a literal or none.</summary>
    public string Name => _target?.Name ?? "";
    /// <summary>Whether nothing is bound.</summary>
    public bool IsNone { get; private set; }
    /// <summary>The bound value's kind; unknown when none.</summary>
    public VariableType VariableType => IsNone ? VariableType.Unknown : _target!.Type;

    /// <summary>The value boxed (null when none); a write converts to the bound kind, and is ignored when none or null.</summary>
    public object? Value
    {
        get => IsNone ? null : _target!.RawValue;
        set { if (!IsNone && value != null) _target!.RawValue = value; }
    }

    // Typed, so reading or writing a number allocates nothing (same conversions as Value).
    /// <summary>The value as a float.</summary>
    public float FloatValue { get => ReadFloat(); set => WriteFloat(value); }
    /// <summary>The value as an int.</summary>
    public int IntValue { get => ReadInt(); set => WriteInt(value); }
    /// <summary>The value as a bool.</summary>
    public bool BoolValue { get => ReadBool(); set => WriteBool(value); }
    /// <summary>The value as text ("" when none).</summary>
    public string StringValue { get => ReadText() ?? ""; set => WriteText(value); }

    /// <summary>The value as text, or "(none)".</summary>
    public override string ToString() => IsNone ? "(none)" : _target!.ToString();
}

/// <summary>A named event an action fires on its own machine (checked against the graph's events).</summary>
public sealed class FsmEvent
{
    /// <summary>The event a state sends itself when all its actions have finished.</summary>
    public const string Finished = "FINISHED";

    /// <summary>The event <paramref name="name"/> (null or "" for none).</summary>
    public FsmEvent(string name) => Name = name ?? "";
    /// <summary>The event's name.</summary>
    public string Name { get; }
    /// <summary>Whether no event is set.</summary>
    public bool IsNone => Name.Length == 0;
    /// <summary>The event's name.</summary>
    public override string ToString() => Name;
}
