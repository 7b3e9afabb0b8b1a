/*
 * Keeps uploaded analytics events in one SQLite table, either in a file or in an in-memory
 * database that ends with the store. The constructor settles the connection string and creates the
 * table; after that, adding and counting each open their own short-lived connection through Open.
 * They share no connection, so concurrent callers are kept apart by SQLite's locks alone.
 */
using Microsoft.Data.Sqlite;

namespace FrostMasks.AdServer.Intake;

/// <summary>Received analytics events in SQLite. Events are keyed by their id, so a client that
/// uploads again after a lost reply adds nothing twice.</summary>
public sealed class IntakeStore : IDisposable
{
    private readonly string connectionString;
    // A shared in-memory database lives only while one connection to it stays open.
    private readonly SqliteConnection? keepAlive;

    public IntakeStore(string? databasePath)
    {
        if (string.IsNullOrEmpty(databasePath))
        {
            // Shared-cache connections in one process find each other by name, so the random name
            // gives each store a database of its own.
            connectionString = new SqliteConnectionStringBuilder
            {
                DataSource = "intake-" + Guid.NewGuid().ToString("N"),
                Mode = SqliteOpenMode.Memory,
                Cache = SqliteCacheMode.Shared,
            }.ToString();
            keepAlive = new SqliteConnection(connectionString);
            // Must come before the first Open below: the table could otherwise vanish with the
            // connection that created it.
            keepAlive.Open();
        }
        else
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(databasePath));
            // SQLite creates a missing file but not a missing folder.
            if (folder is not null) Directory.CreateDirectory(folder);
            // Without pooling, disposing a connection really closes it, so no handle on the file
            // outlives a call.
            connectionString = new SqliteConnectionStringBuilder { DataSource = databasePath, Pooling = false }.ToString();
        }
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = """
            PRAGMA journal_mode=WAL;
            CREATE TABLE IF NOT EXISTS events (
              id TEXT PRIMARY KEY, source TEXT NOT NULL, device TEXT NOT NULL, name TEXT NOT NULL,
              time TEXT NOT NULL, params TEXT, received TEXT NOT NULL);
            CREATE INDEX IF NOT EXISTS events_source_name ON events(source, name);
            """;
        cmd.ExecuteNonQuery();
    }

    private SqliteConnection Open()
    {
        var c = new SqliteConnection(connectionString);
        c.Open();
        using var cmd = c.CreateCommand();
        // The timeout belongs to the connection, not the database, so each open sets it. A blocked
        // statement then waits up to 5 seconds for a lock before it fails.
        cmd.CommandText = "PRAGMA busy_timeout=5000;";
        cmd.ExecuteNonQuery();
        return c;
    }

    /// <summary>Stores the batch in one transaction; returns how many events were new.</summary>
    public int Add(IntakeBatch batch)
    {
        using var c = Open();
        using var tx = c.BeginTransaction();
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = """
            INSERT OR IGNORE INTO events (id, source, device, name, time, params, received)
            VALUES ($id, $source, $device, $name, $time, $params, $received)
            """;
        var id = cmd.Parameters.Add("$id", SqliteType.Text);
        cmd.Parameters.AddWithValue("$source", batch.Source);
        cmd.Parameters.AddWithValue("$device", batch.Device);
        var name = cmd.Parameters.Add("$name", SqliteType.Text);
        var time = cmd.Parameters.Add("$time", SqliteType.Text);
        var prms = cmd.Parameters.Add("$params", SqliteType.Text);
        cmd.Parameters.AddWithValue("$received", DateTime.UtcNow.ToString("O"));
        var added = 0;
        foreach (var e in batch.Events)
        {
            id.Value = e.Id; name.Value = e.Name; time.Value = e.Time;
            prms.Value = (object?)e.Params?.ToJsonString() ?? DBNull.Value;
            // An ignored insert counts 0 and a new row 1: three events, one of them with a stored
            // id, give 2. An exception before Commit rolls the whole batch back.
            added += cmd.ExecuteNonQuery();
        }
        tx.Commit();
        return added;
    }

    /// <summary>Events stored, optionally only of one source and/or one name.</summary>
    public long Count(string? source, string? name)
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        // A null filter makes its condition true for every row, so two nulls count the whole
        // table.
        cmd.CommandText = "SELECT COUNT(*) FROM events WHERE ($source IS NULL OR source = $source) AND ($name IS NULL OR name = $name)";
        cmd.Parameters.AddWithValue("$source", (object?)source ?? DBNull.Value);
        cmd.Parameters.AddWithValue("$name", (object?)name ?? DBNull.Value);
        return (long)cmd.ExecuteScalar()!;
    }

    public void Dispose() => keepAlive?.Dispose();
}
