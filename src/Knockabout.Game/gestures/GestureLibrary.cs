using System.Numerics;
using System.Text.Json;
using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>A gesture file that cannot be used; the message lists every problem with the file and JSON path.</summary>
public sealed class GestureFileException(string source, IReadOnlyList<string> problems) : ContentFileException(source, problems);

/// <summary>
/// Loads gesture definitions from content/gestures/*.json. A file holds one gesture:
/// <c>{ "name": "Right Flick", "group": "Strikes", "priority": 10, "path": ["NodeOrigin", "NodeInnerRight", "NodeOuterRight"] }</c>.
/// The icon is drawn from the path when the file is read.
/// </summary>
public static class GestureLibrary
{
    public const string ContentFolder = "content/gestures";

    private static readonly object Gate = new();
    private static IReadOnlyList<JoystickGestureDefinition>? _default;

    /// <summary>The game's gestures in priority order, loaded once from the install folder.</summary>
    public static IReadOnlyList<JoystickGestureDefinition> Default
    {
        get
        {
            lock (Gate) return _default ??= LoadFolder(Path.Combine(AppContext.BaseDirectory, ContentFolder));
        }
    }

    /// <summary>
    /// Every readable gesture of the folder, lowest priority first, then by file name. A bad file is
    /// reported as an error and left out; the rest still load.
    /// </summary>
    public static List<JoystickGestureDefinition> LoadFolder(string folder)
    {
        var result = new List<JoystickGestureDefinition>();
        if (!Directory.Exists(folder))
        {
            Debug.LogError($"{ContentFolder}: folder not found at {folder}; no gestures will be detected");
            return result;
        }
        var files = Directory.GetFiles(folder, "*.json");
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            var source = ContentFolder + "/" + Path.GetFileName(file);
            try
            {
                result.Add(Parse(File.ReadAllText(file), source));
            }
            catch (GestureFileException e)
            {
                Debug.LogError(e.Message);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"{source}: cannot be read ({e.Message})");
            }
        }
        // Stable: equal priorities keep file-name order.
        var ordered = result.Select((g, i) => (g, i)).OrderBy(t => t.g.Priority).ThenBy(t => t.i).Select(t => t.g).ToList();
        WarnAboutDuplicates(ordered);
        return ordered;
    }

    /// <summary>The schema every gesture file is checked with (content/schemas/gesture.schema.json).</summary>
    public const string SchemaFile = "gesture.schema.json";

    /// <summary>Reads one gesture; throws <see cref="GestureFileException"/> listing every problem with <paramref name="source"/> and its JSON path.</summary>
    public static JoystickGestureDefinition Parse(string json, string source)
    {
        var problems = new List<string>();
        using var doc = ContentSchema.For(SchemaFile).Read(json, problems);
        if (doc == null || doc.RootElement.ValueKind != JsonValueKind.Object) throw new GestureFileException(source, problems);
        var root = doc.RootElement;
        string name = Text(root, "name") ?? "";
        string group = Text(root, "group") ?? "Uncategorized";
        int priority = root.TryGetProperty("priority", out var pr) && pr.ValueKind == JsonValueKind.Number && pr.TryGetInt32(out int pv) ? pv : 0;

        var path = new List<Vector2>();
        if (root.TryGetProperty("path", out var pathEl) && pathEl.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (var el in pathEl.EnumerateArray())
            {
                // Unknown names are the schema's to report; the path is not used then.
                if (el.ValueKind == JsonValueKind.String && TracepadInput.TryGetNode(el.GetString(), out var node))
                {
                    // The stick's history never repeats a node back to back, so such a path could never be drawn.
                    if (path.Count > 0 && MathX.Approximately(path[^1], node))
                        problems.Add($"path[{i}]: \"{el.GetString()}\" repeats the node before it; such a path can never be drawn");
                    path.Add(node);
                }
                i++;
            }
        }
        if (problems.Count > 0) throw new GestureFileException(source, problems);

        return new JoystickGestureDefinition
        {
            gestureName = name,
            gestureGroup = group,
            gesturePath = path,
            gestureTexture = GestureIcon.Draw(path, name),
            Source = source,
            Priority = priority,
        };
    }

    private static string? Text(JsonElement o, string name) =>
        o.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.String ? e.GetString() : null;

    // Two gestures with the same path: only the first can ever be detected.
    private static void WarnAboutDuplicates(List<JoystickGestureDefinition> gestures)
    {
        for (int a = 0; a < gestures.Count; a++)
            for (int b = a + 1; b < gestures.Count; b++)
                if (ContinuousJoystickGestureChecker.PathsEqual(gestures[a].gesturePath, gestures[b].gesturePath))
                    Debug.LogWarning($"{gestures[b].Source}: path is the same as {gestures[a].Source}'s; \"{gestures[b].gestureName}\" will never be detected");
    }
}
