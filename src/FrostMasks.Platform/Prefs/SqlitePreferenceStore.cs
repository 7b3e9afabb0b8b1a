using System.Diagnostics;
using FrostMasks.Engine.Logging;
using FrostMasks.Engine.Prefs;
using Microsoft.Data.Sqlite;

namespace FrostMasks.Platform.Prefs;

/// <summary>
/// The preference store on a SQLite file. Reads and writes go to memory; <see cref="Save"/> commits
/// every changed key in one transaction with a full sync, so a flushed value survives a killed process.
/// Only a file that really is damaged (not a database, malformed) is moved aside. When the file is
/// healthy but cannot be written (a full disk, an I/O error, a lock, no rights), the store keeps the
/// values it could read, holds changes in memory and writes them at a later flush once writing works.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    // A lock held by another process is waited for this long, so a flush never freezes the window.
    private const int BusyTimeoutSeconds = 1;

    private readonly Dictionary<string, object> values = new();
    private readonly HashSet<string> dirty = new();
    private readonly HashSet<string> deleted = new();
    private readonly ILog log;
    private readonly Stopwatch sinceLastAttempt = Stopwatch.StartNew();
    private SqliteConnection? connection;
    private bool troubleReported;

    public string Path { get; }

    /// <summary>True while changes reach the file; false while they are held in memory only.</summary>
    public bool IsPersistent => connection != null && !WritesFailing;

    /// <summary>True from a failed open or flush until a flush succeeds again.</summary>
    public bool WritesFailing { get; private set; }

    /// <summary>Shortest time between two attempts to reach a file that could not be written.</summary>
    public TimeSpan RetryInterval { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>Raised once when changes stop reaching the file, and again only after writing worked in between.</summary>
    public event Action? WriteTrouble;

    public SqlitePreferenceStore(string path, ILog log)
    {
        Path = path;
        this.log = log;
        try
        {
            Open();
        }
        catch (Exception first) when (IsCorrupt(first))
        {
            MoveAside(first);
            try { Open(); }
            catch (Exception second) { StartWithoutFile(second); }
        }
        catch (Exception first)
        {
            StartWithoutFile(first);
        }
    }

    private void Open()
    {
        var folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var opened = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path, Pooling = false, DefaultTimeout = BusyTimeoutSeconds,
        }.ToString());
        try
        {
            opened.Open();
            Exec(opened, "PRAGMA journal_mode=WAL;");
            Exec(opened, "PRAGMA synchronous=FULL;");
            Exec(opened, "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY, ivalue INTEGER, svalue TEXT);");
            var stored = ReadAll(opened);
            // Changes made while the file could not be written win over what the file holds.
            foreach (var (key, value) in stored)
                if (!dirty.Contains(key) && !deleted.Contains(key)) values[key] = value;
            connection = opened;
        }
        catch
        {
            opened.Dispose();
            throw;
        }
    }

    private static Dictionary<string, object> ReadAll(SqliteConnection c)
    {
        var stored = new Dictionary<string, object>();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, ivalue, svalue FROM prefs;";
        using var r = cmd.ExecuteReader();
        while (r.Read())
            stored[r.GetString(0)] = r.IsDBNull(2) ? (object)unchecked((int)r.GetInt64(1)) : r.GetString(2);
        return stored;
    }

    /// <summary>Damaged content, as opposed to a file that merely cannot be reached or written now.</summary>
    internal static bool IsCorrupt(Exception e) =>
        e is SqliteException s && (s.SqliteErrorCode & 0xFF) is SQLitePCL.raw.SQLITE_CORRUPT or SQLitePCL.raw.SQLITE_NOTADB;

    /// <summary>The file is kept as it is; whatever can be read from it is used, and writing is tried again later.</summary>
    private void StartWithoutFile(Exception why)
    {
        connection = null;
        SqliteConnection.ClearAllPools();
        int read = TryReadOnly();
        var kept = File.Exists(Path) ? $"; the file is kept as it is ({read} values read)" : "";
        log.Error($"Preferences: cannot write {Path} ({why.Message}){kept}; changes are kept for this run and written once the file can be written");
        MarkTrouble();
    }

    /// <summary>Reads the stored values without writing anything, for a file on a full or read-only disk.</summary>
    private int TryReadOnly()
    {
        if (!File.Exists(Path)) return 0;
        // Read-only still needs the shared-memory file of the journal; "immutable" needs nothing but may miss
        // the last unmerged changes, so it comes second.
        foreach (var source in new[] { Path, new Uri(System.IO.Path.GetFullPath(Path)).AbsoluteUri + "?immutable=1" })
        {
            try
            {
                using var c = new SqliteConnection(new SqliteConnectionStringBuilder
                {
                    DataSource = source, Mode = SqliteOpenMode.ReadOnly, Pooling = false, DefaultTimeout = BusyTimeoutSeconds,
                }.ToString());
                c.Open();
                var stored = ReadAll(c);
                foreach (var (key, value) in stored)
                    if (!dirty.Contains(key) && !deleted.Contains(key)) values[key] = value;
                return stored.Count;
            }
            catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or ArgumentException)
            {
                // next way
            }
        }
        return 0;
    }

    private void MoveAside(Exception why)
    {
        connection?.Dispose();
        connection = null;
        SqliteConnection.ClearAllPools();
        var aside = $"{Path}.unreadable-{DateTime.UtcNow:yyyyMMddHHmmss}";
        if (!File.Exists(Path))
        {
            log.Error($"Preferences: {Path} could not be opened ({why.Message})");
            return;
        }
        try
        {
            File.Move(Path, aside, overwrite: true);
            foreach (var extra in new[] { "-wal", "-shm" })
                if (File.Exists(Path + extra)) File.Move(Path + extra, aside + extra, overwrite: true);
            log.Error($"Preferences: {Path} is damaged ({why.Message}) and could not be read; moved to {aside}, starting with empty preferences");
        }
        catch (Exception e)
        {
            log.Error($"Preferences: {Path} is damaged ({why.Message}) and could not be read nor moved aside ({e.Message})");
        }
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public int GetInt(string key, int defaultValue) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public string GetString(string key, string defaultValue) => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => Put(key, value);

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
        if (values.Remove(key)) { deleted.Add(key); dirty.Remove(key); }
    }

    public void Save() => Flush(force: false);

    private void Flush(bool force)
    {
        if (dirty.Count == 0 && deleted.Count == 0 && !WritesFailing) return;
        // A full or failing disk is not hammered by the flush that follows every write.
        if (WritesFailing && !force && sinceLastAttempt.Elapsed < RetryInterval) return;
        sinceLastAttempt.Restart();
        try
        {
            if (connection == null) Open();
            Commit();
            if (WritesFailing) log.Write($"Preferences: {Path} can be written again; the changes held in memory are saved");
            WritesFailing = false;
            troubleReported = false;
        }
        catch (Exception e) when (IsCorrupt(e))
        {
            // The file went bad under us: everything it held that mattered is in memory, so start a new file with it.
            MoveAside(e);
            foreach (var key in values.Keys) dirty.Add(key);
            try { Open(); Commit(); WritesFailing = false; troubleReported = false; }
            catch (Exception again) { FlushFailed(again); }
        }
        catch (Exception e)
        {
            FlushFailed(e);
        }
    }

    private void Commit()
    {
        if (dirty.Count == 0 && deleted.Count == 0) return;
        using var tx = connection!.BeginTransaction();
        foreach (var key in dirty)
        {
            using var cmd = connection.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = "INSERT INTO prefs(key, ivalue, svalue) VALUES($k, $i, $s) ON CONFLICT(key) DO UPDATE SET ivalue=excluded.ivalue, svalue=excluded.svalue;";
            cmd.Parameters.AddWithValue("$k", key);
            var v = values[key];
            cmd.Parameters.AddWithValue("$i", v is int i ? i : 0);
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
        dirty.Clear();
        deleted.Clear();
    }

    private void FlushFailed(Exception e)
    {
        // Kept in memory and retried at a later flush.
        if (!troubleReported) log.Error($"Preferences: cannot write {Path} ({e.Message}); changes are kept and written once the file can be written");
        MarkTrouble();
    }

    private void MarkTrouble()
    {
        WritesFailing = true;
        if (troubleReported) return;
        troubleReported = true;
        WriteTrouble?.Invoke();
    }

    public void Dispose()
    {
        Flush(force: true);
        connection?.Dispose();
        connection = null;
    }
}
