/*
 * Writes queued events to the SQLite file in a background loop, so that reporting an event need
 * not wait for the disk. WriterLoop opens and checks the database, moves rows from _queue into a
 * batch and commits them with WriteBatch. When an open or a write fails, Failed puts the batch
 * back and chooses between repairing the file, retrying later and ending the loop. _gate guards
 * the queue, the state and the counters; the connection and the batch belong to the loop and the
 * helpers it calls.
 */
using Microsoft.Data.Sqlite;

namespace Knockabout.Services;

public sealed partial class EventStore
{
    private readonly record struct PendingRow(EventService Service, string EventId, DateTime Utc, string Name, EventParameter[] Parameters);

    private const int MaxBatch = 256;
    /// <summary>Rows kept in memory while the file cannot be written (a few hours of play).</summary>
    private const int MaxWaiting = 50_000;
    /// <summary>A store damaged again right after its repair points at the disk, not the file: then stop.</summary>
    private const int MaxRepairs = 2;

    private readonly object _gate = new();
    // Room for a burst of events (a level's start, a second wave) while the writer is busy on the
    // database: growing the queue then allocated on the game thread mid-fight.
    private readonly Queue<PendingRow> _queue = new(MaxBatch * 4);
    private readonly Thread _writerThread;
    private long _queued;
    private DateTime _lastStamp;
    private long _written;
    private long _dropped;
    private bool _disposed;
    private bool _toldFull;
    private EventStoreState _state = EventStoreState.Opening;

    private void WriterLoop()
    {
        SqliteConnection? connection = null;
        var batch = new List<PendingRow>(MaxBatch);
        int failures = 0, repairs = 0;
        try
        {
            // Opening a directory fails with an error that does not count as damage, so without
            // this test it would be retried again and again.
            if (Directory.Exists(DatabasePath))
            {
                TurnOff($"Event store {DatabasePath} is a directory, not a database file; events are not recorded this session (remove or rename that directory to record them again).");
                return;
            }
            while (true)
            {
                // Open and check before the first event arrives, so damage is found at start.
                if (connection == null)
                {
                    try
                    {
                        connection = OpenChecked();
                        // Repair sets failures back to 0, so this is logged only after a passing
                        // failure such as a lock.
                        if (failures > 0) Debug.Log($"Event store: writing to {DatabasePath} again.");
                        failures = 0;
                        SetState(EventStoreState.Recording);
                    }
                    catch (Exception e) when (e is SqliteException or StoreDamaged)
                    {
                        if (!Failed(e, ref failures, ref repairs, batch)) return;
                        WaitBeforeRetry(failures);
                        continue;
                    }
                }
                lock (_gate)
                {
                    while (_queue.Count == 0 && !_disposed) Monitor.Wait(_gate);
                    // After disposal the loop still writes what is queued, and ends here only once
                    // the queue is empty.
                    if (_queue.Count == 0 && _disposed) return;
                    while (batch.Count < MaxBatch && _queue.Count > 0) batch.Add(_queue.Dequeue());
                }
                try
                {
                    WriteBatch(connection, batch);
                    lock (_gate)
                    {
                        _written += batch.Count;
                        Monitor.PulseAll(_gate);
                    }
                    // Cleared only after success; until then Failed can put the same rows back.
                    batch.Clear();
                }
                catch (Exception e) when (e is SqliteException or StoreDamaged)
                {
                    // The connection must be closed before Failed runs, since Repair moves the
                    // file. Opening it again also repeats the check.
                    connection.Dispose();
                    connection = null;
                    if (!Failed(e, ref failures, ref repairs, batch)) return;
                    WaitBeforeRetry(failures);
                }
            }
        }
        finally
        {
            connection?.Dispose();
            lock (_gate)
            {
                // Whatever is left now will not be written: count it, so nobody waits for it.
                _dropped += _queue.Count;
                _queue.Clear();
                Monitor.PulseAll(_gate);
            }
        }
    }

    /// <summary>Handles a failed open or write; false when the store has been turned off for the session.</summary>
    private bool Failed(Exception e, ref int failures, ref int repairs, List<PendingRow> batch)
    {
        // Comes first so that TurnOff, or the end of WriterLoop, counts these rows as dropped.
        Requeue(batch);
        if (e is StoreDamaged || e is SqliteException se && IsDamage(se))
        {
            // With MaxRepairs at 2, the first and second damage are repaired and the third turns
            // the store off. Successful writes do not reset the count.
            if (repairs++ >= MaxRepairs)
            {
                TurnOff($"Event store {DatabasePath} was damaged again after {MaxRepairs} repairs ({e.Message}); events are not recorded this session.");
                return false;
            }
            try
            {
                Repair(e.Message);
                // Makes WaitBeforeRetry return at once, so the new store is opened without delay.
                failures = 0;
                return true;
            }
            catch (Exception r) when (r is IOException or UnauthorizedAccessException or SqliteException)
            {
                TurnOff($"Event store {DatabasePath} is damaged ({e.Message}) and could not be replaced ({r.Message}); events are not recorded this session.");
                return false;
            }
        }
        // Locked by another process, a full disk, no permission: not damage. Keep the rows, wait, try again.
        failures++;
        if (failures == 1)
            Debug.LogWarning($"Event store: cannot write to {DatabasePath} for now ({e.Message}); events wait in memory and are written once it can be.");
        SetState(EventStoreState.Waiting);
        bool stopping;
        // Disposal alone does not end the retries: it also takes three failures with no successful
        // open between them.
        lock (_gate) stopping = _disposed && failures >= 3;
        if (stopping)
        {
            long left;
            lock (_gate) left = _queue.Count;
            Debug.LogError($"Event store: {left} events could not be written to {DatabasePath} before shutdown ({e.Message}).");
            return false;
        }
        return true;
    }

    /// <summary>
    /// Waits 250 ms after the first failure, 500 after the second, and 5,000 from the twentieth on.
    /// A pulse on _gate ends the wait early, and after disposal there is no wait, so the last tries
    /// follow at once.
    /// </summary>
    private void WaitBeforeRetry(int failures)
    {
        if (failures == 0) return;
        lock (_gate)
            if (!_disposed) Monitor.Wait(_gate, TimeSpan.FromMilliseconds(Math.Min(5000, 250 * failures)));
    }

    /// <summary>
    /// The low byte of a SQLite result code is its primary code, so an extended code such as 267
    /// (256 + 11) counts as 11.
    /// </summary>
    private static bool IsDamage(SqliteException e) => (e.SqliteErrorCode & 0xFF) is 11 /* CORRUPT */ or 26 /* NOTADB */;

    private sealed class StoreDamaged(string message) : Exception(message);

    /// <summary>Opens the file, creates the tables when new, and runs SQLite's quick check on it.</summary>
    private SqliteConnection OpenChecked()
    {
        var c = Open(DatabasePath, readOnly: false);
        try
        {
            CreateSchema(c);
            using var check = c.CreateCommand();
            // Stops at the first problem found; a file that passes gives the single text "ok".
            check.CommandText = "PRAGMA quick_check(1)";
            var result = Convert.ToString(check.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
            if (result != "ok") throw new StoreDamaged($"integrity check: {result}");
            return c;
        }
        catch
        {
            // The caller gets no connection to dispose, and one left open could still hold the
            // file when Repair moves it.
            c.Dispose();
            throw;
        }
    }

    /// <summary>
    /// A Queue cannot insert at the front, so it is rebuilt under one lock: batch A, B and waiting
    /// C give A, B, C, and no new event slips in between.
    /// </summary>
    private void Requeue(List<PendingRow> batch)
    {
        if (batch.Count == 0) return;
        lock (_gate)
        {
            // Back in front, in order.
            var rest = _queue.ToArray();
            _queue.Clear();
            foreach (var r in batch) _queue.Enqueue(r);
            foreach (var r in rest) _queue.Enqueue(r);
        }
        batch.Clear();
    }

    private void SetState(EventStoreState s)
    {
        lock (_gate) _state = s;
    }

    /// <summary>
    /// State and queue change under one lock, so no holder of _gate sees the store just turned off
    /// with rows still waiting. Each caller then ends WriterLoop.
    /// </summary>
    private void TurnOff(string why)
    {
        Debug.LogError(why);
        lock (_gate)
        {
            _state = EventStoreState.Off;
            _dropped += _queue.Count;
            _queue.Clear();
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>
    /// The batch is one transaction: an error before the commit rolls back its rows, so Requeue can
    /// put the whole batch back without part of it being stored.
    /// </summary>
    private static void WriteBatch(SqliteConnection c, List<PendingRow> batch)
    {
        using var tx = c.BeginTransaction();
        var commands = new Dictionary<EventService, SqliteCommand>();
        try
        {
            foreach (var row in batch)
            {
                // The table name is part of the SQL text, so each service gets its own prepared
                // command, reused for its other rows in the batch.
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
