/*
 * Builds the wording for each finding the schema validator reports. For every failed keyword,
 * Check splits the instance location and the evaluation path with Pointer, lets Walk find the
 * offending value and SchemaAt the schema node that rejected it, and hands both to Describe, which
 * picks a sentence by keyword. Walk also gives the key by which Check sorts the messages. A lookup
 * that leads nowhere gives null rather than an exception, and the small readers at the end turn
 * null into a neutral word or value. Only SchemaAt touches instance state, the parsed schema in
 * _source, and nothing here changes it.
 */
using System.Text.Json;

namespace Knockabout.Platform;

// Turning the validator's findings into the game's own words, with the JSON path as the game
// writes it ("objects[1].overrides.moveSpeed") and the range or form the schema asks for.
public sealed partial class ContentSchema
{
    /// <summary>
    /// Splits a JSON pointer, with or without a leading '#', into unescaped segments: "#/objects/1"
    /// gives "objects" and "1". An empty pointer or a bare "#" means the root and gives no
    /// segments.
    /// </summary>
    private static string[] Pointer(string pointer)
    {
        pointer = pointer.TrimStart('#');
        if (pointer.Length == 0) return System.Array.Empty<string>();
        var parts = pointer.Split('/');
        // The text before the first '/' is empty, hence the Skip. "~1" must be replaced before
        // "~0": "~01" stands for "~1", and the other order would turn it into "/".
        return parts.Skip(1).Select(p => p.Replace("~1", "/").Replace("~0", "~")).ToArray();
    }

    /// <summary>The element at the instance location, its path as messages write it, and a key that sorts in file order.</summary>
    private static JsonElement? Walk(JsonElement root, string[] at, out string path, out string order)
    {
        var p = new System.Text.StringBuilder();
        var o = new System.Text.StringBuilder();
        JsonElement? cur = root;
        foreach (var seg in at)
        {
            // Stays 0 for a segment that isn't found; the path is still written out to its end,
            // with cur null from here on.
            int position = 0;
            JsonElement? next = null;
            if (cur is { ValueKind: JsonValueKind.Array } arr && int.TryParse(seg, out int i))
            {
                p.Append('[').Append(i).Append(']');
                position = i;
                if (i < arr.GetArrayLength()) next = arr[i];
            }
            else
            {
                if (p.Length > 0) p.Append('.');
                p.Append(seg);
                if (cur is { ValueKind: JsonValueKind.Object } obj)
                {
                    int k = 0;
                    foreach (var prop in obj.EnumerateObject())
                    {
                        // No break on a match, so of duplicate names the last one gives both the
                        // value and the position.
                        if (prop.Name == seg) { position = k; next = prop.Value; }
                        k++;
                    }
                }
            }
            // Padding to five digits makes an ordinal text sort follow numeric order, so item 2
            // ("00002/") comes before item 10 ("00010/"). A container's key is a prefix of its
            // children's keys and sorts ahead of them.
            o.Append(position.ToString("D5")).Append('/');
            cur = next;
        }
        path = p.ToString();
        order = o.ToString();
        return cur;
    }

    /// <summary>The schema node an evaluation path ends at (following local "$ref"s), and the node holding it.</summary>
    private JsonElement? SchemaAt(string[] evaluationPath, out JsonElement? parent)
    {
        // Check returns early when _source is null, so it must stay the gate in front of this
        // call.
        var root = _source!.RootElement;
        JsonElement? cur = root;
        parent = null;
        foreach (var seg in evaluationPath)
        {
            if (cur is not { } node) break;
            // A "$ref" segment jumps to the referenced node and leaves parent alone, so parent
            // remains the node in which the last ordinary segment was looked up.
            if (seg == "$ref" && node.ValueKind == JsonValueKind.Object && node.TryGetProperty("$ref", out var r) && r.ValueKind == JsonValueKind.String)
            {
                cur = Resolve(root, r.GetString()!);
                continue;
            }
            // Set before the lookup, so it is known even when the segment is missing. For a path
            // ending in "additionalProperties" it is the object schema whose "properties" Describe
            // lists.
            parent = node;
            cur = node.ValueKind switch
            {
                JsonValueKind.Object when node.TryGetProperty(seg, out var child) => child,
                JsonValueKind.Array when int.TryParse(seg, out int i) && i < node.GetArrayLength() => node[i],
                _ => null,
            };
        }
        return cur;
    }

    /// <summary>
    /// Follows a reference within the same schema document, through objects only; a reference to
    /// another document, or a missing step, gives null.
    /// </summary>
    private static JsonElement? Resolve(JsonElement root, string reference)
    {
        if (!reference.StartsWith('#')) return null;
        JsonElement? cur = root;
        foreach (var seg in Pointer(reference))
        {
            if (cur is not { ValueKind: JsonValueKind.Object } o || !o.TryGetProperty(seg, out var c)) return null;
            cur = c;
        }
        return cur;
    }

    /// <summary>
    /// Yields the messages for one failed keyword, where here is the schema node holding that
    /// keyword. Usually that is one message, but "required" gives one per missing name. The
    /// validator's own message, fallback, appears only where no better wording exists.
    /// </summary>
    private static IEnumerable<(string path, string text)> Describe(string keyword, string fallback, JsonElement? here, JsonElement? parent, JsonElement? value, string path)
    {
        // An "errorMessage" in the schema is a phrase that completes "expected …"; the cases that
        // don't read own ignore it.
        var own = Text(here, "errorMessage");
        switch (keyword)
        {
            // An empty keyword on a schema that is literally false means the value may not be
            // there at all, as with a field ruled out by "additionalProperties": false.
            case "" when here is { ValueKind: JsonValueKind.False }:
                var known = parent is { ValueKind: JsonValueKind.Object } ps && ps.TryGetProperty("properties", out var props) && props.ValueKind == JsonValueKind.Object
                    ? props.EnumerateObject().Select(x => x.Name).Where(n => n is not ("$schema" or "comment")).ToList()
                    : new List<string>();
                yield return (path, known.Count > 0 ? $"unknown field (expected one of {string.Join(", ", known)})" : "unknown field");
                yield break;
            case "type":
                yield return (path, $"expected {own ?? Expected(here)}, found {Kind(value)}");
                yield break;
            case "minimum" or "maximum" or "exclusiveMinimum" or "exclusiveMaximum":
                yield return (path, Range(here, value));
                yield break;
            case "required":
                // Looks for the absent names again in the value itself and puts each into the
                // path, so a missing "id" in objects[1] reads "objects[1].id: missing".
                if (Strings(here, "required") is { } names)
                    foreach (var n in names)
                        if (value is not { ValueKind: JsonValueKind.Object } v || !v.TryGetProperty(n, out _))
                            yield return (path.Length == 0 ? n : path + "." + n, "missing");
                yield break;
            case "enum":
                yield return (path, $"expected one of {string.Join(", ", Strings(here, "enum") ?? new List<string>())}, found {Raw(value)}");
                yield break;
            case "minLength":
                yield return (path, Count(here, "minLength") <= 1 ? "must not be empty" : $"must be at least {Count(here, "minLength")} characters long");
                yield break;
            case "maxLength":
                yield return (path, $"must be at most {Count(here, "maxLength")} characters long, found {(value is { ValueKind: JsonValueKind.String } s ? s.GetString()!.Length : 0)}");
                yield break;
            // Must stay ahead of the two plain cases below, which would otherwise hide the
            // schema's own phrase.
            case "minItems" or "maxItems" when own != null:
                yield return (path, $"expected {own}, found {Size(value)} item(s)");
                yield break;
            case "minItems":
                yield return (path, $"needs at least {Count(here, "minItems")} item(s), found {Size(value)}");
                yield break;
            case "maxItems":
                yield return (path, $"takes at most {Count(here, "maxItems")} item(s), found {Size(value)}");
                yield break;
            case "maxProperties":
                yield return (path, $"takes at most {Count(here, "maxProperties")} entries, found {Size(value)}");
                yield break;
            case "pattern" or "format" or "const":
                yield return (path, own != null ? $"expected {own}" : $"does not have the form this field needs ({fallback})");
                yield break;
            default:
                yield return (path, own != null ? $"expected {own}" : fallback);
                yield break;
        }
    }

    /// <summary>
    /// Names both limits when the schema has both, whichever one failed: minimum 0 and maximum 10
    /// with 12 gives "must be between 0 and 10, got 12". An exclusive limit is read only where the
    /// inclusive one is absent.
    /// </summary>
    private static string Range(JsonElement? here, JsonElement? value)
    {
        double? lo = Num(here, "minimum") ?? Num(here, "exclusiveMinimum");
        double? hi = Num(here, "maximum") ?? Num(here, "exclusiveMaximum");
        var got = Raw(value);
        if (lo != null && hi != null) return $"must be between {Number(lo.Value)} and {Number(hi.Value)}, got {got}";
        if (lo != null) return $"must be at least {Number(lo.Value)}, got {got}";
        return $"must be at most {Number(hi ?? 0)}, got {got}";
    }

    private static string Expected(JsonElement? here)
    {
        if (here is not { ValueKind: JsonValueKind.Object } s || !s.TryGetProperty("type", out var t)) return "another kind of value";
        // "type" may be one name or an array of names; both become a list.
        var kinds = t.ValueKind == JsonValueKind.Array ? t.EnumerateArray().Select(x => x.GetString() ?? "").ToList() : new List<string> { t.GetString() ?? "" };
        var words = kinds.Select(k => k switch
        {
            "integer" => "a whole number",
            "number" => "a number",
            "string" => "text",
            "boolean" => "true or false",
            "object" => "an object",
            "null" => "null",
            "array" when Count(here, "minItems") is int n && n == Count(here, "maxItems") && n > 0 => $"an array of {n} {ItemWord(s)}",
            "array" => "an array",
            _ => k,
        }).ToList();
        // Joins with commas and a final "or": string, number and null give "text, a number or
        // null".
        return words.Count <= 1 ? words.FirstOrDefault() ?? "" : string.Join(", ", words.Take(words.Count - 1)) + " or " + words[^1];
    }

    /// <summary>
    /// Needs an object schema, since TryGetProperty throws on other kinds; Expected has checked
    /// that.
    /// </summary>
    private static string ItemWord(JsonElement arraySchema) =>
        arraySchema.TryGetProperty("items", out var items) && Text(items, "type") is "number" or "integer" ? "numbers" : "items";

    /// <summary>
    /// An integer and a fraction are both "a number" here, so 1.5 in a whole-number field reads
    /// "expected a whole number, found a number".
    /// </summary>
    private static string Kind(JsonElement? e) => e?.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    private static string Raw(JsonElement? e)
    {
        if (e is not { } v) return "nothing";
        var raw = v.GetRawText();
        // Cut to 57 characters plus three dots, so the result never exceeds 60.
        return raw.Length > 60 ? raw[..57] + "..." : raw;
    }

    private static int Size(JsonElement? e) => e?.ValueKind switch
    {
        JsonValueKind.Array => e.Value.GetArrayLength(),
        JsonValueKind.Object => e.Value.EnumerateObject().Count(),
        _ => 0,
    };

    /// <summary>
    /// The kind test comes first because TryGetProperty throws on anything but an object, and a
    /// schema node may be a plain true or false.
    /// </summary>
    private static string? Text(JsonElement? node, string name) =>
        node is { ValueKind: JsonValueKind.Object } o && o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static double? Num(JsonElement? node, string name) =>
        node is { ValueKind: JsonValueKind.Object } o && o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetDouble() : null;

    /// <summary>
    /// Goes through double so that a count written as 3.0 is read as 3.
    /// </summary>
    private static int? Count(JsonElement? node, string name) => Num(node, name) is double d ? (int)d : null;

    /// <summary>
    /// Entries that aren't strings keep their JSON spelling, so an enum of "a", 1 and null lists as
    /// a, 1, null. Gives null, not an empty list, when the array is absent.
    /// </summary>
    private static List<string>? Strings(JsonElement? node, string name) =>
        node is { ValueKind: JsonValueKind.Object } o && o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Array
            ? v.EnumerateArray().Select(x => x.ValueKind == JsonValueKind.String ? x.GetString()! : x.GetRawText()).ToList()
            : null;
}
