namespace Knockabout.Services;

/// <summary>Why an event or parameter was not taken as given; stored with the event as its error marker.</summary>
public enum EventError
{
    /// <summary>Taken as given.</summary>
    None = 0,
    /// <summary>The event's name breaks the naming rule.</summary>
    InvalidEventName = 1,
    /// <summary>A parameter's name breaks the naming rule.</summary>
    InvalidParameterName = 2,
    /// <summary>A text value is longer than allowed.</summary>
    TextTooLong = 3,
    /// <summary>The event has more parameters than allowed.</summary>
    TooManyParameters = 4,
}

/// <summary>
/// The rules the event analytics service applies before it records anything: names of letters,
/// digits and underscores up to 40 characters, at most 25 parameters, text values up to 100
/// characters. Nothing here throws: a bad parameter is dropped, a bad event name is replaced by
/// an error event, and the first problem is kept as an "error" / "error_value" marker.
/// </summary>
public static class EventValidator
{
    /// <summary>Longest event or parameter name.</summary>
    public const int MaxNameLength = 40;
    /// <summary>Most parameters an event may carry.</summary>
    public const int MaxParameters = 25;
    /// <summary>Longest text value.</summary>
    public const int MaxTextLength = 100;
    /// <summary>Recorded in place of an event whose name is bad.</summary>
    public const string ErrorEventName = "error_event";
    /// <summary>The marker parameter naming the first problem.</summary>
    public const string ErrorParameter = "error";
    /// <summary>The marker parameter holding what was wrong.</summary>
    public const string ErrorValueParameter = "error_value";

    /// <summary>Letters, digits and underscores, 1 to <see cref="MaxNameLength"/> characters.</summary>
    public static bool IsValidName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength) return false;
        foreach (char c in name)
            if (!(c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '_')) return false;
        return true;
    }

    /// <summary>The event as the service records it. Warnings go to the log.</summary>
    public static (string Name, EventParameter[] Parameters) Apply(string? name, EventParameter[]? parameters)
    {
        parameters ??= Array.Empty<EventParameter>();
        if (!IsValidName(name))
        {
            Debug.LogWarning($"Analytics event name '{Clip(name)}' is not 1 to {MaxNameLength} letters, digits or underscores; recorded as {ErrorEventName}.");
            return (ErrorEventName, new[]
            {
                EventParameter.Of(ErrorParameter, (long)EventError.InvalidEventName),
                EventParameter.Of(ErrorValueParameter, Clip(name)),
            });
        }

        EventError first = EventError.None;
        string firstValue = "";
        List<EventParameter>? kept = null;
        for (int i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            EventError e = EventError.None;
            if (!IsValidName(p.Name)) e = EventError.InvalidParameterName;
            else if (p.Kind == EventValueKind.Text && (p.Text?.Length ?? 0) > MaxTextLength) e = EventError.TextTooLong;
            else if ((kept?.Count ?? i) >= MaxParameters) e = EventError.TooManyParameters;

            if (e == EventError.None)
            {
                kept?.Add(p);
                continue;
            }
            if (kept == null)
            {
                kept = new List<EventParameter>(parameters.Length);
                for (int k = 0; k < i; k++) kept.Add(parameters[k]);
            }
            Debug.LogWarning($"Analytics event '{name}': parameter '{Clip(p.Name)}' dropped ({Describe(e)}).");
            if (first == EventError.None)
            {
                first = e;
                firstValue = Clip(p.Name);
            }
        }
        if (kept == null) return (name!, parameters);
        kept.Add(EventParameter.Of(ErrorParameter, (long)first));
        kept.Add(EventParameter.Of(ErrorValueParameter, firstValue));
        return (name!, kept.ToArray());
    }

    private static string Describe(EventError e) => e switch
    {
        EventError.InvalidParameterName => $"name is not 1 to {MaxNameLength} letters, digits or underscores",
        EventError.TextTooLong => $"text value longer than {MaxTextLength} characters",
        EventError.TooManyParameters => $"more than {MaxParameters} parameters",
        _ => e.ToString(),
    };

    private static string Clip(string? s) => s == null ? "" : s.Length <= MaxTextLength ? s : s[..MaxTextLength];
}
