/*
 * Rebuilds each clip in memory from its JSON description and compares it byte for byte with the
 * file on disk, so a clip that already matches is left untouched. Run finds the repository through
 * RepoRoot, makes one rig for the whole run, then handles the descriptions one at a time. A
 * failure part-way leaves the clips written before it in place.
 */
using Knockabout.Game;

namespace Knockabout.Bench;

/// <summary>
/// `clips [--check]`: makes the shipped clip files (content/animations/*.glb) from their keyframe
/// descriptions (content/animations/keys/*.json); with --check it only says which differ (exit 1).
/// </summary>
public static class ClipsCommand
{
    /// <summary>
    /// Returns 2 without a repository and 1 for a description that cannot be made. Only a check
    /// raises differ, so a writing run that finishes returns 0.
    /// </summary>
    public static int Run(bool check)
    {
        var root = RepoRoot();
        if (root == null) { Console.Error.WriteLine("clips: run it inside the repository (Knockabout.slnx not found above the working folder)"); return 2; }
        var content = Path.Combine(root, "src", "Knockabout.Game");
        var keys = Path.Combine(content, ClipAuthoring.KeysFolder);
        var rig = ClipAuthoring.StandardRig();
        int differ = 0;
        // Ordinal order keeps the output, and which bad description stops the run first,
        // independent of the file system's listing order.
        foreach (var description in Directory.GetFiles(keys, "*.json").Order(StringComparer.Ordinal))
        {
            (string file, byte[] bytes) made;
            try { made = ClipAuthoring.Make(description, rig); }
            catch (Exception e) when (e is InvalidDataException or System.Text.Json.JsonException or KeyNotFoundException or InvalidOperationException)
            {
                Console.Error.WriteLine($"{Path.GetRelativePath(root, description)}: {e.Message}");
                return 1;
            }
            var target = Path.Combine(content, "content", "animations", made.file);
            // A missing target counts as different, and testing for it first keeps the read from
            // throwing.
            bool same = File.Exists(target) && File.ReadAllBytes(target).AsSpan().SequenceEqual(made.bytes);
            var shown = Path.GetRelativePath(root, target);
            if (check)
            {
                Console.WriteLine($"{shown}: {(same ? "same" : "DIFFERS")}");
                if (!same) differ++;
            }
            else
            {
                if (!same) File.WriteAllBytes(target, made.bytes);
                Console.WriteLine($"{shown}: {(same ? "unchanged" : "written")} ({made.bytes.Length} bytes)");
            }
        }
        return differ == 0 ? 0 : 1;
    }

    private static string? RepoRoot()
    {
        // Parent is null above the drive's root, which ends the climb.
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Knockabout.slnx"))) return d.FullName;
        return null;
    }
}
