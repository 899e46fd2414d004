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
    /// <summary>The store's file in the data directory.</summary>
    public const string FileName = "events.db";
    internal static readonly EventService[] AllServices = { EventService.Analytics, EventService.Progression, EventService.Attribution };

    /// <summary>Opens (or creates) the store in <paramref name="dataDirectory"/> on its writer thread; the call itself returns at once.</summary>
    public EventStore(string dataDirectory)
    {
        Directory.CreateDirectory(dataDirectory);
        DatabasePath = Path.Combine(dataDirectory, FileName);
        // Opening, checking and repairing happen on the writer thread: a locked or damaged file
        // never holds up the game's start, and events reported meanwhile wait in memory.
        _writerThread = new Thread(WriterLoop) { IsBackground = true, Name = "event-store-writer" };
        _writerThread.Start();
    }

    /// <summary>The full path of the store's file.</summary>
    public string DatabasePath { get; }

    internal static string ConnectionString(string path, bool readOnly) => new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = readOnly ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWriteCreate,
        Pooling = false,
        DefaultTimeout = 1, // seconds of retrying a busy file per command; the writer waits between attempts itself
    }.ToString();

    // Short: the writer waits between attempts itself, and a reader gives way at once.
    private const int BusyTimeoutMs = 1000;

    internal static SqliteConnection Open(string path, bool readOnly)
    {
        var c = new SqliteConnection(ConnectionString(path, readOnly));
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = readOnly ? $"PRAGMA busy_timeout={BusyTimeoutMs};" : $"PRAGMA busy_timeout={BusyTimeoutMs}; PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL;";
        cmd.ExecuteNonQuery();
        return c;
    }

    internal static void CreateSchema(SqliteConnection c)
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
            if (_state == EventStoreState.Off)
            {
                _queued++;
                _dropped++;
                return pending.EventId;
            }
            if (_queue.Count >= MaxWaiting)
            {
                // The file has been unwritable for a long while: keep the newest, say so once.
                _queue.Dequeue();
                _dropped++;
                if (!_toldFull) Debug.LogWarning($"Event store: {MaxWaiting} events wait for {DatabasePath}; the oldest are being dropped.");
                _toldFull = true;
            }
            _queue.Enqueue(pending);
            _queued++;
            Monitor.PulseAll(_gate);
            return pending.EventId;
        }
    }

    /// <summary>Rows committed so far by this store.</summary>
    public long WrittenCount { get { lock (_gate) return _written; } }

    /// <summary>Rows given up on: reported while the store was off, or still unwritten at shutdown.</summary>
    public long DroppedCount { get { lock (_gate) return _dropped; } }

    /// <summary>Whether rows are reaching the file now.</summary>
    public EventStoreState State { get { lock (_gate) return _state; } }

    /// <summary>Where a damaged file was moved this session, if one was.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>Rows read back from a damaged file into the new one.</summary>
    public long SalvagedRows { get; private set; }

    /// <summary>Waits until every event queued before the call is committed. False on time-out.</summary>
    public bool Flush(TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(30));
        lock (_gate)
        {
            long target = _queued;
            while (_written + _dropped < target)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_gate, left);
            }
            return true;
        }
    }

    /// <summary>Lets the writer put in what is waiting, then stops it (waits up to 30 s).</summary>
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

/// <summary>Where the store's rows are going.</summary>
public enum EventStoreState
{
    /// <summary>Not open yet (the writer thread opens and checks it).</summary>
    Opening,
    /// <summary>Rows reach the file.</summary>
    Recording,
    /// <summary>The file is in use or cannot be written for now; rows wait in memory and go in once it can.</summary>
    Waiting,
    /// <summary>No store this session (the path cannot hold one); rows are not kept.</summary>
    Off,
}
