using System.Globalization;

namespace Knockabout.Services;

public enum EventValueKind { Text, Integer, Real }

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

    public string Name { get; }
    public EventValueKind Kind { get; }
    public string? Text { get; }
    public long Integer { get; }
    public double Real { get; }

    public static EventParameter Of(string name, string? value) => new(name, EventValueKind.Text, value ?? "", 0, 0);
    public static EventParameter Of(string name, long value) => new(name, EventValueKind.Integer, null, value, 0);
    public static EventParameter Of(string name, bool value) => new(name, EventValueKind.Integer, null, value ? 1 : 0, 0);
    public static EventParameter Of(string name, double value) => new(name, EventValueKind.Real, null, 0, value);

    public object Value => Kind switch
    {
        EventValueKind.Text => Text ?? "",
        EventValueKind.Integer => Integer,
        _ => Real,
    };

    public string ValueText => Kind switch
    {
        EventValueKind.Text => Text ?? "",
        EventValueKind.Integer => Integer.ToString(CultureInfo.InvariantCulture),
        _ => Real.ToString("R", CultureInfo.InvariantCulture),
    };

    public bool Equals(EventParameter other) =>
        Name == other.Name && Kind == other.Kind && Text == other.Text && Integer == other.Integer && Real.Equals(other.Real);

    public override bool Equals(object? obj) => obj is EventParameter p && Equals(p);
    public override int GetHashCode() => HashCode.Combine(Name, Kind, Text, Integer, Real);
    public static bool operator ==(EventParameter a, EventParameter b) => a.Equals(b);
    public static bool operator !=(EventParameter a, EventParameter b) => !a.Equals(b);

    public override string ToString() => Kind == EventValueKind.Text ? $"{Name}=\"{Text}\"" : $"{Name}={ValueText}";
}
