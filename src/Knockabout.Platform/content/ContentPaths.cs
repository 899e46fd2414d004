namespace Knockabout.Platform;

/// <summary>
/// Where content files may come from. A content path is relative and starts with "content/"
/// ("content/fsm/level_flow.json"); it resolves inside the install's content folder, or, for a
/// file the install does not have, inside a mods folder that was given explicitly. Absolute
/// paths, "..", and anything outside those folders are refused with a message naming the path,
/// so neither a level nor a graph can reach other files, and the working folder never stands
/// in for the install.
/// </summary>
public static class ContentPaths
{
    /// <summary>What every content path starts with.</summary>
    public const string Prefix = "content/";

    private static readonly object Gate = new();
    private static string[] _mods = Array.Empty<string>();

    /// <summary>The install's content folder (next to the executable).</summary>
    public static string InstallFolder => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Mods folders in the order they are searched after the install (each stands in for content/).</summary>
    public static IReadOnlyList<string> ModsFolders => _mods;

    /// <summary>Adds a mods folder; files the install lacks are then looked up in it. Disposing the result removes it again.</summary>
    public static IDisposable AddModsFolder(string folder)
    {
        var full = Path.GetFullPath(folder);
        lock (Gate) _mods = _mods.Append(full).ToArray();
        return new Removal(full);
    }

    private sealed class Removal(string folder) : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            lock (Gate)
            {
                var list = _mods.ToList();
                list.Remove(folder);
                _mods = list.ToArray();
            }
        }
    }

    /// <summary>
    /// The file a content path names, or null with <paramref name="error"/> saying why it may not
    /// be used or where it was looked for. A file that does not exist gives "file not found".
    /// </summary>
    public static string? Resolve(string? path, out string? error)
    {
        error = Check(path);
        if (error != null) return null;
        var rest = path!.Substring(Prefix.Length);
        foreach (var root in _mods.Prepend(InstallFolder))
        {
            var full = Path.GetFullPath(Path.Combine(root, rest));
            if (!Inside(full, root)) continue;
            if (File.Exists(full)) return full;
        }
        error = "file not found";
        return null;
    }

    /// <summary>Why the path may not be used as a content path, or null when its form is fine.</summary>
    public static string? Check(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return "a content path is needed";
        if (path.IndexOf('\0') >= 0) return "a content path cannot hold a NUL character";
        var p = path.Replace('\\', '/');
        if (Path.IsPathRooted(path) || p.StartsWith('/') || (p.Length > 1 && p[1] == ':'))
            return $"absolute paths are not allowed; give a path inside the content folder (\"{Prefix}…\")";
        if (p.Split('/').Any(s => s == ".."))
            return "a content path cannot step out with \"..\"";
        if (!p.StartsWith(Prefix, StringComparison.Ordinal) || p.Length == Prefix.Length)
            return $"a content path starts with \"{Prefix}\"";
        return null;
    }

    /// <summary>Files of one content folder ("content/levels") with the pattern, from the install and every mods folder.</summary>
    public static IEnumerable<string> Files(string folder, string pattern)
    {
        if (Check(folder + "/x") != null) yield break;
        var rest = folder.Substring(Prefix.Length);
        foreach (var root in _mods.Prepend(InstallFolder))
        {
            var dir = Path.Combine(root, rest);
            if (!Directory.Exists(dir)) continue;
            foreach (var f in Directory.GetFiles(dir, pattern)) yield return f;
        }
    }

    private static bool Inside(string full, string root)
    {
        var r = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
        return full.StartsWith(r, StringComparison.Ordinal);
    }
}
