using System.Reflection;
using System.Text.RegularExpressions;
using Npgsql;

namespace FrostMasks.AdServer.Stores;

/// <summary>The database schema as numbered SQL files shipped inside the server ("0001_name.sql").
/// Each is applied once, in its own transaction, in order; instances starting together take turns.</summary>
public static partial class SchemaMigrations
{
    /// <summary>Any fixed number: every instance of the server asks for the same lock.</summary>
    private const long LockKey = 0x46726f73744d61;

    public sealed record Migration(int Version, string Name, string Sql);

    [GeneratedRegex(@"^Migrations/(\d{4})_([a-z0-9_]+)\.sql$")]
    private static partial Regex ResourceName();

    public static IReadOnlyList<Migration> All { get; } = Load();

    private static List<Migration> Load()
    {
        var assembly = Assembly.GetExecutingAssembly();
        var list = new List<Migration>();
        foreach (var resource in assembly.GetManifestResourceNames())
        {
            var m = ResourceName().Match(resource);
            if (!m.Success) continue;
            using var reader = new StreamReader(assembly.GetManifestResourceStream(resource)!);
            list.Add(new Migration(int.Parse(m.Groups[1].Value), m.Groups[2].Value, reader.ReadToEnd()));
        }
        list.Sort((a, b) => a.Version.CompareTo(b.Version));
        for (var i = 0; i < list.Count; i++)
            if (list[i].Version != i + 1)
                throw new InvalidOperationException($"schema migrations must be numbered 1, 2, 3 ... without gaps; found {list[i].Version} at place {i + 1}");
        return list;
    }

    /// <summary>Applies what is missing; then runs <paramref name="whileLocked"/> (still holding the lock,
    /// so a one-time step such as filling an empty catalog happens on one instance only).
    /// Returns the versions applied now.</summary>
    public static async Task<IReadOnlyList<int>> ApplyAsync(NpgsqlConnection connection,
        Func<NpgsqlConnection, Task>? whileLocked, CancellationToken cancellationToken)
    {
        await Exec(connection, $"SELECT pg_advisory_lock({LockKey})", cancellationToken);
        try
        {
            await Exec(connection, """
                CREATE TABLE IF NOT EXISTS schema_migrations (
                    version    integer PRIMARY KEY,
                    name       text NOT NULL,
                    applied_at timestamptz NOT NULL DEFAULT now())
                """, cancellationToken);
            var applied = new HashSet<int>();
            await using (var cmd = new NpgsqlCommand("SELECT version FROM schema_migrations", connection))
            await using (var reader = await cmd.ExecuteReaderAsync(cancellationToken))
                while (await reader.ReadAsync(cancellationToken)) applied.Add(reader.GetInt32(0));

            var done = new List<int>();
            foreach (var migration in All)
            {
                if (applied.Contains(migration.Version)) continue;
                await using var tx = await connection.BeginTransactionAsync(cancellationToken);
                try
                {
                    await using (var cmd = new NpgsqlCommand(migration.Sql, connection, tx))
                        await cmd.ExecuteNonQueryAsync(cancellationToken);
                }
                catch (PostgresException e) when (!e.IsTransient)
                {
                    throw new InvalidDataException($"Database schema migration {migration.Version:0000}_{migration.Name} failed: {e.MessageText}", e);
                }
                await using (var cmd = new NpgsqlCommand("INSERT INTO schema_migrations (version, name) VALUES (@v, @n)", connection, tx))
                {
                    cmd.Parameters.AddWithValue("v", migration.Version);
                    cmd.Parameters.AddWithValue("n", migration.Name);
                    await cmd.ExecuteNonQueryAsync(cancellationToken);
                }
                await tx.CommitAsync(cancellationToken);
                done.Add(migration.Version);
            }
            if (whileLocked is not null) await whileLocked(connection);
            return done;
        }
        finally
        {
            // A broken connection has lost the lock with the session; nothing to give back then.
            try { await Exec(connection, $"SELECT pg_advisory_unlock({LockKey})", CancellationToken.None); }
            catch (NpgsqlException) { }
        }
    }

    private static async Task Exec(NpgsqlConnection connection, string sql, CancellationToken cancellationToken)
    {
        await using var cmd = new NpgsqlCommand(sql, connection);
        await cmd.ExecuteNonQueryAsync(cancellationToken);
    }
}
