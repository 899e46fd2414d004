/*
 * Reads what a game run left in its data directory, straight from the files and without the game's
 * own code. Events and Rows open the SQLite store, take the table names from Tables and query each
 * table in turn; Settings parses the settings file and lets Flatten turn it into dotted keys. A
 * file that does not exist counts as empty, not as a problem. Damage is reported differently:
 * Events returns it as text, Settings as null with a reason, and Rows lets the exception through.
 */
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Knockabout.Bench.Reliability;

/// <summary>Reads a data directory as the next start would: the event store's health and size, the saved settings.</summary>
public static class StoreCheck
{
    /// <summary>"ok" and the number of rows over every table, or the problem.</summary>
    public static (string Integrity, long Rows) Events(string dataDir)
    {
        var path = Path.Combine(dataDir, "events.db");
        if (!File.Exists(path)) return ("ok", 0);
        // A store that SQLite cannot read gives its message and -1 rows, which cannot be confused
        // with an empty store's 0.
        try
        {
            // Without pooling, disposing the connection really closes the file, so the caller can
            // delete the directory afterwards.
            using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false, DefaultTimeout = 10 }.ToString());
            c.Open();
            using var check = c.CreateCommand();
            // SQLite answers with the single row "ok" for a sound file, otherwise with one row per
            // problem, of which ExecuteScalar takes the first.
            check.CommandText = "PRAGMA integrity_check";
            var integrity = Convert.ToString(check.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) ?? "";
            long rows = 0;
            foreach (var t in Tables(c))
            {
                using var count = c.CreateCommand();
                // A table name cannot be a query parameter, so it is quoted, with quotes inside it
                // doubled.
                count.CommandText = $"SELECT COUNT(*) FROM \"{t.Replace("\"", "\"\"")}\"";
                rows += (long)count.ExecuteScalar()!;
            }
            return (integrity, rows);
        }
        catch (SqliteException e) { return (e.Message, -1); }
    }

    /// <summary>Every event row: its id and name, for the network checks.</summary>
    public static List<(string EventId, string Name, string Params, bool Sent)> Rows(string dataDir)
    {
        var result = new List<(string, string, string, bool)>();
        var path = Path.Combine(dataDir, "events.db");
        if (!File.Exists(path)) return result;
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false, Mode = SqliteOpenMode.ReadOnly }.ToString());
        c.Open();
        foreach (var t in Tables(c))
        {
            using var cmd = c.CreateCommand();
            // Every table in the store must have these four columns, or the query throws. Rows
            // come back in no promised order.
            cmd.CommandText = $"SELECT event_id, name, params, acknowledged FROM \"{t.Replace("\"", "\"\"")}\"";
            using var r = cmd.ExecuteReader();
            while (r.Read()) result.Add((r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3) != 0));
        }
        return result;
    }

    /// <summary>
    /// Leaves out SQLite's internal tables. The names are collected first, so this reader is closed
    /// before the callers query each table.
    /// </summary>
    private static List<string> Tables(SqliteConnection c)
    {
        var tables = new List<string>();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite_%'";
        using var r = cmd.ExecuteReader();
        while (r.Read()) tables.Add(r.GetString(0));
        return tables;
    }

    /// <summary>The saved settings as key → JSON text; null and the reason when they do not parse.</summary>
    public static Dictionary<string, string>? Settings(string dataDir, out string? problem)
    {
        problem = null;
        var path = Path.Combine(dataDir, "settings.json");
        // An empty map means nothing was saved yet; null is kept for a file that could not be read
        // or parsed.
        if (!File.Exists(path)) return new Dictionary<string, string>();
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var map = new Dictionary<string, string>(StringComparer.Ordinal);
            Flatten(doc.RootElement, "", map);
            return map;
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>
    /// Nested names are joined with dots: {"strings": {"a": "x"}} becomes the key strings.a with
    /// the value "x", quotes included. Arrays are stored whole as raw text, an empty object adds no
    /// key, and a repeated key keeps its last value.
    /// </summary>
    private static void Flatten(JsonElement e, string prefix, Dictionary<string, string> into)
    {
        if (e.ValueKind == JsonValueKind.Object)
            foreach (var m in e.EnumerateObject()) Flatten(m.Value, prefix.Length == 0 ? m.Name : prefix + "." + m.Name, into);
        else into[prefix] = e.GetRawText();
    }
}
