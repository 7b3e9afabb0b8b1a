/*
 * Holds the event queue between AnalyticsSdk, which appends, and EventUploader, which reads the
 * oldest rows and then removes them or sets them aside. The constructor opens or creates the file;
 * waiting events live in the events table, refused ones in refused, and meta keeps key and value
 * pairs. The instance methods share one connection, and the gate lets only one of them use it at a
 * time.
 */
using Microsoft.Data.Sqlite;

namespace FrostMasks.Platform.Analytics;

/// <summary>Events kept in a SQLite file until the intake has acknowledged them, so a crash or a dead
/// network loses nothing. A file that is not a database is moved aside with a log line and a new one begun.</summary>
public sealed class LocalEventStore : IDisposable
{
    private const int SqliteNotADatabase = 26;
    private readonly object gate = new();
    private readonly SqliteConnection connection;

    public LocalEventStore(string databasePath, Action<string>? log = null)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(databasePath));
        if (folder is not null) Directory.CreateDirectory(folder);
        try
        {
            connection = OpenAndPrepare(databasePath);
        }
        catch (SqliteException e) when (e.SqliteErrorCode == SqliteNotADatabase)
        {
            // The UTC time in the name gives a file set aside later its own name; within the same
            // second File.Move would throw instead of overwriting.
            var aside = databasePath + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
            // OpenAndPrepare has already disposed its own connection; this closes idle pooled ones
            // elsewhere in the process, since an open handle can block the move on Windows.
            SqliteConnection.ClearAllPools();
            File.Move(databasePath, aside);
            log?.Invoke($"analytics: event store {databasePath} was unreadable ({e.Message}); moved to {aside}, starting a new one");
            connection = OpenAndPrepare(databasePath);
        }
    }

    private static SqliteConnection OpenAndPrepare(string path)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        try
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // IF NOT EXISTS lets this run at every start without touching stored rows, and seq
            // records the order of insertion. A file that is not a database may open without error
            // and fail only here, when SQLite first reads it.
            cmd.CommandText = """
                PRAGMA journal_mode=WAL;
                PRAGMA busy_timeout=5000;
                CREATE TABLE IF NOT EXISTS events (
                  seq INTEGER PRIMARY KEY AUTOINCREMENT, id TEXT NOT NULL UNIQUE,
                  name TEXT NOT NULL, time TEXT NOT NULL, params TEXT);
                CREATE TABLE IF NOT EXISTS refused (id TEXT PRIMARY KEY, name TEXT NOT NULL, time TEXT NOT NULL, params TEXT);
                CREATE TABLE IF NOT EXISTS meta (key TEXT PRIMARY KEY, value TEXT NOT NULL);
                """;
            cmd.ExecuteNonQuery();
            return c;
        }
        catch
        {
            // Without this the open handle would outlive the failure and could keep the
            // constructor from moving the file.
            c.Dispose();
            throw;
        }
    }

    public StoredEvent Append(string name, string? paramsJson, DateTime utcTime)
    {
        // The id also identifies the event outside the store: the uploader sends it and removes
        // rows by it.
        var e = new StoredEvent(Guid.NewGuid().ToString("N"), name, utcTime.ToString("O"), paramsJson);
        lock (gate)
        {
            using var cmd = connection.CreateCommand();
            cmd.CommandText = "INSERT INTO events (id, name, time, params) VALUES ($id, $name, $time, $params)";
            cmd.Parameters.AddWithValue("$id", e.Id);
            cmd.Parameters.AddWithValue("$name", e.Name);
            cmd.Parameters.AddWithValue("$time", e.Time);
            // A plain null is not accepted as a parameter value; DBNull writes SQL NULL, which
            // Oldest reads back as null.
            cmd.Parameters.AddWithValue("$params", (object?)e.ParamsJson ?? DBNull.Value);
            cmd.ExecuteNonQuery();
        }
        return e;
    }

    /// <summary>The oldest waiting events, at most <paramref name="max"/>.</summary>
    public IReadOnlyList<StoredEvent> Oldest(int max)
    {
        lock (gate)
        {
            using var cmd = connection.CreateCommand();
            // Ordered by seq rather than time, so a changed device clock does not reorder the
            // queue.
            cmd.CommandText = "SELECT id, name, time, params FROM events ORDER BY seq LIMIT $max";
            cmd.Parameters.AddWithValue("$max", max);
            using var r = cmd.ExecuteReader();
            var list = new List<StoredEvent>();
            while (r.Read()) list.Add(new StoredEvent(r.GetString(0), r.GetString(1), r.GetString(2), r.IsDBNull(3) ? null : r.GetString(3)));
            return list;
        }
    }

    /// <summary>Forgets events the intake has acknowledged.</summary>
    public void Remove(IEnumerable<string> ids)
    {
        lock (gate)
        {
            // One transaction for the batch: if a delete throws, leaving the block without Commit
            // rolls them all back. An unknown id deletes nothing.
            using var tx = connection.BeginTransaction();
            using var cmd = connection.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = "DELETE FROM events WHERE id = $id";
            var p = cmd.Parameters.Add("$id", SqliteType.Text);
            foreach (var id in ids) { p.Value = id; cmd.ExecuteNonQuery(); }
            tx.Commit();
        }
    }

    /// <summary>Moves events the intake will never take out of the queue, keeping them in the file.</summary>
    public void SetAside(IEnumerable<string> ids)
    {
        lock (gate)
        {
            using var tx = connection.BeginTransaction();
            using var cmd = connection.CreateCommand();
            cmd.Transaction = tx;
            // The copy comes first, as the delete takes away its source row. OR IGNORE skips an id
            // already in refused, and the delete still runs.
            cmd.CommandText = """
                INSERT OR IGNORE INTO refused (id, name, time, params) SELECT id, name, time, params FROM events WHERE id = $id;
                DELETE FROM events WHERE id = $id;
                """;
            var p = cmd.Parameters.Add("$id", SqliteType.Text);
            foreach (var id in ids) { p.Value = id; cmd.ExecuteNonQuery(); }
            tx.Commit();
        }
    }

    public long RefusedCount
    {
        get
        {
            lock (gate)
            {
                using var cmd = connection.CreateCommand();
                cmd.CommandText = "SELECT COUNT(*) FROM refused";
                // COUNT(*) yields one row with a 64-bit integer even for an empty table, so the
                // result is not null and the cast holds.
                return (long)cmd.ExecuteScalar()!;
            }
        }
    }

    public long PendingCount
    {
        get
        {
            lock (gate)
            {
                using var cmd = connection.CreateCommand();
                cmd.CommandText = "SELECT COUNT(*) FROM events";
                return (long)cmd.ExecuteScalar()!;
            }
        }
    }

    public string? GetMeta(string key)
    {
        lock (gate)
        {
            using var cmd = connection.CreateCommand();
            cmd.CommandText = "SELECT value FROM meta WHERE key = $key";
            cmd.Parameters.AddWithValue("$key", key);
            // ExecuteScalar gives null when there is no row, so a missing key reads as null.
            return cmd.ExecuteScalar() as string;
        }
    }

    public void SetMeta(string key, string value)
    {
        lock (gate)
        {
            using var cmd = connection.CreateCommand();
            // The primary key on key turns a second write into an update, so each key has one row.
            cmd.CommandText = "INSERT INTO meta (key, value) VALUES ($key, $value) ON CONFLICT(key) DO UPDATE SET value = excluded.value";
            cmd.Parameters.AddWithValue("$key", key);
            cmd.Parameters.AddWithValue("$value", value);
            cmd.ExecuteNonQuery();
        }
    }

    public void Dispose()
    {
        // Waits for a running call to leave the gate before closing the connection.
        lock (gate) connection.Dispose();
    }
}
