namespace Knockabout.Platform;

/// <summary>How much a log line matters.</summary>
public enum LogLevel
{
    /// <summary>What happened, for following a run.</summary>
    Info,
    /// <summary>Something off that the game works round.</summary>
    Warning,
    /// <summary>Something wrong: bad input, a failure.</summary>
    Error,
}

/// <summary>One line of the debug log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, string? Context, DateTime Utc);

/// <summary>Where log lines go (the console, a file).</summary>
public interface ILogSink
{
    /// <summary>Takes one line; called under the log's lock, from any thread.</summary>
    void Write(in LogEntry entry);
}

/// <summary>
/// The debug log. Lines go to the global sinks (console, file) and to any capture open on the
/// calling thread (tests assert exact lines through <see cref="LogCapture"/>).
/// </summary>
public static class Debug
{
    private static readonly List<ILogSink> Sinks = new();
    private static readonly object Gate = new();
    private static readonly RecentLines Recent = new(200);

    [ThreadStatic] private static List<LogCapture>? _captures;

    /// <summary>Sends every later line to <paramref name="sink"/> as well.</summary>
    public static void AddSink(ILogSink sink) { lock (Gate) Sinks.Add(sink); }
    /// <summary>Stops sending lines to <paramref name="sink"/>.</summary>
    public static void RemoveSink(ILogSink sink) { lock (Gate) Sinks.Remove(sink); }

    /// <summary>The last lines logged anywhere (crash reports carry them).</summary>
    public static string[] RecentLines() => Recent.Snapshot();

    /// <summary>An information line; <paramref name="context"/>'s name is added in brackets.</summary>
    public static void Log(object? message, EngineObject? context = null) => Write(LogLevel.Info, message, context);
    /// <summary>A warning line.</summary>
    public static void LogWarning(object? message, EngineObject? context = null) => Write(LogLevel.Warning, message, context);
    /// <summary>An error line.</summary>
    public static void LogError(object? message, EngineObject? context = null) => Write(LogLevel.Error, message, context);
    /// <summary>An error line with the exception and its stack (for the log file, never a player's screen).</summary>
    public static void LogException(Exception e, EngineObject? context = null) => Write(LogLevel.Error, e.ToString(), context);

    private static void Write(LogLevel level, object? message, EngineObject? context)
    {
        var entry = new LogEntry(level, message?.ToString() ?? "Null", context is null ? null : context.Name, DateTime.UtcNow);
        Recent.Add(entry);
        var caps = _captures;
        if (caps != null)
            for (int i = 0; i < caps.Count; i++) caps[i].Add(entry);
        lock (Gate)
        {
            for (int i = 0; i < Sinks.Count; i++)
            {
                try { Sinks[i].Write(entry); }
                catch (IOException) { /* a full disk must not take the game down */ }
            }
        }
    }

    internal static void Attach(LogCapture c) => (_captures ??= new()).Add(c);
    internal static void Detach(LogCapture c) => _captures?.Remove(c);

    /// <summary>The console's form of a line: "HH:mm:ss.fff LEVEL message (context)".</summary>
    public static string Format(in LogEntry e)
    {
        var lvl = e.Level switch { LogLevel.Warning => "WARN ", LogLevel.Error => "ERROR", _ => "INFO " };
        return e.Context is null ? $"{e.Utc:HH:mm:ss.fff} {lvl} {e.Message}" : $"{e.Utc:HH:mm:ss.fff} {lvl} {e.Message} ({e.Context})";
    }
}

/// <summary>Collects the lines logged on this thread while open.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> _entries = new();

    /// <summary>Starts collecting this thread's lines.</summary>
    public LogCapture() => Debug.Attach(this);

    /// <summary>The lines so far.</summary>
    public IReadOnlyList<LogEntry> Entries => _entries;
    /// <summary>Their messages.</summary>
    public IEnumerable<string> Messages => _entries.Select(e => e.Message);
    /// <summary>The messages of one level.</summary>
    public IEnumerable<string> Of(LogLevel level) => _entries.Where(e => e.Level == level).Select(e => e.Message);

    internal void Add(in LogEntry e) { lock (_entries) _entries.Add(e); }

    /// <summary>Forgets the lines so far.</summary>
    public void Clear() { lock (_entries) _entries.Clear(); }

    /// <summary>Stops collecting.</summary>
    public void Dispose() => Debug.Detach(this);
}

/// <summary>Writes lines to the console: information to standard output, warnings and errors to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    /// <summary>Lines below this level are left out.</summary>
    public LogLevel MinimumLevel { get; init; } = LogLevel.Info;
    /// <summary>Information lines go to standard error too (standard output is kept for a result).</summary>
    public bool InfoToStandardError { get; init; }
    /// <inheritdoc/>
    public void Write(in LogEntry e)
    {
        if (e.Level < MinimumLevel) return;
        var w = e.Level == LogLevel.Info && !InfoToStandardError ? Console.Out : Console.Error;
        w.WriteLine(Debug.Format(e));
    }
}

/// <summary>
/// Appends lines to a log file (created with its folder on first write). One line per entry:
/// <c>2026-12-23T01:15:00.123Z WARN  message (context)</c>; further lines of a multi-line
/// message follow indented by four spaces, so every line that does not start with a space
/// begins an entry.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;
    // Lines wait here for the writer thread, so logging mid-fight never waits for the disk.
    // Errors are written at once (with what waits before them): a crash must not lose its cause.
    // Room for a burst (a weapon logs every contact) while the writer is busy, so the queue does not
    // grow on the game thread mid-fight. (The occasional ~98 KB jump of a fight's allocation count
    // is not this queue: it shows in unrelated places and no allocation event comes with it.)
    private readonly Queue<LogEntry> _queue = new(QueueRoom);
    private const int QueueRoom = 4096;
    private readonly object _gate = new();
    private readonly object _fileGate = new();
    private readonly Thread _thread;
    private bool _closed;

    /// <summary>A sink appending to <paramref name="path"/>, with its own writer thread.</summary>
    public FileLogSink(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        _writer = new StreamWriter(new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite));
        _thread = new Thread(WriterLoop) { IsBackground = true, Name = "log file writer" };
        _thread.Start();
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
    }

    /// <summary>The full path of the file.</summary>
    public string Path { get; }
    /// <summary>Lines below this level are left out.</summary>
    public LogLevel MinimumLevel { get; init; } = LogLevel.Info;

    /// <inheritdoc/>
    public void Write(in LogEntry e)
    {
        if (e.Level < MinimumLevel) return;
        if (e.Level != LogLevel.Error)
        {
            lock (_gate)
            {
                if (_closed) return;
                _queue.Enqueue(e);
                Monitor.Pulse(_gate);
            }
            return;
        }
        var batch = new List<LogEntry>();
        lock (_gate)
        {
            if (_closed) return;
            _queue.Enqueue(e);
            TakeLocked(batch);
        }
        try { WriteBatch(batch); }
        finally { Monitor.Exit(_fileGate); }
    }

    // Under _gate: moves what waits into the batch and takes the file in queue order (released by the caller).
    private void TakeLocked(List<LogEntry> batch)
    {
        while (_queue.Count > 0) batch.Add(_queue.Dequeue());
        Monitor.Enter(_fileGate);
    }

    // Holding _fileGate.
    private void WriteBatch(List<LogEntry> batch)
    {
        if (batch.Count == 0) return;
        try
        {
            foreach (var entry in batch) _writer.WriteLine(FormatLine(entry));
            _writer.Flush();
        }
        catch (IOException) { /* a full disk must not take the game down */ }
        catch (ObjectDisposedException) { }
        batch.Clear();
    }

    private void WriterLoop()
    {
        var batch = new List<LogEntry>(64);
        while (true)
        {
            bool closed;
            lock (_gate)
            {
                while (_queue.Count == 0 && !_closed) Monitor.Wait(_gate);
                closed = _closed;
                TakeLocked(batch);
            }
            try { WriteBatch(batch); }
            finally { Monitor.Exit(_fileGate); }
            if (closed) return;
        }
    }

    private void Drain()
    {
        var batch = new List<LogEntry>();
        lock (_gate) TakeLocked(batch);
        try { WriteBatch(batch); }
        finally { Monitor.Exit(_fileGate); }
    }

    private void OnProcessExit(object? sender, EventArgs e) => Drain();

    /// <summary>The file's form of a line (UTC time, level, message, context; further lines indented).</summary>
    public static string FormatLine(in LogEntry e)
    {
        var lvl = e.Level switch { LogLevel.Warning => "WARN ", LogLevel.Error => "ERROR", _ => "INFO " };
        var msg = e.Message.Contains('\n') ? e.Message.Replace("\r\n", "\n").Replace("\n", "\n    ") : e.Message;
        var time = e.Utc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture);
        return e.Context is null ? $"{time} {lvl} {msg}" : $"{time} {lvl} {msg} ({e.Context})";
    }

    /// <summary>
    /// Starts a log file for this run in the data directory's <c>logs/</c> folder
    /// (<c>knockabout-&lt;UTC time&gt;.log</c>), keeps the newest <paramref name="keep"/> files
    /// and adds the sink to the debug log. Dispose it (or call <see cref="Debug.RemoveSink"/>) at exit.
    /// </summary>
    public static FileLogSink StartInDataDirectory(string? dataDirectory = null, int keep = 10)
    {
        var dir = System.IO.Path.Combine(dataDirectory ?? DataDirectory.Path, "logs");
        Directory.CreateDirectory(dir);
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        var path = System.IO.Path.Combine(dir, $"knockabout-{stamp}.log");
        for (int n = 1; File.Exists(path); n++) path = System.IO.Path.Combine(dir, $"knockabout-{stamp}-{n}.log");
        var sink = new FileLogSink(path);
        Prune(dir, keep, path);
        Debug.AddSink(sink);
        return sink;
    }

    private static void Prune(string dir, int keep, string current)
    {
        var old = new DirectoryInfo(dir).GetFiles("knockabout-*.log")
            .Where(f => f.FullName != current)
            .OrderByDescending(f => f.Name, StringComparer.Ordinal)
            .Skip(Math.Max(0, keep - 1));
        foreach (var f in old)
        {
            try { f.Delete(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>Leaves the log, writes what waits and closes the file.</summary>
    public void Dispose()
    {
        Debug.RemoveSink(this);
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
        lock (_gate)
        {
            if (_closed) return;
            _closed = true;
            Monitor.PulseAll(_gate);
        }
        // The writer takes what is left, then stops.
        _thread.Join();
        lock (_fileGate) _writer.Dispose();
    }
}

internal sealed class RecentLines
{
    // Entries, not text: a line is only formatted when a crash report asks for the recent ones.
    private readonly LogEntry[] _ring;
    private int _next;
    private int _count;

    public RecentLines(int size) => _ring = new LogEntry[size];

    public void Add(in LogEntry e)
    {
        lock (_ring)
        {
            _ring[_next] = e;
            _next = (_next + 1) % _ring.Length;
            if (_count < _ring.Length) _count++;
        }
    }

    public string[] Snapshot()
    {
        lock (_ring)
        {
            var r = new string[_count];
            for (int i = 0; i < _count; i++) r[i] = Debug.Format(_ring[(_next - _count + i + _ring.Length) % _ring.Length]);
            return r;
        }
    }
}
