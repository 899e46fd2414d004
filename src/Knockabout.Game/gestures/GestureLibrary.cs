using System.Numerics;
using System.Text.Json;
using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>A gesture file that cannot be used; the message names the file and the JSON path.</summary>
public sealed class GestureFileException : Exception
{
    public GestureFileException(string message) : base(message) { }
}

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
            catch (IOException e)
            {
                Debug.LogError($"{source}: cannot be read ({e.Message})");
            }
        }
        // Stable: equal priorities keep file-name order.
        var ordered = result.Select((g, i) => (g, i)).OrderBy(t => t.g.Priority).ThenBy(t => t.i).Select(t => t.g).ToList();
        WarnAboutDuplicates(ordered);
        return ordered;
    }

    /// <summary>Reads one gesture; throws <see cref="GestureFileException"/> naming <paramref name="source"/> and the field.</summary>
    public static JoystickGestureDefinition Parse(string json, string source)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new GestureFileException($"{source}: not valid JSON ({e.Message})"); }

        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new GestureFileException($"{source}: expected an object");

            string name = RequiredString(root, "name", source);
            string group = "Uncategorized";
            if (root.TryGetProperty("group", out var g))
            {
                if (g.ValueKind != JsonValueKind.String) throw new GestureFileException($"{source}: group: expected a string");
                group = g.GetString()!;
            }
            int priority = 0;
            if (root.TryGetProperty("priority", out var pr) && (pr.ValueKind != JsonValueKind.Number || !pr.TryGetInt32(out priority)))
                throw new GestureFileException($"{source}: priority: expected a whole number");

            if (!root.TryGetProperty("path", out var pathEl)) throw new GestureFileException($"{source}: path: missing");
            if (pathEl.ValueKind != JsonValueKind.Array) throw new GestureFileException($"{source}: path: expected an array of node names");
            if (pathEl.GetArrayLength() == 0) throw new GestureFileException($"{source}: path: is empty");

            var path = new List<Vector2>();
            int i = 0;
            foreach (var el in pathEl.EnumerateArray())
            {
                if (el.ValueKind != JsonValueKind.String) throw new GestureFileException($"{source}: path[{i}]: expected a node name");
                var nodeName = el.GetString();
                if (!TracepadInput.TryGetNode(nodeName, out var node))
                    throw new GestureFileException($"{source}: path[{i}]: unknown node \"{nodeName}\" (known: {string.Join(", ", TracepadInput.NodeNames)})");
                // The stick's history never repeats a node back to back, so such a path could never be drawn.
                if (path.Count > 0 && MathX.Approximately(path[^1], node))
                    throw new GestureFileException($"{source}: path[{i}]: \"{nodeName}\" repeats the node before it; such a path can never be drawn");
                path.Add(node);
                i++;
            }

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
    }

    private static string RequiredString(JsonElement root, string field, string source)
    {
        if (!root.TryGetProperty(field, out var el)) throw new GestureFileException($"{source}: {field}: missing");
        if (el.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(el.GetString()))
            throw new GestureFileException($"{source}: {field}: expected a non-empty string");
        return el.GetString()!;
    }

    // Two gestures with the same path: only the first can ever be detected.
    private static void WarnAboutDuplicates(List<JoystickGestureDefinition> gestures)
    {
        for (int a = 0; a < gestures.Count; a++)
            for (int b = a + 1; b < gestures.Count; b++)
                if (ContinuousJoystickGestureChecker.PathsEqual(gestures[a].gesturePath, gestures[b].gesturePath))
                    Debug.LogWarning($"{gestures[b].Source}: path is the same as {gestures[a].Source}'s; \"{gestures[b].gestureName}\" will never be detected");
    }
}
