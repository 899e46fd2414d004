using Microsoft.Data.Sqlite;

namespace Knockabout.Services;

/// <summary>
/// The local record of everything the game reported: one SQLite database in the data directory,
/// one table per service, each row with its id, a stable event id, a UTC timestamp, the name and
/// the ordered typed parameters. <see cref="Append"/> returns at once; a background writer commits
/// in batches (WAL, full sync), so a row survives the process being killed once it is written.
/// </summary>
public sealed partial class EventStore : IDisposable
{
    public const string FileName = "events.db";
    internal static readonly EventService[] AllServices = { EventService.Analytics, EventService.Progression, EventService.Attribution };

    public EventStore(string dataDirectory)
    {
        Directory.CreateDirectory(dataDirectory);
        DatabasePath = Path.Combine(dataDirectory, FileName);
        try
        {
            using var c = Open(DatabasePath, readOnly: false);
            CreateSchema(c);
        }
        catch (SqliteException e)
        {
            // A damaged file must not stop the game: keep it for inspection and start a fresh one.
            var aside = DatabasePath + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
            Debug.LogError($"Event store {DatabasePath} could not be opened ({e.Message}); moved to {aside}, starting a new one.");
            SqliteConnection.ClearAllPools();
            foreach (var suffix in new[] { "", "-wal", "-shm" })
                if (File.Exists(DatabasePath + suffix)) File.Move(DatabasePath + suffix, aside + suffix);
            using var c = Open(DatabasePath, readOnly: false);
            CreateSchema(c);
        }
        _writerThread = new Thread(WriterLoop) { IsBackground = true, Name = "event-store-writer" };
        _writerThread.Start();
    }

    public string DatabasePath { get; }

    internal static string ConnectionString(string path, bool readOnly) => new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = readOnly ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWriteCreate,
        Pooling = false,
        DefaultTimeout = 10,
    }.ToString();

    internal static SqliteConnection Open(string path, bool readOnly)
    {
        var c = new SqliteConnection(ConnectionString(path, readOnly));
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = readOnly ? "PRAGMA busy_timeout=10000;" : "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL; PRAGMA busy_timeout=10000;";
        cmd.ExecuteNonQuery();
        return c;
    }

    private static void CreateSchema(SqliteConnection c)
    {
        using var tx = c.BeginTransaction();
        foreach (var s in AllServices)
        {
            var t = StoredEvent.TableOf(s);
            using var cmd = c.CreateCommand();
            cmd.Transaction = tx;
            // Table names come from the enum above, never from outside input.
            cmd.CommandText = $"""
                CREATE TABLE IF NOT EXISTS {t} (
                    id INTEGER PRIMARY KEY AUTOINCREMENT,
                    event_id TEXT NOT NULL UNIQUE,
                    timestamp TEXT NOT NULL,
                    name TEXT NOT NULL,
                    params TEXT NOT NULL,
                    acknowledged INTEGER NOT NULL DEFAULT 0
                );
                CREATE INDEX IF NOT EXISTS {t}_unacknowledged ON {t}(acknowledged, id);
                """;
            cmd.ExecuteNonQuery();
        }
        tx.Commit();
    }

    /// <summary>Queues one event for writing and returns its stable event id at once.</summary>
    public string Append(EventService service, string name, EventParameter[] parameters)
    {
        lock (_gate)
        {
            // Strictly increasing timestamps (1 µs apart at least) order rows across the tables.
            var now = DateTime.UtcNow;
            now = new DateTime(now.Ticks - now.Ticks % 10, DateTimeKind.Utc);
            if (now <= _lastStamp) now = _lastStamp.AddTicks(10);
            _lastStamp = now;
            var pending = new PendingRow(service, Guid.CreateVersion7().ToString(), now, name, parameters);
            if (_disposed)
            {
                Debug.LogWarning($"Event '{name}' reported after the event store closed; not recorded.");
                return pending.EventId;
            }
            _queue.Enqueue(pending);
            _queued++;
            Monitor.PulseAll(_gate);
            return pending.EventId;
        }
    }

    /// <summary>Rows committed so far by this store.</summary>
    public long WrittenCount { get { lock (_gate) return _written; } }

    /// <summary>Waits until every event queued before the call is committed. False on time-out.</summary>
    public bool Flush(TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(30));
        lock (_gate)
        {
            long target = _queued;
            while (_written < target)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_gate, left);
            }
            return true;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            Monitor.PulseAll(_gate);
        }
        _writerThread.Join(TimeSpan.FromSeconds(30));
    }
}
