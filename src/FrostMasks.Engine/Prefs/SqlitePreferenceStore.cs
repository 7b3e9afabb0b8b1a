/*
 * Answers preference reads from a dictionary and brings a SQLite table up to date when Save runs.
 * The constructor loads the whole table; if that fails it moves the file aside and tries once
 * more, and a second failure leaves connection null, which the other methods take as memory-only
 * mode. Setters and DeleteKey record the touched keys in dirty and deleted, and Save turns those
 * sets into upserts and deletes.
 */
using FrostMasks.Engine.Logging;
using Microsoft.Data.Sqlite;

namespace FrostMasks.Engine.Prefs;

/// <summary>
/// The preference store on a SQLite file. Reads and writes go to memory; <see cref="Save"/> commits
/// every changed key in one transaction with a full sync, so a flushed value survives a killed process.
/// A file that cannot be read is moved aside and the store starts empty.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    /// <summary>
    /// Holds boxed ints and strings. A getter of the other type returns its default, although
    /// HasKey still says true.
    /// </summary>
    private readonly Dictionary<string, object> values = new();
    /// <summary>
    /// A key is never in both dirty and deleted, because Put and DeleteKey move it from one to the
    /// other. Each dirty key also has an entry in values, which Save relies on when it looks the
    /// value up.
    /// </summary>
    private readonly HashSet<string> dirty = new();
    private readonly HashSet<string> deleted = new();
    private readonly ILog log;
    private SqliteConnection? connection;

    public string Path { get; }

    /// <summary>False when the file could not be used at all; the store then lives in memory for this run.</summary>
    public bool IsPersistent => connection != null;

    public SqlitePreferenceStore(string path, ILog log)
    {
        Path = path;
        this.log = log;
        try
        {
            Open();
        }
        catch (Exception first)
        {
            MoveAside(first);
            try { Open(); }
            catch (Exception second)
            {
                log.Error($"Preferences: cannot use {path} ({second.Message}); settings last for this run only");
                // Open assigns connection before its later steps can throw, so a half-opened one
                // may be left here. It must become null for IsPersistent to report false and for
                // Save to do nothing.
                connection?.Dispose();
                connection = null;
                values.Clear();
            }
        }
    }

    private void Open()
    {
        var folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        // With pooling off, disposing the connection closes the file instead of keeping it open
        // for reuse, which matters when MoveAside renames it.
        connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path, Pooling = false }.ToString());
        connection.Open();
        Exec("PRAGMA journal_mode=WAL;");
        Exec("PRAGMA synchronous=FULL;");
        Exec("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY, ivalue INTEGER, svalue TEXT);");
        // A first attempt may have failed midway through the rows, so the second must not build on
        // what it loaded.
        values.Clear();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT key, ivalue, svalue FROM prefs;";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            var key = r.GetString(0);
            // The svalue column decides the type: null marks an int row. The 64-bit integer is cut
            // to its low 32 bits without an overflow error, so 4294967297 would load as 1.
            values[key] = r.IsDBNull(2) ? (object)unchecked((int)r.GetInt64(1)) : r.GetString(2);
        }
    }

    private void MoveAside(Exception why)
    {
        connection?.Dispose();
        connection = null;
        SqliteConnection.ClearAllPools();
        var aside = $"{Path}.unreadable-{DateTime.UtcNow:yyyyMMddHHmmss}";
        if (!File.Exists(Path))
        {
            // Nothing to move: the folder itself is the problem.
            log.Error($"Preferences: {Path} could not be opened ({why.Message})");
            return;
        }
        try
        {
            File.Move(Path, aside, overwrite: true);
            // The write-ahead log and shared-memory files belong to the moved database, so they go
            // with it under the same new name; a fresh database at the old path must not meet
            // them.
            foreach (var extra in new[] { "-wal", "-shm" })
                if (File.Exists(Path + extra)) File.Move(Path + extra, aside + extra, overwrite: true);
            log.Error($"Preferences: {Path} could not be read ({why.Message}); moved to {aside}, starting with empty preferences");
        }
        catch (Exception e)
        {
            log.Error($"Preferences: {Path} could not be read ({why.Message}) nor moved aside ({e.Message})");
        }
    }

    private void Exec(string sql)
    {
        using var cmd = connection!.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public int GetInt(string key, int defaultValue) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public string GetString(string key, string defaultValue) => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => Put(key, value);

    /// <summary>
    /// Null is replaced because a null svalue would make the row load as an int.
    /// </summary>
    public void SetString(string key, string value) => Put(key, value ?? "");

    private void Put(string key, object value)
    {
        values[key] = value;
        dirty.Add(key);
        deleted.Remove(key);
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        // Deleting an unknown key records nothing. A key set and deleted between two saves still
        // leads to a DELETE, which then matches no row.
        if (values.Remove(key)) { deleted.Add(key); dirty.Remove(key); }
    }

    public void Save()
    {
        if (connection == null || (dirty.Count == 0 && deleted.Count == 0)) return;
        try
        {
            using var tx = connection.BeginTransaction();
            foreach (var key in dirty)
            {
                using var cmd = connection.CreateCommand();
                cmd.Transaction = tx;
                cmd.CommandText = "INSERT INTO prefs(key, ivalue, svalue) VALUES($k, $i, $s) ON CONFLICT(key) DO UPDATE SET ivalue=excluded.ivalue, svalue=excluded.svalue;";
                cmd.Parameters.AddWithValue("$k", key);
                var v = values[key];
                cmd.Parameters.AddWithValue("$i", v is int i ? i : 0);
                // An int is written with a null svalue and a string with ivalue 0, which is the
                // distinction Open reads back.
                cmd.Parameters.AddWithValue("$s", v is string s ? s : DBNull.Value);
                cmd.ExecuteNonQuery();
            }
            foreach (var key in deleted)
            {
                using var cmd = connection.CreateCommand();
                cmd.Transaction = tx;
                cmd.CommandText = "DELETE FROM prefs WHERE key=$k;";
                cmd.Parameters.AddWithValue("$k", key);
                cmd.ExecuteNonQuery();
            }
            tx.Commit();
            // The sets are emptied only after the commit. If a step above throws, the transaction
            // rolls back when disposed and both sets still hold their keys.
            dirty.Clear();
            deleted.Clear();
        }
        catch (Exception e)
        {
            // Kept in memory and retried at the next flush.
            log.Error("Preferences: flush failed: " + e.Message);
        }
    }

    public void Dispose()
    {
        // Save needs the open connection, so it runs first. Afterwards the getters still answer
        // from memory, but later changes no longer reach the file.
        Save();
        connection?.Dispose();
        connection = null;
    }
}
