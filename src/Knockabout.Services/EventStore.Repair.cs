/*
 * Replaces a damaged event database and rescues the rows that can still be read. Repair moves the
 * database and its side files away, creates an empty store under the old name, and has Salvage
 * copy rows table by table through Insert. The move must come before the new store is opened, or
 * the damaged file would be opened again. Salvage skips past errors in reading the damaged file,
 * but errors in writing the new one reach Repair's caller.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Knockabout.Services;

public sealed partial class EventStore
{
    /// <summary>
    /// Moves a damaged file aside (kept for inspection, with its journal), starts a fresh store in
    /// its place and copies into it every row that can still be read from the damaged one.
    /// </summary>
    private void Repair(string why)
    {
        // Pooled connections can keep the file open after they are disposed, and Windows may then
        // refuse to move it.
        SqliteConnection.ClearAllPools();
        var aside = DatabasePath + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (int n = 2; File.Exists(aside); n++) aside = DatabasePath + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + "-" + n;
        // SQLite finds the journal by the database's name plus a suffix, so they move together:
        // the old journal stays with its rows and does not end up beside the new database.
        foreach (var suffix in new[] { "", "-wal", "-shm" })
            if (File.Exists(DatabasePath + suffix)) File.Move(DatabasePath + suffix, aside + suffix);
        long saved;
        using (var fresh = Open(DatabasePath, readOnly: false))
        {
            CreateSchema(fresh);
            saved = Salvage(aside, fresh);
        }
        SetAsidePath = aside;
        SalvagedRows += saved;
        Debug.LogError($"Event store {DatabasePath} is damaged ({why}); kept it as {aside}, copied the {saved} events still readable into a new store, and recording goes on.");
    }

    private const int SalvageChunk = 512;
    // A read that fails skips this many ids past the damage and tries again, so rows beyond a bad page are kept.
    private const int SalvageSkip = 64;
    /// <summary>
    /// Failed reads allowed per table, in a row or not; with a skip of 64, at most 4,096 ids are
    /// passed over in one table.
    /// </summary>
    private const int SalvageMisses = 64;

    private static long Salvage(string damaged, SqliteConnection into)
    {
        SqliteConnection source;
        try
        {
            source = new SqliteConnection(ConnectionString(damaged, readOnly: true));
            source.Open();
        }
        catch (SqliteException) { return 0; }
        long saved = 0;
        using (source)
        {
            foreach (var s in AllServices)
            {
                var table = StoredEvent.TableOf(s);
                long last = 0;
                int misses = 0;
                while (misses < SalvageMisses)
                {
                    var rows = new List<object[]>(SalvageChunk);
                    bool failed = false;
                    try
                    {
                        using var cmd = source.CreateCommand();
                        cmd.CommandText = $"SELECT id, event_id, timestamp, name, params, acknowledged FROM {table} WHERE id > $last ORDER BY id LIMIT {SalvageChunk}";
                        cmd.Parameters.AddWithValue("$last", last);
                        using var r = cmd.ExecuteReader();
                        while (r.Read())
                        {
                            // Set before the other columns are read, so that a row failing on one
                            // of them is passed too.
                            last = r.GetInt64(0);
                            rows.Add(new object[] { r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetInt64(5) });
                        }
                    }
                    catch (Exception e) when (e is SqliteException or InvalidCastException or InvalidOperationException)
                    {
                        failed = true;
                    }
                    // Rows read before a failure are kept. If ids 513 to 700 came through and the
                    // read then failed, 188 rows are inserted, last goes from 700 to 764, and the
                    // next read starts at 765.
                    saved += Insert(into, table, rows);
                    if (failed) { last += SalvageSkip; misses++; }
                    else if (rows.Count < SalvageChunk) break;
                }
            }
        }
        return saved;
    }

    /// <summary>
    /// Counts rows stored, not rows offered: one skipped by OR IGNORE adds 0. Each array must
    /// follow the parameter order below, because values are copied by index.
    /// </summary>
    private static int Insert(SqliteConnection c, string table, List<object[]> rows)
    {
        if (rows.Count == 0) return 0;
        using var tx = c.BeginTransaction();
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = $"INSERT OR IGNORE INTO {table} (event_id, timestamp, name, params, acknowledged) VALUES ($id, $ts, $name, $params, $ack)";
        var ps = new[] { cmd.Parameters.Add("$id", SqliteType.Text), cmd.Parameters.Add("$ts", SqliteType.Text), cmd.Parameters.Add("$name", SqliteType.Text), cmd.Parameters.Add("$params", SqliteType.Text), cmd.Parameters.Add("$ack", SqliteType.Integer) };
        int n = 0;
        foreach (var row in rows)
        {
            for (int i = 0; i < ps.Length; i++) ps[i].Value = row[i];
            n += cmd.ExecuteNonQuery();
        }
        tx.Commit();
        return n;
    }
}
