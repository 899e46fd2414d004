namespace Knockabout.Platform;

/// <summary>
/// The game's persistent settings. By default the store in the data directory; tests (or tools)
/// put their own in place for a scope with <see cref="UseStore"/>, which affects only the
/// calling flow of execution, so tests running side by side never share a store.
/// </summary>
public static class Settings
{
    private static readonly AsyncLocal<SettingsStore?> Scoped = new();
    private static readonly object Gate = new();
    private static SettingsStore? _default;
    private static int _defaultVersion;

    /// <summary>The store in use: the caller's scoped one, else the data directory's (made again when the data directory changes).</summary>
    public static SettingsStore Store
    {
        get
        {
            var s = Scoped.Value;
            if (s != null) return s;
            lock (Gate)
            {
                if (_default == null || _defaultVersion != DataDirectory.Version)
                {
                    _default?.Flush();
                    _default = SettingsStore.InDataDirectory();
                    _default.WriteInBackground = _writeInBackground;
                    _defaultVersion = DataDirectory.Version;
                }
                return _default;
            }
        }
    }

    /// <summary>Uses the store until the returned scope is disposed.</summary>
    public static IDisposable UseStore(SettingsStore store)
    {
        var previous = Scoped.Value;
        Scoped.Value = store;
        return new Scope(previous);
    }

    /// <summary>
    /// Makes the process-wide store save on a writer thread (the game sets this at start-up so a
    /// change mid-fight does not stall a frame). Whatever is pending is written before the process exits.
    /// </summary>
    public static bool WriteInBackground
    {
        get { lock (Gate) return _writeInBackground; }
        set
        {
            lock (Gate)
            {
                _writeInBackground = value;
                if (_default != null) _default.WriteInBackground = value;
                if (value && !_flushOnExit)
                {
                    _flushOnExit = true;
                    AppDomain.CurrentDomain.ProcessExit += (_, _) => Flush();
                }
            }
        }
    }

    private static bool _writeInBackground;
    private static bool _flushOnExit;

    /// <summary>Waits until the process-wide store's changes are on disk.</summary>
    public static void Flush()
    {
        SettingsStore? store;
        lock (Gate) store = _default;
        store?.Flush();
    }

    /// <summary>Drops the process-wide store so the next use opens the data directory again (after the host sets it).</summary>
    public static void ResetDefault()
    {
        SettingsStore? old;
        lock (Gate) { old = _default; _default = null; }
        old?.Flush();
    }

    private sealed class Scope(SettingsStore? previous) : IDisposable
    {
        private bool _done;
        public void Dispose()
        {
            if (_done) return;
            _done = true;
            Scoped.Value = previous;
        }
    }

    /// <summary>The int under <paramref name="key"/>; <paramref name="defaultValue"/> when there is none or it is of another kind.</summary>
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    /// <summary>The float under <paramref name="key"/>; <paramref name="defaultValue"/> when there is none or it is of another kind.</summary>
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    /// <summary>The text under <paramref name="key"/>; <paramref name="defaultValue"/> when there is none or it is of another kind.</summary>
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    /// <summary>Keeps an int under <paramref name="key"/>.</summary>
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    /// <summary>Keeps a float under <paramref name="key"/>; a value that is not finite is refused and logged.</summary>
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    /// <summary>Keeps a text under <paramref name="key"/>.</summary>
    public static void SetString(string key, string value) => Store.SetString(key, value);
    /// <summary>Whether anything is kept under <paramref name="key"/>.</summary>
    public static bool HasKey(string key) => Store.HasKey(key);
    /// <summary>Forgets <paramref name="key"/>.</summary>
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    /// <summary>Forgets every key.</summary>
    public static void DeleteAll() => Store.DeleteAll();
    /// <summary>Writes the store's file if anything changed.</summary>
    public static void Save() => Store.Save();
}
