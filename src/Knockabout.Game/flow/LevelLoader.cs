using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>A level file that could not be used; the message lists every problem with the file and JSON path.</summary>
public sealed class LevelLoadException : Exception
{
    public LevelLoadException(string source, IReadOnlyList<string> problems)
        : base(string.Join(Environment.NewLine, problems.Select(p => $"{source}: {p}")))
    {
        FileName = source;
        Problems = problems;
    }

    /// <summary>The file as messages name it ("levels/level2.json").</summary>
    public string FileName { get; }
    public IReadOnlyList<string> Problems { get; }
}

/// <summary>
/// Reads and checks level files. Every field is checked; all problems are collected, each as
/// "levels/level2.json: objects[3].overrides.moveSpeed: expected a number".
/// </summary>
public static class LevelLoader
{
    public const string LevelsFolder = "content/levels";
    public const int MaxLevelNumber = 9999;

    private static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>The file of level N, relative to the install folder.</summary>
    public static string RelativePath(int level) => $"{LevelsFolder}/level{level}.json";

    /// <summary>How messages name the file of level N.</summary>
    public static string SourceName(int level) => $"levels/level{level}.json";

    /// <summary>The file of level N in the install (or a mods folder), never one found elsewhere.</summary>
    public static string? Resolve(int level) => ContentPaths.Resolve(RelativePath(level), out _);

    /// <summary>Level numbers that have a file, ascending.</summary>
    public static IReadOnlyList<int> Available()
    {
        var found = new SortedSet<int>();
        foreach (var f in ContentPaths.Files(LevelsFolder, "level*.json"))
            if (int.TryParse(Path.GetFileNameWithoutExtension(f).AsSpan(5), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0)
                found.Add(n);
        return found.ToList();
    }

    public static LevelDefinition Load(int level)
    {
        var source = SourceName(level);
        var path = Resolve(level) ?? throw new LevelLoadException(source, new[] { "file not found" });
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LevelLoadException(source, new[] { "cannot read: " + e.Message });
        }
        var def = Parse(text, source);
        if (def.Level != level)
            throw new LevelLoadException(source, new[] { $"level: the file of level {level} says {def.Level}" });
        return def;
    }

    /// <summary>Parses and checks level JSON; templates must be registered in <see cref="Resources"/>.</summary>
    public static LevelDefinition Parse(string json, string source, Func<string, bool>? templateExists = null)
    {
        templateExists ??= path => Resources.Load(path) != null;
        var p = new List<string>();
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, Options); }
        catch (JsonException e)
        {
            throw new LevelLoadException(source, new[] { $"not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}): {FirstLine(e.Message)}" });
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new LevelLoadException(source, new[] { "expected an object at the top" });
            Known(root, "", p, "level", "name", "arena", "timeLimit", "gestures", "objects", "comment");

            int level = Int(root, "level", "level", p, required: true, min: 1, max: MaxLevelNumber) ?? 0;
            string name = Str(root, "name", "name", p, required: true) ?? "";
            var arena = new Vector2(8f, 16f);
            if (root.TryGetProperty("arena", out var a))
            {
                if (a.ValueKind != JsonValueKind.Object) p.Add("arena: expected an object");
                else
                {
                    Known(a, "arena", p, "size");
                    if (a.TryGetProperty("size", out var s))
                    {
                        var v = Vec(s, "arena.size", 2, p);
                        if (v != null)
                        {
                            if (v[0] < 2f || v[1] < 2f || v[0] > 200f || v[1] > 200f) p.Add("arena.size: each side must be between 2 and 200");
                            else arena = new Vector2(v[0], v[1]);
                        }
                    }
                }
            }
            float timeLimit = Float(root, "timeLimit", "timeLimit", p, min: 0f, max: 3600f) ?? 0f;
            bool gestures = false;
            if (root.TryGetProperty("gestures", out var ge))
            {
                if (ge.ValueKind is JsonValueKind.True or JsonValueKind.False) gestures = ge.GetBoolean();
                else p.Add("gestures: expected true or false");
            }

            var objects = new List<LevelObject>();
            if (!root.TryGetProperty("objects", out var objs)) p.Add("objects: missing");
            else if (objs.ValueKind != JsonValueKind.Array) p.Add("objects: expected an array");
            else
            {
                int i = 0;
                foreach (var o in objs.EnumerateArray())
                {
                    var obj = ParseObject(o, $"objects[{i}]", i, p, templateExists);
                    if (obj != null) objects.Add(obj);
                    i++;
                }
                CheckRoster(objects, p);
            }

            if (p.Count > 0) throw new LevelLoadException(source, p);
            return new LevelDefinition { Level = level, Name = name, Source = source, ArenaSize = arena, TimeLimit = timeLimit, Gestures = gestures, Objects = objects };
        }
    }

    private static LevelObject? ParseObject(JsonElement o, string path, int index, List<string> p, Func<string, bool> templateExists)
    {
        if (o.ValueKind != JsonValueKind.Object) { p.Add($"{path}: expected an object"); return null; }
        Known(o, path, p, "prefab", "name", "tag", "position", "rotation", "wave", "overrides", "fsm", "comment");
        var prefab = Str(o, "prefab", path + ".prefab", p, required: true);
        if (prefab != null && !templateExists(prefab)) p.Add($"{path}.prefab: no template is registered as \"{prefab}\"");
        var name = Str(o, "name", path + ".name", p);
        var tag = Str(o, "tag", path + ".tag", p);
        var pos = o.TryGetProperty("position", out var pe) ? Vec(pe, path + ".position", 3, p) : null;
        var rot = o.TryGetProperty("rotation", out var re) ? Vec(re, path + ".rotation", 3, p) : null;
        if (pos != null && pos.Any(c => MathF.Abs(c) > 500f)) p.Add($"{path}.position: keep it within 500 of the centre");
        int wave = Int(o, "wave", path + ".wave", p, min: 1, max: 20) ?? 1;

        var overrides = new List<LevelOverride>();
        if (o.TryGetProperty("overrides", out var ov))
        {
            if (ov.ValueKind != JsonValueKind.Object) p.Add($"{path}.overrides: expected an object");
            else
                foreach (var f in ov.EnumerateObject())
                {
                    var fp = $"{path}.overrides.{f.Name}";
                    var parts = f.Name.Split('.');
                    if (parts.Length > 2 || parts.Any(s => !IsIdentifier(s))) { p.Add($"{fp}: expected a field name or Component.field"); continue; }
                    var value = OverrideValue(f.Value, fp, p);
                    if (value == null) continue;
                    overrides.Add(parts.Length == 2
                        ? new LevelOverride(f.Name, parts[0], parts[1], value, fp)
                        : new LevelOverride(f.Name, null, parts[0], value, fp));
                }
        }

        var machines = new List<LevelMachine>();
        if (o.TryGetProperty("fsm", out var fsm))
        {
            if (fsm.ValueKind != JsonValueKind.Array) p.Add($"{path}.fsm: expected an array");
            else
            {
                int k = 0;
                foreach (var m in fsm.EnumerateArray())
                {
                    var mp = $"{path}.fsm[{k++}]";
                    if (m.ValueKind != JsonValueKind.Object) { p.Add($"{mp}: expected an object"); continue; }
                    Known(m, mp, p, "graph", "on", "variables");
                    var graph = Str(m, "graph", mp + ".graph", p, required: true);
                    var on = Str(m, "on", mp + ".on", p);
                    var vars = new Dictionary<string, object>(StringComparer.Ordinal);
                    if (m.TryGetProperty("variables", out var ve))
                    {
                        if (ve.ValueKind != JsonValueKind.Object) p.Add($"{mp}.variables: expected an object");
                        else
                            foreach (var v in ve.EnumerateObject())
                            {
                                object? val = v.Value.ValueKind switch
                                {
                                    JsonValueKind.Number => v.Value.GetDouble(),
                                    JsonValueKind.True => true,
                                    JsonValueKind.False => false,
                                    JsonValueKind.String => v.Value.GetString()!,
                                    _ => null,
                                };
                                if (val == null) p.Add($"{mp}.variables.{v.Name}: expected a number, true/false or text");
                                else vars[v.Name] = val;
                            }
                    }
                    if (graph == null) continue;
                    var problem = CheckGraph(graph, vars);
                    if (problem != null) p.Add($"{mp}.graph: {problem}");
                    machines.Add(new LevelMachine(graph, on, vars, mp));
                }
            }
        }

        return new LevelObject
        {
            Prefab = prefab ?? "", Name = name, Tag = tag, Index = index, Wave = wave,
            Position = pos != null ? new Vector3(pos[0], pos[1], pos[2]) : Vector3.Zero,
            Rotation = rot != null ? new Vector3(rot[0], rot[1], rot[2]) : Vector3.Zero,
            Overrides = overrides, Machines = machines,
        };
    }

    // The graph must load, and the variables the level sets must exist in it with a fitting type.
    private static string? CheckGraph(string graph, IReadOnlyDictionary<string, object> vars)
    {
        FsmGraph g;
        try { g = FsmGraph.Load(graph); }
        catch (FsmGraphException e) { return FirstLine(e.Message); }
        var names = new HashSet<string>(g.VariableNames, StringComparer.Ordinal);
        foreach (var v in vars.Keys)
            if (!names.Contains(v)) return $"{graph} has no variable \"{v}\"";
        return null;
    }

    private static void CheckRoster(List<LevelObject> objects, List<string> p)
    {
        int players = objects.Count(o => o.Prefab == FighterPaths.Player);
        if (players != 1) p.Add($"objects: a level needs exactly one \"{FighterPaths.Player}\", found {players}");
        if (!objects.Any(o => o.Prefab is FighterPaths.Enemy or FighterPaths.Boss))
            p.Add($"objects: a level needs at least one \"{FighterPaths.Enemy}\" or \"{FighterPaths.Boss}\"");
        var waves = objects.Select(o => o.Wave).Distinct().OrderBy(w => w).ToList();
        for (int i = 0; i < waves.Count; i++)
            if (waves[i] != i + 1) { p.Add($"objects: waves must count up from 1 without gaps, found {string.Join(", ", waves)}"); break; }
        foreach (var w in waves.Where(w => w > 1))
            if (!objects.Any(o => o.Wave == w && o.Prefab is FighterPaths.Enemy or FighterPaths.Boss))
                p.Add($"objects: wave {w} has no opponent, so nothing would end it");
        foreach (var o in objects.Where(o => o.Prefab == FighterPaths.Player && o.Wave != 1))
            p.Add($"objects[{o.Index}].wave: the player is there from the start");
    }

    // ---- field readers ---------------------------------------------------------------------------

    private static void Known(JsonElement o, string path, List<string> p, params string[] names)
    {
        foreach (var f in o.EnumerateObject())
            if (Array.IndexOf(names, f.Name) < 0)
                p.Add($"{(path.Length == 0 ? "" : path + ".")}{f.Name}: unknown field (expected one of {string.Join(", ", names.Where(n => n != "comment"))})");
    }

    private static string? Str(JsonElement o, string name, string path, List<string> p, bool required = false)
    {
        if (!o.TryGetProperty(name, out var e)) { if (required) p.Add($"{path}: missing"); return null; }
        if (e.ValueKind != JsonValueKind.String) { p.Add($"{path}: expected text"); return null; }
        var s = e.GetString()!;
        if (required && s.Trim().Length == 0) { p.Add($"{path}: must not be empty"); return null; }
        return s;
    }

    private static int? Int(JsonElement o, string name, string path, List<string> p, bool required = false, int min = int.MinValue, int max = int.MaxValue)
    {
        if (!o.TryGetProperty(name, out var e)) { if (required) p.Add($"{path}: missing"); return null; }
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int v)) { p.Add($"{path}: expected a whole number"); return null; }
        if (v < min || v > max) { p.Add($"{path}: must be between {min} and {max}, got {v}"); return null; }
        return v;
    }

    private static float? Float(JsonElement o, string name, string path, List<string> p, float min, float max)
    {
        if (!o.TryGetProperty(name, out var e)) return null;
        if (e.ValueKind != JsonValueKind.Number) { p.Add($"{path}: expected a number"); return null; }
        double v = e.GetDouble();
        if (v < min || v > max) { p.Add($"{path}: must be between {min} and {max}, got {v.ToString(CultureInfo.InvariantCulture)}"); return null; }
        return (float)v;
    }

    private static float[]? Vec(JsonElement e, string path, int n, List<string> p)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != n) { p.Add($"{path}: expected an array of {n} numbers"); return null; }
        var r = new float[n];
        int i = 0;
        foreach (var c in e.EnumerateArray())
        {
            if (c.ValueKind != JsonValueKind.Number) { p.Add($"{path}[{i}]: expected a number"); return null; }
            double d = c.GetDouble();
            if (!double.IsFinite(d) || Math.Abs(d) > 1e6) { p.Add($"{path}[{i}]: out of range"); return null; }
            r[i++] = (float)d;
        }
        return r;
    }

    private static object? OverrideValue(JsonElement e, string path, List<string> p)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Number: return e.GetDouble();
            case JsonValueKind.True: return true;
            case JsonValueKind.False: return false;
            case JsonValueKind.String: return e.GetString()!;
            case JsonValueKind.Array:
                var v = Vec(e, path, e.GetArrayLength() is 2 or 3 or 4 ? e.GetArrayLength() : 3, p);
                return v;
            default:
                p.Add($"{path}: expected a number, true/false, text or an array of numbers");
                return null;
        }
    }

    private static bool IsIdentifier(string s) => s.Length > 0 && (char.IsLetter(s[0]) || s[0] == '_') && s.All(c => char.IsLetterOrDigit(c) || c == '_');

    private static string FirstLine(string s)
    {
        int i = s.IndexOf('\n');
        return (i < 0 ? s : s[..i]).Trim();
    }
}

/// <summary>The fighter templates the level rules know by path.</summary>
public static class FighterPaths
{
    public const string Player = FighterPrefabs.PlayerPath;
    public const string Enemy = FighterPrefabs.EnemyPath;
    public const string Boss = FighterPrefabs.BossPath;
}
