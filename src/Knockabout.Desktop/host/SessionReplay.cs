using System.Globalization;
using Knockabout.Game;

namespace Knockabout.Desktop;

/// <summary>
/// The replay a window run records by default, so that a crash report can carry the session up
/// to the crash: one file per run in the data directory's "replays" folder, the newest few kept,
/// each stopped at <see cref="MaxBytes"/>; a crash copies it beside its report (the newest few kept).
/// At about 370 bytes per second of play a file reaches its limit after three hours.
/// </summary>
internal static class SessionReplay
{
    public const string FolderName = "replays";
    public const long MaxBytes = 4L << 20;
    /// <summary>Session files kept, the new one included; crash copies kept.</summary>
    public const int Keep = 2, KeepCrashCopies = 5;

    /// <summary>A new session file's path, the older ones beyond <see cref="Keep"/> deleted.</summary>
    public static string Start(string dataDirectory)
    {
        var folder = Path.Combine(dataDirectory, FolderName);
        Directory.CreateDirectory(folder);
        Prune(folder, "session-*.knr", Keep - 1);
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        return Path.Combine(folder, $"session-{stamp}-{Environment.ProcessId}.knr");
    }

    /// <summary>Ends the recording where the crash left it, copies it beside the report and returns the report's line about it.</summary>
    public static string Attach(string reportPath, ReplayRecorder recorder)
    {
        recorder.Crashed();
        var copy = Path.ChangeExtension(reportPath, ".knr");
        try
        {
            File.Copy(recorder.FilePath, copy, overwrite: true);
            Prune(Path.GetDirectoryName(copy)!, "crash-*.knr", KeepCrashCopies);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"replay of the session: {recorder.FilePath} (could not be copied here: {e.Message})";
        }
        return $"replay of the session up to the crash: {copy} (play it with --replay {copy})";
    }

    // Keeps the newest `keep` files of the pattern (by name: they start with their time).
    private static void Prune(string folder, string pattern, int keep)
    {
        var files = Directory.GetFiles(folder, pattern);
        Array.Sort(files, StringComparer.Ordinal);
        for (int i = 0; i < files.Length - keep; i++)
        {
            try { File.Delete(files[i]); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* tried again next start */ }
        }
    }
}
