namespace Knockabout.Platform;

/// <summary>
/// Where the game keeps its files (settings, logs, local event store). In order: the folder the
/// host set (the <c>--data-dir</c> flag), the <c>KNOCKABOUT_DATA_DIR</c> environment variable,
/// <c>$XDG_DATA_HOME/knockabout</c>, else <c>~/.local/share/knockabout</c>.
/// </summary>
public static class DataDirectory
{
    /// <summary>The environment variable that chooses the data directory.</summary>
    public const string EnvironmentVariable = "KNOCKABOUT_DATA_DIR";

    private static string? _explicit;

    /// <summary>Set by the host from its command line; null falls back to the environment.</summary>
    public static string? Explicit
    {
        get => _explicit;
        set
        {
            _explicit = string.IsNullOrWhiteSpace(value) ? null : System.IO.Path.GetFullPath(value);
            Version++;
        }
    }

    /// <summary>Bumped when the host changes the folder, so stores opened before follow it.</summary>
    public static int Version { get; private set; }

    /// <summary>The data directory in use.</summary>
    public static string Path => Resolve(_explicit, Environment.GetEnvironmentVariable);

    /// <summary>The resolution rule on its own (tests give it their own environment).</summary>
    public static string Resolve(string? explicitDir, Func<string, string?> env)
    {
        if (!string.IsNullOrWhiteSpace(explicitDir)) return System.IO.Path.GetFullPath(explicitDir);
        var fromEnv = env(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv)) return System.IO.Path.GetFullPath(fromEnv);
        // XDG says a relative XDG_DATA_HOME is invalid and must be ignored.
        var xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && System.IO.Path.IsPathRooted(xdg)) return System.IO.Path.Combine(xdg, "knockabout");
        var home = env("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return System.IO.Path.Combine(home, ".local", "share", "knockabout");
    }

    /// <summary>The folder, created if missing.</summary>
    public static string Ensure()
    {
        var p = Path;
        Directory.CreateDirectory(p);
        return p;
    }
}
