using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>A level file that could not be used; the message lists every problem with the file and JSON path.</summary>
public sealed class LevelLoadException(string source, IReadOnlyList<string> problems) : ContentFileException(source, problems);

/// <summary>
/// Reads and checks level files. Every field is checked; all problems are collected, each as
/// "levels/level2.json: objects[3].overrides.moveSpeed: must be between 0 and 30, got 1e30".
/// </summary>
public static class LevelLoader
{
    public const string LevelsFolder = "content/levels";
    public const int MaxLevelNumber = 9999;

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

    /// <summary>The schema every level file is checked with (content/schemas/level.schema.json).</summary>
    public const string SchemaFile = "level.schema.json";

    /// <summary>Fighters a level may hold in all its waves (each is 15 simulated bodies; 51 took seconds a frame).</summary>
    public const int MaxFighters = 12;

    // Tags that give an object its role; the templates set them, a level cannot hand them out.
    private static readonly string[] RoleTags = { "Player", "Enemy", "Boss", "RootPlayer", "Weapon", "PlayerCOM", "EnemyCOM", "Joystick", "RagdollAnimation", "Healthbar" };

    /// <summary>
    /// Parses and checks level JSON: its form and ranges against the level schema, then what the
    /// schema cannot know (templates registered in <see cref="Resources"/>, graphs that load,
    /// the roster, tags). Every problem is collected before it throws.
    /// </summary>
    public static LevelDefinition Parse(string json, string source, Func<string, bool>? templateExists = null)
    {
        templateExists ??= path => Resources.Load(path) != null;
        var p = new List<string>();
        using var doc = ContentSchema.For(SchemaFile).Read(json, p);
        if (doc == null || doc.RootElement.ValueKind != JsonValueKind.Object) throw new LevelLoadException(source, p);
        var root = doc.RootElement;

        int level = root.TryGetProperty("level", out var le) && le.ValueKind == JsonValueKind.Number && le.TryGetInt32(out int lv) ? lv : 0;
        string name = Text(root, "name") ?? "";
        var arena = new Vector2(8f, 16f);
        if (root.TryGetProperty("arena", out var a) && a.ValueKind == JsonValueKind.Object && a.TryGetProperty("size", out var size) && Vec(size, 2) is { } av)
            arena = new Vector2(av[0], av[1]);
        float timeLimit = root.TryGetProperty("timeLimit", out var tl) && tl.ValueKind == JsonValueKind.Number ? (float)tl.GetDouble() : 0f;
        bool gestures = root.TryGetProperty("gestures", out var ge) && ge.ValueKind == JsonValueKind.True;

        var objects = new List<LevelObject>();
        if (root.TryGetProperty("objects", out var objs) && objs.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (var o in objs.EnumerateArray())
            {
                if (o.ValueKind == JsonValueKind.Object) objects.Add(ParseObject(o, $"objects[{i}]", i, p, templateExists));
                i++;
            }
            CheckRoster(objects, p);
        }

        if (p.Count > 0) throw new LevelLoadException(source, p);
        return new LevelDefinition { Level = level, Name = name, Source = source, ArenaSize = arena, TimeLimit = timeLimit, Gestures = gestures, Objects = objects };
    }

    // The schema has checked kinds and ranges; a value of the wrong kind is skipped here (its problem is listed already).
    private static LevelObject ParseObject(JsonElement o, string path, int index, List<string> p, Func<string, bool> templateExists)
    {
        var prefab = Text(o, "prefab");
        if (prefab != null && prefab.Length > 0 && !templateExists(prefab)) p.Add($"{path}.prefab: no template is registered as \"{prefab}\"");
        var tag = Text(o, "tag");
        if (tag != null && prefab != null) CheckTag(prefab, tag, path + ".tag", p);
        var pos = o.TryGetProperty("position", out var pe) ? Vec(pe, 3) : null;
        var rot = o.TryGetProperty("rotation", out var re) ? Vec(re, 3) : null;
        int wave = o.TryGetProperty("wave", out var we) && we.ValueKind == JsonValueKind.Number && we.TryGetInt32(out int w) ? w : 1;

        var overrides = new List<LevelOverride>();
        if (o.TryGetProperty("overrides", out var ov) && ov.ValueKind == JsonValueKind.Object)
            foreach (var f in ov.EnumerateObject())
            {
                var parts = f.Name.Split('.');
                if (parts.Length > 2 || parts.Any(s => !IsIdentifier(s))) continue;
                var value = OverrideValue(f.Value);
                if (value == null) continue;
                var fp = $"{path}.overrides.{f.Name}";
                overrides.Add(parts.Length == 2
                    ? new LevelOverride(f.Name, parts[0], parts[1], value, fp)
                    : new LevelOverride(f.Name, null, parts[0], value, fp));
            }

        var machines = new List<LevelMachine>();
        if (o.TryGetProperty("fsm", out var fsm) && fsm.ValueKind == JsonValueKind.Array)
        {
            int k = 0;
            foreach (var m in fsm.EnumerateArray())
            {
                var mp = $"{path}.fsm[{k++}]";
                if (m.ValueKind != JsonValueKind.Object) continue;
                var graph = Text(m, "graph");
                var on = Text(m, "on");
                var vars = new Dictionary<string, object>(StringComparer.Ordinal);
                if (m.TryGetProperty("variables", out var ve) && ve.ValueKind == JsonValueKind.Object)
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
                        if (val != null) vars[v.Name] = val;
                    }
                if (graph == null) continue;
                var problem = CheckGraph(graph, vars);
                if (problem != null) p.Add($"{mp}.graph: {problem}");
                machines.Add(new LevelMachine(graph, on, vars, mp));
            }
        }

        return new LevelObject
        {
            Prefab = prefab ?? "", Name = Text(o, "name"), Tag = tag, Index = index, Wave = wave,
            Position = pos != null ? new Vector3(pos[0], pos[1], pos[2]) : Vector3.Zero,
            Rotation = rot != null ? new Vector3(rot[0], rot[1], rot[2]) : Vector3.Zero,
            Overrides = overrides, Machines = machines,
        };
    }

    // A fighter or weapon with another tag, or a crate tagged "Weapon", makes the game take one
    // thing for another (the player reaching for itself as a weapon every step).
    private static void CheckTag(string prefab, string tag, string path, List<string> p)
    {
        bool fighter = prefab is FighterPaths.Player or FighterPaths.Enemy or FighterPaths.Boss;
        if (fighter || prefab.StartsWith("Weapons/", StringComparison.Ordinal))
            p.Add($"{path}: \"{prefab}\" keeps the tag its template gives it; leave \"tag\" out");
        else if (Array.IndexOf(RoleTags, tag) >= 0)
            p.Add($"{path}: \"{tag}\" gives a role only templates give (one of {string.Join(", ", RoleTags)})");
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
        int fighters = objects.Count(o => o.Prefab is FighterPaths.Player or FighterPaths.Enemy or FighterPaths.Boss);
        if (fighters > MaxFighters) p.Add($"objects: a level holds at most {MaxFighters} fighters in all its waves, found {fighters}");
        var waves = objects.Select(o => o.Wave).Distinct().OrderBy(w => w).ToList();
        for (int i = 0; i < waves.Count; i++)
            if (waves[i] != i + 1) { p.Add($"objects: waves must count up from 1 without gaps, found {string.Join(", ", waves)}"); break; }
        foreach (var w in waves.Where(w => w > 1))
            if (!objects.Any(o => o.Wave == w && o.Prefab is FighterPaths.Enemy or FighterPaths.Boss))
                p.Add($"objects: wave {w} has no opponent, so nothing would end it");
        foreach (var o in objects.Where(o => o.Prefab == FighterPaths.Player && o.Wave != 1))
            p.Add($"objects[{o.Index}].wave: the player is there from the start");
    }

    // ---- values the schema has checked ---------------------------------------------------------

    private static string? Text(JsonElement o, string name) =>
        o.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.String ? e.GetString() : null;

    private static float[]? Vec(JsonElement e, int n)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != n) return null;
        var r = new float[n];
        int i = 0;
        foreach (var c in e.EnumerateArray())
        {
            if (c.ValueKind != JsonValueKind.Number) return null;
            r[i++] = (float)c.GetDouble();
        }
        return r;
    }

    private static object? OverrideValue(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Number => e.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.String => e.GetString()!,
        JsonValueKind.Array => Vec(e, e.GetArrayLength()),
        _ => null,
    };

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
