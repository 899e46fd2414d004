/*
 * Reads recorded events back, for a printed dump of the latest rows and for an uploader that
 * fetches unacknowledged rows and marks them afterwards. Both reads go through ReadEach, which
 * takes up to the limit from each service's table; the merged list is then sorted with ByTime and
 * trimmed to the limit. ReadLast opens its own read-only connection, while the uploader's methods
 * use one passed in by the caller.
 */
using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Knockabout.Services;

public sealed partial class EventStore
{
    /// <summary>How many rows <c>--dump-events</c> prints when it is not told.</summary>
    public const int DefaultDumpCount = 20;

    /// <summary>The last <paramref name="count"/> rows over all services, oldest first.</summary>
    public static List<StoredEvent> ReadLast(string dataDirectory, int count)
    {
        var path = Path.Combine(dataDirectory, FileName);
        var result = new List<StoredEvent>();
        // A count of zero or less must stop here, because SQLite reads a negative LIMIT as no
        // limit. A missing file gives an empty list, not an error.
        if (!File.Exists(path) || count <= 0) return result;
        using var c = Open(path, readOnly: true);
        // One table may hold the whole answer, so each is asked for count rows: with a count of 20
        // and two full tables, 40 rows are read and sorted, and the 20 oldest are cut off the
        // front.
        ReadEach(c, "", "id DESC", count, result);
        // Append order within a table is id order; across tables the timestamps interleave them.
        result.Sort(ByTime);
        if (result.Count > count) result.RemoveRange(0, result.Count - count);
        return result;
    }

    /// <summary>Up to <paramref name="limit"/> rows of each table; the clauses are fixed text, never outside input.</summary>
    private static void ReadEach(SqliteConnection c, string where, string order, int limit, List<StoredEvent> into)
    {
        foreach (var s in AllServices)
        {
            using var cmd = c.CreateCommand();
            // A table name cannot be a bound parameter, so it goes into the text. ReadRow relies
            // on this column order.
            cmd.CommandText = $"SELECT id, event_id, timestamp, name, params, acknowledged FROM {StoredEvent.TableOf(s)} {where} ORDER BY {order} LIMIT $n";
            cmd.Parameters.AddWithValue("$n", limit);
            using var r = cmd.ExecuteReader();
            while (r.Read()) into.Add(ReadRow(r, s));
        }
    }

    /// <summary>
    /// List.Sort is not stable, so equal times need a fixed tie-break: service first, since ids are
    /// comparable only within one table, then id.
    /// </summary>
    private static int ByTime(StoredEvent a, StoredEvent b) =>
        a.Utc != b.Utc ? a.Utc.CompareTo(b.Utc) : a.Service != b.Service ? a.Service.CompareTo(b.Service) : a.Id.CompareTo(b.Id);

    internal static StoredEvent ReadRow(SqliteDataReader r, EventService s) => new(
        r.GetInt64(0), r.GetString(1), s,
        DateTime.ParseExact(r.GetString(2), StoredEvent.TimestampFormat, CultureInfo.InvariantCulture,
            DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal),
        r.GetString(3), ParameterJson.Parse(r.GetString(4)), r.GetInt64(5) != 0);

    /// <summary>Prints the last rows as a table (the desktop's --dump-events).</summary>
    public static void Dump(string dataDirectory, int count, TextWriter output)
    {
        var path = Path.Combine(dataDirectory, FileName);
        // File.Exists is false for a directory, so without this test the next one would say that
        // the path does not exist.
        if (Directory.Exists(path))
        {
            output.WriteLine($"{path} is a directory, not an event store: no events are recorded while it is there.");
            return;
        }
        if (!File.Exists(path))
        {
            output.WriteLine($"No events recorded yet ({path} does not exist).");
            return;
        }
        List<StoredEvent> rows;
        try { rows = ReadLast(dataDirectory, count); }
        catch (SqliteException e)
        {
            output.WriteLine($"Could not read {path}: {e.Message}");
            return;
        }
        output.WriteLine($"Last {rows.Count} event(s) in {path}:");
        var lines = new List<string[]> { new[] { "time (UTC)", "service", "#", "name", "parameters", "sent" } };
        foreach (var e in rows)
            lines.Add(new[]
            {
                e.Utc.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture), StoredEvent.TableOf(e.Service),
                e.Id.ToString(CultureInfo.InvariantCulture), e.Name, FormatParameters(e.Parameters), e.Acknowledged ? "yes" : "",
            });
        // The heading is the first entry of lines, so it sets the column count and takes part in
        // the widths.
        var widths = new int[lines[0].Length];
        foreach (var l in lines)
            for (int i = 0; i < l.Length; i++) widths[i] = Math.Max(widths[i], l[i].Length);
        foreach (var l in lines)
        {
            var sb = new StringBuilder();
            for (int i = 0; i < l.Length; i++)
            {
                if (i > 0) sb.Append("  ");
                sb.Append(i == l.Length - 1 ? l[i] : l[i].PadRight(widths[i]));
            }
            output.WriteLine(sb.ToString().TrimEnd());
        }
    }

    /// <summary>The parameters as one line of name=value pairs, for the dump.</summary>
    public static string FormatParameters(IReadOnlyList<EventParameter> ps)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < ps.Count; i++)
        {
            if (i > 0) sb.Append(' ');
            sb.Append(ps[i].ToString());
        }
        return sb.ToString();
    }

    // ---- for the uploader --------------------------------------------------------------------

    internal static List<StoredEvent> ReadUnacknowledged(SqliteConnection c, int max)
    {
        // ReadEach takes the lowest ids of each table here, so the surplus is cut from the end and
        // the oldest rows stay.
        var result = new List<StoredEvent>();
        ReadEach(c, "WHERE acknowledged = 0", "id", max, result);
        result.Sort(ByTime);
        if (result.Count > max) result.RemoveRange(max, result.Count - max);
        return result;
    }

    /// <summary>
    /// Rows are matched by event_id, not id, because Repair copies rows without their ids. One
    /// transaction covers the tables, so a failure before the commit leaves the rows unmarked and
    /// they can be read for upload again.
    /// </summary>
    internal static void MarkAcknowledged(SqliteConnection c, IReadOnlyList<StoredEvent> rows)
    {
        using var tx = c.BeginTransaction();
        foreach (var s in AllServices)
        {
            using var cmd = c.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = $"UPDATE {StoredEvent.TableOf(s)} SET acknowledged = 1 WHERE event_id = $id";
            var p = cmd.Parameters.Add("$id", SqliteType.Text);
            foreach (var row in rows)
            {
                if (row.Service != s) continue;
                p.Value = row.EventId;
                cmd.ExecuteNonQuery();
            }
        }
        tx.Commit();
    }
}
