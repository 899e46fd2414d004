using Microsoft.Data.Sqlite;

namespace Knockabout.Services;

public sealed partial class EventStore
{
    private readonly record struct PendingRow(EventService Service, string EventId, DateTime Utc, string Name, EventParameter[] Parameters);

    private const int MaxBatch = 256;

    private readonly object _gate = new();
    // Room for a burst of events (a level's start, a second wave) while the writer is busy on the
    // database: growing the queue then allocated on the game thread mid-fight.
    private readonly Queue<PendingRow> _queue = new(MaxBatch * 4);
    private readonly Thread _writerThread;
    private long _queued;
    private DateTime _lastStamp;
    private long _written;
    private bool _disposed;

    private void WriterLoop()
    {
        SqliteConnection? connection = null;
        var batch = new List<PendingRow>(MaxBatch);
        int failures = 0;
        try
        {
            while (true)
            {
                lock (_gate)
                {
                    while (_queue.Count == 0 && !_disposed) Monitor.Wait(_gate);
                    if (_queue.Count == 0 && _disposed) return;
                    while (batch.Count < MaxBatch && _queue.Count > 0) batch.Add(_queue.Dequeue());
                }
                try
                {
                    connection ??= Open(DatabasePath, readOnly: false);
                    WriteBatch(connection, batch);
                    failures = 0;
                    lock (_gate)
                    {
                        _written += batch.Count;
                        Monitor.PulseAll(_gate);
                    }
                    batch.Clear();
                }
                catch (SqliteException e)
                {
                    // Keep the rows and try again: a locked or briefly full disk must not lose events.
                    failures++;
                    Debug.LogError($"Event store: could not write {batch.Count} events to {DatabasePath} ({e.Message}); retrying.");
                    connection?.Dispose();
                    connection = null;
                    bool giveUp;
                    lock (_gate) giveUp = _disposed && failures >= 3;
                    if (giveUp)
                    {
                        Debug.LogError($"Event store: {batch.Count} events could not be written before shutdown.");
                        lock (_gate) { _written += batch.Count; Monitor.PulseAll(_gate); }
                        batch.Clear();
                        continue;
                    }
                    lock (_gate)
                    {
                        // Put them back in front, in order.
                        var rest = _queue.ToArray();
                        _queue.Clear();
                        foreach (var r in batch) _queue.Enqueue(r);
                        foreach (var r in rest) _queue.Enqueue(r);
                    }
                    batch.Clear();
                    Thread.Sleep(Math.Min(5000, 250 * failures));
                }
            }
        }
        finally
        {
            connection?.Dispose();
        }
    }

    private static void WriteBatch(SqliteConnection c, List<PendingRow> batch)
    {
        using var tx = c.BeginTransaction();
        var commands = new Dictionary<EventService, SqliteCommand>();
        try
        {
            foreach (var row in batch)
            {
                if (!commands.TryGetValue(row.Service, out var cmd))
                {
                    cmd = c.CreateCommand();
                    cmd.Transaction = tx;
                    cmd.CommandText = $"INSERT OR IGNORE INTO {StoredEvent.TableOf(row.Service)} (event_id, timestamp, name, params) VALUES ($id, $ts, $name, $params)";
                    cmd.Parameters.Add("$id", SqliteType.Text);
                    cmd.Parameters.Add("$ts", SqliteType.Text);
                    cmd.Parameters.Add("$name", SqliteType.Text);
                    cmd.Parameters.Add("$params", SqliteType.Text);
                    cmd.Prepare();
                    commands[row.Service] = cmd;
                }
                cmd.Parameters[0].Value = row.EventId;
                cmd.Parameters[1].Value = StoredEvent.TimestampText(row.Utc);
                cmd.Parameters[2].Value = row.Name;
                cmd.Parameters[3].Value = ParameterJson.ToJson(row.Parameters);
                cmd.ExecuteNonQuery();
            }
            tx.Commit();
        }
        finally
        {
            foreach (var cmd in commands.Values) cmd.Dispose();
        }
    }
}
