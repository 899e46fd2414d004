using System.Globalization;

namespace Knockabout.Services;

/// <summary>How a parameter's value is stored.</summary>
public enum EventValueKind
{
    /// <summary>Text.</summary>
    Text,
    /// <summary>A whole number (booleans too, as 0 and 1).</summary>
    Integer,
    /// <summary>A floating-point number.</summary>
    Real,
}

/// <summary>One named, typed parameter of a reported event. Booleans travel as the integers 0 and 1.</summary>
public readonly struct EventParameter : IEquatable<EventParameter>
{
    private EventParameter(string name, EventValueKind kind, string? text, long integer, double real)
    {
        Name = name;
        Kind = kind;
        Text = text;
        Integer = integer;
        Real = real;
    }

    /// <summary>The parameter's name.</summary>
    public string Name { get; }
    /// <summary>Which of the value fields holds the value.</summary>
    public EventValueKind Kind { get; }
    /// <summary>The value of a text parameter.</summary>
    public string? Text { get; }
    /// <summary>The value of an integer (or boolean) parameter.</summary>
    public long Integer { get; }
    /// <summary>The value of a real parameter.</summary>
    public double Real { get; }

    /// <summary>A text parameter; null is stored as "".</summary>
    public static EventParameter Of(string name, string? value) => new(name, EventValueKind.Text, value ?? "", 0, 0);
    /// <summary>An integer parameter.</summary>
    public static EventParameter Of(string name, long value) => new(name, EventValueKind.Integer, null, value, 0);
    /// <summary>A boolean parameter, stored as the integer 1 or 0.</summary>
    public static EventParameter Of(string name, bool value) => new(name, EventValueKind.Integer, null, value ? 1 : 0, 0);
    /// <summary>A real parameter.</summary>
    public static EventParameter Of(string name, double value) => new(name, EventValueKind.Real, null, 0, value);

    /// <summary>The value, boxed.</summary>
    public object Value => Kind switch
    {
        EventValueKind.Text => Text ?? "",
        EventValueKind.Integer => Integer,
        _ => Real,
    };

    /// <summary>The value as invariant text (reals round-trip).</summary>
    public string ValueText => Kind switch
    {
        EventValueKind.Text => Text ?? "",
        EventValueKind.Integer => Integer.ToString(CultureInfo.InvariantCulture),
        _ => Real.ToString("R", CultureInfo.InvariantCulture),
    };

    /// <inheritdoc/>
    public bool Equals(EventParameter other) =>
        Name == other.Name && Kind == other.Kind && Text == other.Text && Integer == other.Integer && Real.Equals(other.Real);

    /// <inheritdoc/>
    public override bool Equals(object? obj) => obj is EventParameter p && Equals(p);
    /// <inheritdoc/>
    public override int GetHashCode() => HashCode.Combine(Name, Kind, Text, Integer, Real);
    /// <summary>Same name, kind and value.</summary>
    public static bool operator ==(EventParameter a, EventParameter b) => a.Equals(b);
    /// <summary>Differs in name, kind or value.</summary>
    public static bool operator !=(EventParameter a, EventParameter b) => !a.Equals(b);

    /// <summary><c>name="text"</c> or <c>name=value</c>.</summary>
    public override string ToString() => Kind == EventValueKind.Text ? $"{Name}=\"{Text}\"" : $"{Name}={ValueText}";
}
