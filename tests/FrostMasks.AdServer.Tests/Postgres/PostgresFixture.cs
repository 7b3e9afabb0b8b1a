using FrostMasks.AdServer.Hosting;
using FrostMasks.Tests.Fixtures;
using Npgsql;

namespace FrostMasks.AdServer.Tests.Postgres;

/// <summary>One PostgreSQL cluster for the whole test run; each test takes a fresh database in it.
/// The tests that use it run one after another, since some of them stop and start the server.</summary>
public sealed class PostgresFixture : IAsyncLifetime
{
    public TempPostgresCluster Cluster { get; private set; } = null!;

    // Durability across a machine crash is not what these tests look at; without fsync they run faster.
    public async Task InitializeAsync() => Cluster = await TempPostgresCluster.StartAsync(["fsync = off"]);

    public async Task DisposeAsync() => await Cluster.DisposeAsync();

    /// <summary>Starts the server again if an earlier test left it stopped.</summary>
    public async Task<string> NewDatabaseAsync()
    {
        if (!File.Exists(Path.Combine(Cluster.DataFolder, "postmaster.pid"))) await Cluster.StartServerAsync();
        var name = "t_" + Guid.NewGuid().ToString("N")[..12];
        await using var c = new NpgsqlConnection(Unpooled(Cluster.ConnectionString()));
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c);
        await cmd.ExecuteNonQueryAsync();
        return Cluster.ConnectionString(name);
    }

    // The tests stop and start the database; a pooled connection from before would be dead.
    private static string Unpooled(string connectionString) => connectionString + ";Pooling=false";

    public static Task<RunningAdServer> StartServerAsync(string connectionString, string dataPath, TimeSpan? replyMaxAge = null) =>
        AdServerHost.StartAsync(0, new AdServerOptions
        {
            DataPath = dataPath, DatabaseConnectionString = connectionString, ReplyMaxAge = replyMaxAge,
        });

    public static async Task<long> ScalarAsync(string connectionString, string sql)
    {
        await using var c = new NpgsqlConnection(Unpooled(connectionString));
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, c);
        return Convert.ToInt64(await cmd.ExecuteScalarAsync());
    }

    public static async Task<string?> ScalarTextAsync(string connectionString, string sql)
    {
        await using var c = new NpgsqlConnection(Unpooled(connectionString));
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, c);
        return (string?)await cmd.ExecuteScalarAsync();
    }
}

[CollectionDefinition(Name)]
public sealed class PostgresCollection : ICollectionFixture<PostgresFixture>
{
    public const string Name = "postgres";
}
