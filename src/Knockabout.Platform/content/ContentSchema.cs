using System.Globalization;
using System.Text.Json;
using Json.Schema;

namespace Knockabout.Platform;

/// <summary>
/// One way to read a content file: parse it (comments and trailing commas allowed), check it
/// against its JSON Schema from content/schemas, and report every problem as
/// "json.path: what is wrong" in the order of the file. The same schema files let a
/// schema-aware editor check a file while it is written (a content file names its schema with
/// "$schema"). Checks a schema cannot say (a template that must exist, a graph that must load)
/// stay with the reader of each kind, which adds them to the same list.
/// </summary>
public sealed partial class ContentSchema
{
    /// <summary>Where the schema files are, as a content path.</summary>
    public const string Folder = "content/schemas";

    private static readonly Dictionary<string, ContentSchema> Loaded = new(StringComparer.Ordinal);
    private static readonly JsonDocumentOptions ReadOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 64 };
    private static readonly EvaluationOptions Evaluation = new() { OutputFormat = OutputFormat.List };

    private readonly JsonSchema? _schema;
    private readonly JsonDocument? _source;
    private readonly string? _brokenBecause;
    private readonly object _gate = new();

    private ContentSchema(string name, string? text, string? missing)
    {
        Name = name;
        if (text == null) { _brokenBecause = missing; return; }
        try
        {
            _source = JsonDocument.Parse(text, ReadOptions);
            _schema = JsonSchema.Build(_source.RootElement, new BuildOptions { SchemaRegistry = new SchemaRegistry() }, new Uri("file:///" + Folder + "/" + name));
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException or FormatException or NotSupportedException)
        {
            _brokenBecause = $"{Folder}/{name} cannot be used: {FirstLine(e.Message)}";
            _schema = null;
        }
    }

    /// <summary>The schema file's name ("level.schema.json").</summary>
    public string Name { get; }

    /// <summary>The schema of one content kind, read once from the install's content/schemas.</summary>
    public static ContentSchema For(string fileName)
    {
        lock (Loaded)
        {
            if (Loaded.TryGetValue(fileName, out var s)) return s;
            var full = ContentPaths.Resolve(Folder + "/" + fileName, out var error);
            string? text = null;
            if (full != null)
            {
                try { text = File.ReadAllText(full); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { error = e.Message; }
            }
            s = new ContentSchema(fileName, text, $"{Folder}/{fileName}: {error}");
            Loaded[fileName] = s;
            return s;
        }
    }

    /// <summary>
    /// Reads the named schemas and runs each once on a background thread: the first check through
    /// the validator costs a few hundred milliseconds of start-up, which this overlaps with the rest.
    /// </summary>
    public static Task WarmUp(params string[] fileNames) => Task.Run(() =>
    {
        using var empty = JsonDocument.Parse("{}");
        var scratch = new List<string>();
        foreach (var name in fileNames) For(name).Check(empty.RootElement, scratch);
    });

    /// <summary>A schema from text (for tests and tools).</summary>
    public static ContentSchema FromText(string name, string text) => new(name, text, null);

    /// <summary>
    /// Parses <paramref name="json"/> and checks it. Returns the document when it could be parsed
    /// (even with problems, so the caller can add its own checks); the caller disposes it.
    /// </summary>
    public JsonDocument? Read(string json, List<string> problems)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, ReadOptions); }
        catch (JsonException e)
        {
            problems.Add($"not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}): {JsonReason(e)}");
            return null;
        }
        Check(doc.RootElement, problems);
        return doc;
    }

    /// <summary>Adds every way <paramref name="root"/> breaks the schema to <paramref name="problems"/>.</summary>
    public void Check(JsonElement root, List<string> problems)
    {
        if (_schema == null || _source == null)
        {
            problems.Add(_brokenBecause ?? $"{Folder}/{Name}: missing");
            return;
        }
        EvaluationResults results;
        lock (_gate) results = _schema.Evaluate(root, Evaluation);
        if (results.IsValid) return;
        var found = new List<(string order, string text)>();
        foreach (var d in results.Details ?? (IReadOnlyList<EvaluationResults>)System.Array.Empty<EvaluationResults>())
        {
            if (d.Errors == null || d.Errors.Count == 0) continue;
            var at = Pointer(d.InstanceLocation.ToString());
            var value = Walk(root, at, out string path, out string order);
            var here = SchemaAt(Pointer(d.EvaluationPath.ToString()), out var parent);
            foreach (var (keyword, message) in d.Errors)
                foreach (var (p, text) in Describe(keyword, message, here, parent, value, path))
                    found.Add((order, (p.Length == 0 ? "" : p + ": ") + text));
        }
        // Stable, in the file's order; one message per place and text.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (_, text) in found.Select((f, i) => (f, i)).OrderBy(t => t.f.order, StringComparer.Ordinal).ThenBy(t => t.i).Select(t => t.f))
            if (seen.Add(text)) problems.Add(text);
    }

    private static string JsonReason(JsonException e)
    {
        var m = FirstLine(e.Message);
        int cut = m.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut < 0) cut = m.IndexOf(" Path:", StringComparison.Ordinal);
        return (cut > 0 ? m[..cut] : m).Trim();
    }

    private static string FirstLine(string s)
    {
        int i = s.IndexOf('\n');
        return (i < 0 ? s : s[..i]).Trim();
    }

    internal static string Number(double v) => v.ToString("R", CultureInfo.InvariantCulture);
}

/// <summary>A content file that cannot be used; the message lists every problem as "file: json.path: what is wrong".</summary>
public class ContentFileException : Exception
{
    /// <summary>The problems of <paramref name="source"/>, one per line of the message.</summary>
    public ContentFileException(string source, IReadOnlyList<string> problems)
        : base(string.Join(Environment.NewLine, problems.Select(p => $"{source}: {p}")))
    {
        FileName = source;
        Problems = problems;
    }

    /// <summary>The file as messages name it ("levels/level2.json").</summary>
    public string FileName { get; }

    /// <summary>Each problem as "json.path: what is wrong".</summary>
    public IReadOnlyList<string> Problems { get; }
}
