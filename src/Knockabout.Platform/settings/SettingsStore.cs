using System.Globalization;
using System.Text.Json;

namespace Knockabout.Platform;

/// <summary>
/// Persistent key-value settings (ints, floats, strings) in one JSON file. Every change is
/// saved at once by atomic replace (write a temporary file, flush it to disk, rename it over
/// the old one), so a crash at any moment leaves either the old or the new file. A file that
/// cannot be read is moved aside, reported once as a warning, and the store starts from defaults.
/// A key holds one kind of value; reading it as another kind gives the default.
/// With <see cref="WriteInBackground"/> the same write happens on a writer thread instead, so a
/// change made mid-fight does not wait for the disk; <see cref="Flush"/> waits for it.
/// </summary>
public sealed partial class SettingsStore
{
    /// <summary>The file's name in the data directory.</summary>
    public const string FileName = "settings.json";
    private const int Format = 1;

    private readonly object _gate = new();
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private bool _loaded;
    private bool _dirty;
    private int _version;

    /// <summary>A store kept in <paramref name="filePath"/>; the file is read on first use.</summary>
    public SettingsStore(string filePath) => FilePath = System.IO.Path.GetFullPath(filePath);

    /// <summary>The store in the data directory (see <see cref="DataDirectory"/>).</summary>
    public static SettingsStore InDataDirectory() => new(System.IO.Path.Combine(DataDirectory.Path, FileName));

    /// <summary>The full path of its file.</summary>
    public string FilePath { get; }

    /// <summary>Save after every change (the default). When off, call <see cref="Save"/>.</summary>
    public bool AutoSave { get; set; } = true;

    /// <summary>Where the last unreadable file was moved, if one was.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>The int under <paramref name="key"/>; <paramref name="defaultValue"/> when there is none or it is of another kind.</summary>
    public int GetInt(string key, int defaultValue = 0) => Get(key) is int i ? i : defaultValue;
    /// <summary>The float under <paramref name="key"/>; <paramref name="defaultValue"/> when there is none or it is of another kind.</summary>
    public float GetFloat(string key, float defaultValue = 0f) => Get(key) is float f ? f : defaultValue;
    /// <summary>The text under <paramref name="key"/>; <paramref name="defaultValue"/> when there is none or it is of another kind.</summary>
    public string GetString(string key, string defaultValue = "") => Get(key) is string s ? s : defaultValue;

    /// <summary>Keeps an int under <paramref name="key"/>.</summary>
    public void SetInt(string key, int value) => Set(key, value);
    /// <summary>Keeps a float under <paramref name="key"/>; a value that is not finite is refused and logged.</summary>
    public void SetFloat(string key, float value)
    {
        // JSON has no NaN or infinity; keep the file readable.
        if (!float.IsFinite(value))
        {
            Debug.LogError($"Setting \"{key}\" not changed: {value} is not a finite number");
            return;
        }
        Set(key, value);
    }
    /// <summary>Keeps a text under <paramref name="key"/> (null keeps "").</summary>
    public void SetString(string key, string value) => Set(key, value ?? "");

    /// <summary>Whether anything is kept under <paramref name="key"/>.</summary>
    public bool HasKey(string key)
    {
        lock (_gate) { EnsureLoaded(); return _values.ContainsKey(key); }
    }

    /// <summary>Forgets <paramref name="key"/>.</summary>
    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            EnsureLoaded();
            if (_values.Remove(key)) Changed();
        }
    }

    /// <summary>Forgets every key.</summary>
    public void DeleteAll()
    {
        lock (_gate)
        {
            EnsureLoaded();
            _values.Clear();
            Changed();
        }
    }

    /// <summary>The keys kept now (a copy).</summary>
    public IReadOnlyCollection<string> Keys
    {
        get { lock (_gate) { EnsureLoaded(); return _values.Keys.ToArray(); } }
    }

    /// <summary>
    /// Writes the file if anything changed since the last successful write (in the background
    /// when <see cref="WriteInBackground"/> is on; <see cref="Flush"/> then waits for it).
    /// </summary>
    public void Save()
    {
        lock (_gate)
        {
            EnsureLoaded();
            if (!_dirty) return;
            if (WriteInBackground) RequestWrite();
            else SaveLocked();
        }
    }

    /// <summary>Goes up whenever what the store holds may have changed (a write, a removal, a load), so a reader may keep what it worked out from it until then.</summary>
    public int Version => Volatile.Read(ref _version);

    private void Changed()
    {
        _version++;
        _dirty = true;
        if (!AutoSave) return;
        if (WriteInBackground) RequestWrite();
        else SaveLocked();
    }

    /// <summary>Forgets what is in memory; the next read loads the file again.</summary>
    public void Reload()
    {
        lock (_gate)
        {
            // A write under way takes the values it was asked for, not an empty table.
            while (_writeWanted || _writing) Monitor.Wait(_gate);
            _loaded = false;
            _values.Clear();
            _version++;
        }
    }

    private object? Get(string key)
    {
        lock (_gate)
        {
            EnsureLoaded();
            return _values.TryGetValue(key, out var v) ? v : null;
        }
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            EnsureLoaded();
            if (_values.TryGetValue(key, out var old) && old.Equals(value)) return;
            _values[key] = value;
            Changed();
        }
    }

    // ---- file ------------------------------------------------------------------------------

    private string TempPath => FilePath + ".tmp";

    private void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        _version++;
        // A save that died before its rename leaves only the temporary file; the real one is intact.
        TryDelete(TempPath);
        if (!File.Exists(FilePath)) return;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(FilePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Settings file {FilePath} cannot be read ({e.Message}); using defaults.");
            return;
        }
        var problem = Parse(bytes, _values);
        if (problem == null) return;
        _values.Clear();
        SetAside(problem);
    }

    private void SetAside(string problem)
    {
        var stem = FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = stem;
        for (int n = 1; File.Exists(aside); n++) aside = stem + "-" + n;
        try
        {
            File.Move(FilePath, aside);
            SetAsidePath = aside;
            Debug.LogWarning($"Settings file {FilePath} is corrupt ({problem}); moved it to {aside} and started from defaults.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Settings file {FilePath} is corrupt ({problem}) and could not be moved aside ({e.Message}); using defaults.");
        }
    }

    /// <summary>Fills values from the file's bytes; returns what is wrong, or null.</summary>
    internal static string? Parse(byte[] bytes, Dictionary<string, object> into)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "expected a JSON object";
            foreach (var section in root.EnumerateObject())
            {
                switch (section.Name)
                {
                    case "format":
                        if (section.Value.ValueKind != JsonValueKind.Number || !section.Value.TryGetInt32(out var f) || f > Format)
                            return $"format: unsupported {section.Value.GetRawText()}";
                        break;
                    case "ints":
                    case "floats":
                    case "strings":
                        if (section.Value.ValueKind != JsonValueKind.Object) return $"{section.Name}: expected an object";
                        foreach (var p in section.Value.EnumerateObject())
                        {
                            object? v = section.Name switch
                            {
                                "ints" => p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var i) ? i : null,
                                "floats" => p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetSingle(out var fl) && float.IsFinite(fl) ? fl : null,
                                _ => p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null,
                            };
                            if (v == null) return $"{section.Name}.{p.Name}: bad value {p.Value.GetRawText()}";
                            into[p.Name] = v;
                        }
                        break;
                    default:
                        return $"unknown section \"{section.Name}\"";
                }
            }
            return null;
        }
        catch (JsonException e)
        {
            return e.LineNumber is long l ? $"invalid JSON at line {l + 1}" : "invalid JSON";
        }
        catch (InvalidOperationException)
        {
            // A text value that is not valid UTF-8 (a flipped byte on disk).
            return "invalid text encoding";
        }
    }

    internal byte[] Serialize() => Serialize(_values.ToArray());

    private static byte[] Serialize(KeyValuePair<string, object>[] values)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", Format);
            WriteSection(w, "ints", v => v is int, (w2, k, v) => w2.WriteNumber(k, (int)v));
            WriteSection(w, "floats", v => v is float, (w2, k, v) => w2.WriteNumber(k, (float)v));
            WriteSection(w, "strings", v => v is string, (w2, k, v) => w2.WriteString(k, (string)v));
            w.WriteEndObject();
        }
        return buffer.ToArray();

        void WriteSection(Utf8JsonWriter w, string name, Func<object, bool> pick, Action<Utf8JsonWriter, string, object> write)
        {
            w.WriteStartObject(name);
            foreach (var (k, v) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
                if (pick(v)) write(w, k, v);
            w.WriteEndObject();
        }
    }

    /// <summary>Test hook: runs between the temporary file being written and the rename.</summary>
    internal Action? BeforeRename;

    private void SaveLocked()
    {
        if (WriteBytes(Serialize())) _dirty = false;
    }

    /// <summary>The atomic replace; false (with the error logged) when the disk refused it.</summary>
    private bool WriteBytes(byte[] bytes)
    {
        var dir = System.IO.Path.GetDirectoryName(FilePath)!;
        try
        {
            Directory.CreateDirectory(dir);
            using (var fs = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            BeforeRename?.Invoke();
            File.Move(TempPath, FilePath, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk or a read-only folder must not take the game down; the old file stays as it was.
            Debug.LogError($"Settings could not be saved to {FilePath}: {e.Message}");
            TryDelete(TempPath);
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
