using System.Data.Common;
using System.Diagnostics;
using FrostMasks.AdServer.Data;
using FrostMasks.AdServer.Intake;
using Npgsql;
using NpgsqlTypes;

namespace FrostMasks.AdServer.Stores;

/// <summary>The store of a server run at scale: configurations, campaigns and received events in PostgreSQL,
/// shared by any number of server instances. Each instance keeps only a copy of the catalog, at most
/// <c>catalogMaxAge</c> old; nothing another instance needs lives in its memory.</summary>
public sealed class PostgresStore : IAdServerStore
{
    private readonly NpgsqlDataSource dataSource;
    private readonly AdServerData fileData;
    private readonly TimeSpan catalogMaxAge;
    private readonly ILogger log;
    private readonly object gate = new();
    private Task? schema;
    private Task<AdServerData>? loading;
    private volatile CatalogCopy? catalog;
    private volatile bool reachable = true;

    private sealed record CatalogCopy(AdServerData Data, long LoadedAt);

    /// <param name="fileData">The data file: its networks and sandbox demand are served as they are, and its apps and
    /// campaigns fill the catalog of a database that never had one.</param>
    public PostgresStore(string connectionString, AdServerData fileData, TimeSpan catalogMaxAge, ILogger log)
    {
        this.fileData = fileData;
        this.catalogMaxAge = catalogMaxAge;
        this.log = log;
        dataSource = new NpgsqlDataSourceBuilder(WithDefaults(connectionString)).Build();
    }

    /// <summary>Short waits unless the connection string says otherwise: a request is better refused
    /// quickly than left hanging while the database is away.</summary>
    public static string WithDefaults(string connectionString)
    {
        NpgsqlConnectionStringBuilder b;
        try { b = new NpgsqlConnectionStringBuilder(connectionString); }
        catch (ArgumentException e) { throw new InvalidDataException("The database connection string is not valid: " + e.Message, e); }
        var given = new DbConnectionStringBuilder { ConnectionString = connectionString };
        if (!given.ContainsKey("Timeout")) b.Timeout = 3;
        if (!given.ContainsKey("Command Timeout") && !given.ContainsKey("CommandTimeout")) b.CommandTimeout = 10;
        if (!given.ContainsKey("Maximum Pool Size") && !given.ContainsKey("MaxPoolSize")) b.MaxPoolSize = 32;
        if (!given.ContainsKey("Application Name") && !given.ContainsKey("ApplicationName")) b.ApplicationName = "FrostMasks.AdServer";
        return b.ConnectionString;
    }

    /// <summary>Brings the schema up to date (and fills an empty catalog) if the database can be reached now.
    /// A database that is away is not an error: the instance starts, is not ready, and tries again on use.</summary>
    /// <exception cref="InvalidDataException">A migration failed; the schema needs a person.</exception>
    public async Task PrepareAsync(CancellationToken cancellationToken)
    {
        try { await EnsureSchemaAsync().WaitAsync(cancellationToken); }
        catch (StoreUnavailableException e) { log.LogWarning("database not reachable at start ({Reason}); will try again", e.Message); }
    }

    private Task EnsureSchemaAsync()
    {
        lock (gate)
        {
            if (schema is null || schema.IsFaulted || schema.IsCanceled) schema = MigrateAsync();
            return schema;
        }
    }

    private async Task MigrateAsync()
    {
        try
        {
            await using var c = await dataSource.OpenConnectionAsync();
            var applied = await SchemaMigrations.ApplyAsync(c, FillEmptyCatalogAsync, CancellationToken.None);
            if (applied.Count > 0) log.LogInformation("database schema migrated: {Versions}", string.Join(", ", applied));
        }
        catch (NpgsqlException e) when (IsOutage(e))
        {
            throw Unavailable(e);
        }
        catch (NpgsqlException e)
        {
            // A wrong password, a missing database or missing rights: waiting will not help.
            throw new InvalidDataException("The database refuses the ad server: " + e.Message, e);
        }
    }

    private async Task FillEmptyCatalogAsync(NpgsqlConnection c)
    {
        await using (var cmd = new NpgsqlCommand("SELECT 1 FROM store_meta WHERE key = 'catalog_filled'", c))
            if (await cmd.ExecuteScalarAsync() is not null) return;
        await PostgresCatalog.ReplaceAsync(c, fileData);
        log.LogInformation("database catalog filled from the data file: {Apps} apps, {Campaigns} campaigns", fileData.Apps.Count, fileData.Campaigns.Count);
    }

    /// <summary>Replaces every app configuration and campaign with those of <paramref name="data"/>, in one transaction.
    /// Instances see the change when their copy of the catalog expires.</summary>
    public async Task ImportCatalogAsync(AdServerData data, CancellationToken cancellationToken) =>
        await RunAsync(async c => { await PostgresCatalog.ReplaceAsync(c, data); return 0; }, cancellationToken);

    public ValueTask<AdServerData> CatalogAsync(CancellationToken cancellationToken)
    {
        var copy = catalog;
        if (copy is not null && Stopwatch.GetElapsedTime(copy.LoadedAt) < catalogMaxAge) return ValueTask.FromResult(copy.Data);
        Task<AdServerData> load;
        lock (gate)
        {
            // Concurrent requests for an expired catalog share one load.
            if (loading is null || loading.IsCompleted) loading = LoadCatalogAsync();
            load = loading;
        }
        return new ValueTask<AdServerData>(load.WaitAsync(cancellationToken));
    }

    private async Task<AdServerData> LoadCatalogAsync()
    {
        var data = await RunAsync(c => PostgresCatalog.ReadAsync(c, fileData), CancellationToken.None);
        catalog = new CatalogCopy(data, Stopwatch.GetTimestamp());
        return data;
    }

    public Task<int> AddEventsAsync(IntakeBatch batch, CancellationToken cancellationToken)
    {
        var n = batch.Events.Count;
        var ids = new string[n];
        var names = new string[n];
        var times = new string[n];
        var prms = new string?[n];
        for (var i = 0; i < n; i++)
        {
            var e = batch.Events[i];
            ids[i] = e.Id; names[i] = e.Name; times[i] = e.Time; prms[i] = e.Params?.ToJsonString();
        }
        // One statement for the whole batch; rows go in id order so that two instances storing
        // overlapping batches wait for each other instead of deadlocking.
        return RunAsync(async c =>
        {
            await using var cmd = new NpgsqlCommand("""
                INSERT INTO events (id, source, device, name, time, params)
                SELECT u.id, $1, $2, u.name, u.time, u.params::json
                FROM unnest($3::text[], $4::text[], $5::text[], $6::text[]) AS u(id, name, time, params)
                ORDER BY u.id
                ON CONFLICT (id) DO NOTHING
                """, c);
            cmd.Parameters.Add(new NpgsqlParameter { Value = batch.Source });
            cmd.Parameters.Add(new NpgsqlParameter { Value = batch.Device });
            cmd.Parameters.Add(new NpgsqlParameter { Value = ids });
            cmd.Parameters.Add(new NpgsqlParameter { Value = names });
            cmd.Parameters.Add(new NpgsqlParameter { Value = times });
            cmd.Parameters.Add(new NpgsqlParameter { Value = prms, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text });
            return await cmd.ExecuteNonQueryAsync(cancellationToken);
        }, cancellationToken);
    }

    public Task<long> CountEventsAsync(string? source, string? name, CancellationToken cancellationToken) =>
        RunAsync(async c =>
        {
            await using var cmd = new NpgsqlCommand(
                "SELECT count(*) FROM events WHERE ($1::text IS NULL OR source = $1) AND ($2::text IS NULL OR name = $2)", c);
            cmd.Parameters.Add(new NpgsqlParameter { Value = (object?)source ?? DBNull.Value, NpgsqlDbType = NpgsqlDbType.Text });
            cmd.Parameters.Add(new NpgsqlParameter { Value = (object?)name ?? DBNull.Value, NpgsqlDbType = NpgsqlDbType.Text });
            return (long)(await cmd.ExecuteScalarAsync(cancellationToken))!;
        }, cancellationToken);

    public async Task<bool> IsReadyAsync(CancellationToken cancellationToken)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timeout.CancelAfter(TimeSpan.FromSeconds(3));
        try
        {
            return await RunAsync(async c =>
            {
                await using var cmd = new NpgsqlCommand("SELECT 1", c);
                return await cmd.ExecuteScalarAsync(timeout.Token) is 1;
            }, timeout.Token);
        }
        catch (Exception e) when (e is StoreUnavailableException or InvalidDataException) { return false; }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested) { return false; }
    }

    /// <summary>Runs one unit of work on a pooled connection once the schema is in place. Every unit is safe to
    /// repeat, so one that meets a dropped connection (the database restarted under the pool) runs once more
    /// on a fresh one; a second failure means the database is away.</summary>
    private async Task<T> RunAsync<T>(Func<NpgsqlConnection, Task<T>> work, CancellationToken cancellationToken)
    {
        await EnsureSchemaAsync().WaitAsync(cancellationToken);
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                await using var c = await dataSource.OpenConnectionAsync(cancellationToken);
                var result = await work(c);
                if (!reachable)
                {
                    reachable = true;
                    log.LogWarning("database reachable again");
                }
                return result;
            }
            catch (NpgsqlException e) when (IsOutage(e))
            {
                // Connections opened before an outage are dead; new ones are made on demand.
                dataSource.Clear();
                if (attempt >= 2 || cancellationToken.IsCancellationRequested) throw Unavailable(e);
            }
        }
    }

    private static bool IsOutage(NpgsqlException e) =>
        e.IsTransient || e.InnerException is IOException or TimeoutException or System.Net.Sockets.SocketException;

    private StoreUnavailableException Unavailable(Exception e)
    {
        if (reachable)
        {
            reachable = false;
            log.LogWarning("database unreachable: {Reason}", e.Message);
        }
        return new StoreUnavailableException("the database cannot be reached: " + e.Message, e);
    }

    public ValueTask DisposeAsync() => dataSource.DisposeAsync();
}
