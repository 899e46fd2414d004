/*
 * Produces damaged variants of a JSON text for fuzzing, with a description of the damage. Mutate
 * either hands the raw text to MutateBytes or parses it and changes the tree up to three times:
 * Collect lists the nodes below the root, one is drawn, and MutateNode alters it through its
 * parent. All choices come from the Random passed in, so the same seed, inputs and call order give
 * the same mutations. Changes are made in the parsed tree, and the caller's string stays as it
 * was.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Knockabout.Bench.Reliability;

/// <summary>
/// Mutates a JSON file the way careless editing, bad tools and hostile files do: extreme or
/// non-finite numbers, nulls where names belong, wrong types, missing and unknown members,
/// repeated array items (counts), paths out of the install, deep nesting and raw byte damage.
/// Each mutation is described, so a bad outcome names what caused it.
/// </summary>
public sealed class JsonMutator
{
    /// <summary>
    /// Kept as text so that each spelling reaches the file. Several sit just past a type's limit:
    /// 1e39 overflows a float, 2147483648 is one above the largest int, and 9007199254740993 (2^53
    /// + 1) has no exact double.
    /// </summary>
    private static readonly string[] Numbers = { "0", "-1", "1e30", "-1e30", "1e39", "-1e39", "1e308", "-0.0", "1e-45", "2147483648", "-2147483649", "9007199254740993", "3.5", "100000" };
    private static readonly string[] Texts =
    {
        "", "../../../../etc/passwd", "/etc/passwd", "content/../../outside.json", "Weapon", "Player", "Boss", "Untagged",
        "NaN", "Infinity", "\u0000", "名前", "Fighters/Nope", "content/fsm/level_flow.json",
    };
    private static readonly JsonSerializerOptions Compact = new() { WriteIndented = false };

    private readonly Random _rng;

    public JsonMutator(Random rng) => _rng = rng;

    /// <summary>One to three mutations of <paramref name="json"/>; <paramref name="what"/> says which.</summary>
    public string Mutate(string json, out string what)
    {
        // A few in ten damage the bytes themselves: the parser must name the place.
        if (_rng.NextDouble() < 0.12) return MutateBytes(json, out what);
        JsonNode? root;
        // Comments and trailing commas are accepted here because they would otherwise send the
        // file to byte damage; neither survives into the output.
        try { root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException) { return MutateBytes(json, out what); }
        // The JSON text "null" parses to a null reference, which leaves no tree to change.
        if (root == null) return MutateBytes(json, out what);
        var done = new List<string>();
        int n = 1 + _rng.Next(3);
        for (int i = 0; i < n; i++)
        {
            // Listed afresh each round, because the previous mutation may have removed, replaced
            // or multiplied nodes.
            var nodes = new List<(JsonNode? Node, JsonNode Parent, string Path)>();
            Collect(root, "$", nodes);
            // A root that is a scalar, an empty object or an empty array has nothing below it to
            // pick.
            if (nodes.Count == 0) break;
            var (node, parent, path) = nodes[_rng.Next(nodes.Count)];
            done.Add(MutateNode(node, parent, path));
        }
        what = string.Join("; ", done);
        return root.ToJsonString(Compact);
    }

    private string MutateBytes(string json, out string what)
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        switch (_rng.Next(4))
        {
            case 0:
                // The + 1 lets the cut fall at the very end, which leaves the text whole, as well
                // as at 0, which leaves nothing.
                int cut = _rng.Next(bytes.Length + 1);
                what = $"truncated at byte {cut}";
                return Encoding.UTF8.GetString(bytes, 0, cut);
            case 1:
                int at = _rng.Next(bytes.Length + 1);
                var junk = new byte[1 + _rng.Next(64)];
                _rng.NextBytes(junk);
                what = $"{junk.Length} random bytes at {at}";
                // Latin-1 maps each junk byte to one character, so none is lost in decoding. If
                // the split falls inside a multi-byte character, its halves decode to replacement
                // characters.
                return Encoding.UTF8.GetString(bytes[..at]) + Encoding.Latin1.GetString(junk) + Encoding.UTF8.GetString(bytes[at..]);
            case 2:
                what = "nested 5000 arrays deep";
                // Far deeper than the 64 levels System.Text.Json reads by default.
                return new string('[', 5000) + json + new string(']', 5000);
            default:
                what = "empty file";
                return "";
        }
    }

    private static void Collect(JsonNode? node, string path, List<(JsonNode?, JsonNode, string)> into)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (k, v) in o.ToList())
                {
                    // The parent is recorded beside the node because a JSON null is a null
                    // reference here and cannot name its own parent.
                    into.Add((v, o, path + "." + k));
                    Collect(v, path + "." + k, into);
                }
                break;
            case JsonArray a:
                for (int i = 0; i < a.Count; i++)
                {
                    into.Add((a[i], a, $"{path}[{i}]"));
                    Collect(a[i], $"{path}[{i}]", into);
                }
                break;
        }
    }

    private string MutateNode(JsonNode? node, JsonNode parent, string path)
    {
        int pick = _rng.Next(10);
        // A pick whose guard does not fit the node falls through to default. For a number inside
        // an object, 3 sets null, 4 changes the type, 5 removes it, and the other seven picks all
        // write an extreme number.
        switch (pick)
        {
            case 0 or 1 when node is JsonValue v && v.GetValueKind() == JsonValueKind.Number:
            {
                var text = Numbers[_rng.Next(Numbers.Length)];
                // Parsed rather than created from a double, so the number is written back with the
                // spelling it has in the table.
                Replace(parent, node, JsonNode.Parse(text));
                return $"{path} = {text}";
            }
            case 0 or 1 or 2 when node is JsonValue v && v.GetValueKind() == JsonValueKind.String:
            {
                var text = _rng.Next(8) == 0 ? new string('A', 20000) : Texts[_rng.Next(Texts.Length)];
                Replace(parent, node, JsonValue.Create(text));
                // The description shortens long texts: the 20,000-character one appears as ten
                // letters and its length.
                return $"{path} = \"{(text.Length > 40 ? text[..10] + "…(" + text.Length + ")" : text)}\"";
            }
            case 3:
                Replace(parent, node, null);
                return $"{path} = null";
            case 4:
            {
                JsonNode?[] others = { new JsonObject(), new JsonArray(), JsonValue.Create(true), JsonValue.Create("x"), JsonValue.Create(7), JsonValue.Create(-3.25) };
                var other = others[_rng.Next(others.Length)];
                Replace(parent, node, other);
                return $"{path} = {other?.ToJsonString() ?? "null"}";
            }
            case 5 when parent is JsonObject o:
                o.Remove(KeyOf(o, node));
                return $"{path} removed";
            case 6 when parent is JsonArray a:
            {
                int copies = new[] { 2, 20, 60, 300 }[_rng.Next(4)];
                int idx = a.IndexOf(node);
                // Each insert needs its own clone, since a JsonNode can have only one parent. The
                // original stays, so 20 copies turn a 3-item array into 23 items.
                for (int i = 0; i < copies; i++) a.Insert(idx, node?.DeepClone());
                return $"{path} repeated {copies} times";
            }
            case 7 when node is JsonArray arr:
                arr.Clear();
                return $"{path} emptied";
            case 8 when node is JsonObject obj:
                obj["unknownMember" + _rng.Next(100)] = JsonValue.Create(1);
                return $"{path} gained an unknown member";
            default:
                // True and false are JsonValue too and become numbers here; objects, arrays and
                // nulls become texts.
                if (node is JsonValue)
                {
                    var text = Numbers[_rng.Next(Numbers.Length)];
                    Replace(parent, node, JsonNode.Parse(text));
                    return $"{path} = {text}";
                }
                Replace(parent, node, JsonValue.Create(Texts[_rng.Next(Texts.Length)]));
                return $"{path} = a text";
        }
    }

    private static string KeyOf(JsonObject o, JsonNode? node)
    {
        // Compared by reference, because several members may hold equal values.
        foreach (var (k, v) in o) if (ReferenceEquals(v, node)) return k;
        return "";
    }

    private static void Replace(JsonNode parent, JsonNode? node, JsonNode? with)
    {
        switch (parent)
        {
            case JsonObject o: o[KeyOf(o, node)] = with; break;
            case JsonArray a: a[a.IndexOf(node)] = with; break;
        }
    }
}
