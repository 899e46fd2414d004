using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Knockabout.Services;

/// <summary>Which outside service an event was reported to; each has its own table.</summary>
public enum EventService
{
    /// <summary>Named events with parameters.</summary>
    Analytics,
    /// <summary>Level starts, completions and failures.</summary>
    Progression,
    /// <summary>Attribution tokens and ad revenue.</summary>
    Attribution,
}

/// <summary>One recorded event as it lies in the store.</summary>
public sealed record StoredEvent(
    long Id, string EventId, EventService Service, DateTime Utc, string Name,
    IReadOnlyList<EventParameter> Parameters, bool Acknowledged)
{
    /// <summary>The store's table for the service.</summary>
    public static string TableOf(EventService s) => s switch
    {
        EventService.Analytics => "analytics",
        EventService.Progression => "progression",
        _ => "attribution",
    };

    /// <summary>UTC to the microsecond, as rows store and the dump prints it.</summary>
    public const string TimestampFormat = "yyyy-MM-dd'T'HH:mm:ss.ffffff'Z'";

    /// <summary><paramref name="utc"/> in <see cref="TimestampFormat"/>.</summary>
    public static string TimestampText(DateTime utc) => utc.ToString(TimestampFormat, CultureInfo.InvariantCulture);

    /// <summary>One line of a newline-delimited JSON batch; the event id lets a collector drop retried duplicates.</summary>
    public string ToJsonLine()
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("event_id", EventId);
            w.WriteString("service", TableOf(Service));
            w.WriteString("timestamp", TimestampText(Utc));
            w.WriteString("name", Name);
            w.WritePropertyName("params");
            ParameterJson.Write(w, Parameters);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}

/// <summary>Ordered typed parameters as JSON: [{"name":…,"type":"text|int|real","value":…}, …].</summary>
internal static class ParameterJson
{
    public static void Write(Utf8JsonWriter w, IReadOnlyList<EventParameter> ps)
    {
        w.WriteStartArray();
        foreach (var p in ps)
        {
            w.WriteStartObject();
            w.WriteString("name", p.Name);
            switch (p.Kind)
            {
                case EventValueKind.Text: w.WriteString("type", "text"); w.WriteString("value", p.Text); break;
                case EventValueKind.Integer: w.WriteString("type", "int"); w.WriteNumber("value", p.Integer); break;
                default:
                    w.WriteString("type", "real");
                    if (double.IsFinite(p.Real)) w.WriteNumber("value", p.Real); else w.WriteNull("value");
                    break;
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    public static string ToJson(IReadOnlyList<EventParameter> ps)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer)) Write(w, ps);
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    public static EventParameter[] Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var result = new EventParameter[doc.RootElement.GetArrayLength()];
        int i = 0;
        foreach (var e in doc.RootElement.EnumerateArray())
        {
            var name = e.GetProperty("name").GetString() ?? "";
            var v = e.GetProperty("value");
            result[i++] = e.GetProperty("type").GetString() switch
            {
                "int" => EventParameter.Of(name, v.GetInt64()),
                "real" => EventParameter.Of(name, v.ValueKind == JsonValueKind.Number ? v.GetDouble() : double.NaN),
                _ => EventParameter.Of(name, v.GetString()),
            };
        }
        return result;
    }
}
