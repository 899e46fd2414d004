namespace Knockabout.Bench.Reliability;

/// <summary>
/// A folder holding the built game (Knockabout.dll with its content folder), as a player installs it.
/// The suite runs the real game process from it; fuzzing works on private copies so each worker
/// can change content files without touching the others.
/// </summary>
public sealed class GameInstall
{
    public const string GameDll = "Knockabout.dll";

    private GameInstall(string dir) => Dir = dir;

    public string Dir { get; }

    public string Content(string relative) => Path.Combine(Dir, "content", relative);

    /// <summary>
    /// The executable when it holds the whole game compiled ahead of time (a Release build), which is
    /// what a player runs; null when it only starts the runtime on <see cref="GameDll"/> (a few
    /// dozen kilobytes against megabytes).
    /// </summary>
    public string? NativeExecutable =>
        new FileInfo(Path.Combine(Dir, "Knockabout")) is { Exists: true, Length: > 4 << 20 } f ? f.FullName : null;

    /// <summary>Names another build's folder to attack instead (an older one, to see what the suite catches).</summary>
    public const string OtherBuildVariable = "KNOCKABOUT_RELIABILITY_GAME";

    /// <summary>
    /// The game as its own project built it, in the repository this program was built in (the same
    /// configuration), else the copy built next to this program (the bench and the tests both reference it).
    /// </summary>
    /// <remarks>
    /// A Release build of the game lays ahead-of-time code and this machine's native libraries over its
    /// output; the copy next to the bench has the game's description of that layout and the bench's own
    /// (SQLite's native library in runtimes/), so the game could not open its event store there.
    /// </remarks>
    public static GameInstall Beside()
    {
        var dir = Environment.GetEnvironmentVariable(OtherBuildVariable) is { Length: > 0 } other ? other : GameProjectOutput() ?? AppContext.BaseDirectory;
        if (!File.Exists(Path.Combine(dir, GameDll)) || !Directory.Exists(Path.Combine(dir, "content")))
            throw new InvalidOperationException($"no built game in {dir} (build the solution first)");
        return new GameInstall(dir);
    }

    // bin/<configuration>/<framework>/ of this program, mapped to the same folder of the game's project.
    private static string? GameProjectOutput()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var framework = here.Name;
        var configuration = here.Parent?.Name;
        for (var d = here.Parent?.Parent?.Parent; d != null; d = d.Parent)
        {
            if (!File.Exists(Path.Combine(d.FullName, "Knockabout.slnx"))) continue;
            var game = Path.Combine(d.FullName, "src", "Knockabout.Desktop", "bin", configuration ?? "", framework);
            return File.Exists(Path.Combine(game, GameDll)) && Directory.Exists(Path.Combine(game, "content")) ? game : null;
        }
        return null;
    }

    /// <summary>A private copy: the files the game loads, its content and native libraries (no language packs).</summary>
    public GameInstall CopyTo(string target)
    {
        Directory.CreateDirectory(target);
        foreach (var f in Directory.GetFiles(Dir))
            File.Copy(f, Path.Combine(target, Path.GetFileName(f)), overwrite: true);
        foreach (var sub in new[] { "content", "runtimes" })
            CopyTree(Path.Combine(Dir, sub), Path.Combine(target, sub));
        return new GameInstall(target);
    }

    private static void CopyTree(string from, string to)
    {
        if (!Directory.Exists(from)) return;
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)), overwrite: true);
        foreach (var d in Directory.GetDirectories(from)) CopyTree(d, Path.Combine(to, Path.GetFileName(d)));
    }
}
