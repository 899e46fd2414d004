using System.Globalization;
using System.Text;

namespace Knockabout.Services;

/// <summary>Crash reporting as the game sees it.</summary>
public interface ICrashReporting
{
    /// <summary>When set, an uncaught exception writes a crash report and ends the process with a non-zero status.</summary>
    bool ReportUncaughtExceptionsAsFatal { get; set; }
}

/// <summary>
/// Local crash reporting: a report (time, exception, recent log lines) in the data directory's
/// "crashes" folder. The player sees one plain line naming the file, never the stack trace.
/// </summary>
public sealed class CrashReporter : ICrashReporting
{
    /// <summary>The process's exit status after a fatal crash report.</summary>
    public const int FatalExitCode = 70;

    private readonly string _directory;
    private bool _fatal;
    private int _reporting;

    /// <summary>Reports go to the "crashes" folder of <paramref name="dataDirectory"/>.</summary>
    public CrashReporter(string dataDirectory) => _directory = Path.Combine(dataDirectory, "crashes");

    /// <summary>The reporter that currently treats uncaught exceptions as fatal, if any (the host's last-resort handler asks it).</summary>
    public static CrashReporter? FatalReporter { get; private set; }

    /// <summary>Runs before a fatal exit (flush the event store, …).</summary>
    public event Action? BeforeExit;

    /// <summary>
    /// Called with the report's path before its text is written: puts something beside it (the
    /// session's replay) and returns the line the report gives it, or null. A failure costs only that line.
    /// </summary>
    public Func<string, string?>? Attach { get; set; }

    /// <summary>Replaced in tests; ends the process by default.</summary>
    public Action<int> Exit { get; set; } = Environment.Exit;

    /// <inheritdoc/>
    public bool ReportUncaughtExceptionsAsFatal
    {
        get => _fatal;
        set
        {
            if (_fatal == value) return;
            _fatal = value;
            if (value)
            {
                AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
                FatalReporter = this;
            }
            else
            {
                AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
                if (FatalReporter == this) FatalReporter = null;
            }
        }
    }

    private void OnUnhandled(object? sender, UnhandledExceptionEventArgs e) =>
        Fatal(e.ExceptionObject as Exception ?? new Exception(e.ExceptionObject?.ToString() ?? "unknown error"));

    /// <summary>Writes the report, tells the player where it is and ends the process with <see cref="FatalExitCode"/>.</summary>
    public void Fatal(Exception exception)
    {
        if (Interlocked.Exchange(ref _reporting, 1) == 1) return;
        string? path = null;
        try { path = Write(exception); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        try { BeforeExit?.Invoke(); }
        catch (Exception) { /* the report is what matters now */ }
        Console.Error.WriteLine(path == null
            ? "Knockabout stopped after an unexpected error."
            : $"Knockabout stopped after an unexpected error. A crash report was written to {path}");
        Exit(FatalExitCode);
    }

    /// <summary>Writes one crash report and returns its path.</summary>
    public string Write(Exception exception)
    {
        Directory.CreateDirectory(_directory);
        var now = DateTime.UtcNow;
        var path = Path.Combine(_directory, $"crash-{now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture)}.txt");
        var sb = new StringBuilder();
        sb.AppendLine("Knockabout crash report");
        sb.AppendLine($"time (UTC): {now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)}");
        sb.AppendLine($"runtime: {Environment.Version} on {System.Runtime.InteropServices.RuntimeInformation.OSDescription}");
        sb.AppendLine();
        sb.AppendLine("exception:");
        sb.AppendLine(exception.ToString());
        sb.AppendLine();
        string? attached = null;
        try { attached = Attach?.Invoke(path); }
        catch (Exception e) { attached = $"attachment failed: {e.Message}"; }
        if (attached != null)
        {
            sb.AppendLine(attached);
            sb.AppendLine();
        }
        sb.AppendLine("recent log lines:");
        foreach (var line in Debug.RecentLines()) sb.AppendLine(line);
        File.WriteAllText(path, sb.ToString());
        return path;
    }
}
