/*
 * Checks the server when its catalog and events live in PostgreSQL. Its replies are compared with
 * those of a server using the embedded store, and several instances are run on one database to see
 * that migrations, catalog and events are each written once. Other tests cover a connection the
 * database refuses and a catalog changed behind a running server. Each test that reaches a working
 * database takes a fresh one from the shared fixture, and the class belongs to the collection
 * whose tests run one after another.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using FrostMasks.AdServer.Data;
using FrostMasks.AdServer.Hosting;
using FrostMasks.AdServer.Stores;
using Microsoft.Extensions.Logging.Abstractions;

namespace FrostMasks.AdServer.Tests.Postgres;

[Collection(PostgresCollection.Name)]
public sealed class PostgresStoreTests(PostgresFixture pg)
{
    /// <summary>
    /// Requests that end in an error belong here too, such as the malformed id=abc and the unknown
    /// app 8: the two stores must agree on failures as well as on good replies.
    /// </summary>
    public static TheoryData<string> Requests => new()
    {
        "/get_app_cliente?id=7&version=1&user=admin",
        "/get_app_cliente?id=7&version=2&user=admin",
        "/get_app_cliente?id=8&version=1&user=admin",
        "/get_app_cliente?id=abc",
        "/get_campanas_cliente?pais=ES&idioma=es&categorias[]=navidad&plataforma=Android&user=admin&id=7&version=1",
        "/get_campanas_cliente?pais=US&idioma=en&plataforma=iOS&user=admin&id=7&version=1",
        "/get_campanas_cliente?pais=ES&idioma=en&categorias[]=fotos&plataforma=Android&user=admin&id=7&version=1",
        "/politica-privacidad.html",
        "/politica-privacidad.html?id=7",
        "/publi/politicas/nuestra.html",
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public async Task Database_store_answers_with_the_same_bytes_as_the_embedded_one(string request)
    {
        var dataPath = TestData.WriteToTempFile();
        try
        {
            await using var embedded = await AdServerHost.StartAsync(0, dataPath);
            // The new database is empty, so the server fills it from the same data file the
            // embedded server reads. Differences in the replies then come from the stores and not
            // from the data.
            await using var database = await PostgresFixture.StartServerAsync(await pg.NewDatabaseAsync(), dataPath);
            using var http = new HttpClient();
            using var a = await http.GetAsync(new Uri(embedded.BaseUrl, request));
            using var b = await http.GetAsync(new Uri(database.BaseUrl, request));
            Assert.Equal(a.StatusCode, b.StatusCode);
            Assert.Equal(a.Content.Headers.ContentType?.ToString(), b.Content.Headers.ContentType?.ToString());
            // Campaign pages are made absolute on each server's own address; the rest must match byte for byte.
            var bodyA = (await a.Content.ReadAsStringAsync()).Replace(embedded.BaseUrl.Authority, "HOST");
            var bodyB = (await b.Content.ReadAsStringAsync()).Replace(database.BaseUrl.Authority, "HOST");
            Assert.Equal(bodyA, bodyB);
        }
        finally { File.Delete(dataPath); }
    }

    [Fact]
    public async Task Instances_starting_together_migrate_once_and_fill_the_catalog_once()
    {
        var db = await pg.NewDatabaseAsync();
        var dataPath = TestData.WriteToTempFile();
        try
        {
            // Task.Run lets the three starts overlap on an empty database, so they compete to
            // migrate and fill it. WhenAll also fails the test if one of the starts throws.
            var starts = Enumerable.Range(0, 3).Select(_ => Task.Run(() => PostgresFixture.StartServerAsync(db, dataPath))).ToList();
            var servers = await Task.WhenAll(starts);
            try
            {
                // One row per migration, one app and four campaigns are what a single start leaves
                // behind. Three starts that each did the work would either collide on the same
                // rows or leave up to three times as many.
                Assert.Equal(SchemaMigrations.All.Count, await PostgresFixture.ScalarAsync(db, "SELECT count(*) FROM schema_migrations"));
                Assert.Equal(1, await PostgresFixture.ScalarAsync(db, "SELECT count(*) FROM apps"));
                Assert.Equal(4, await PostgresFixture.ScalarAsync(db, "SELECT count(*) FROM campaigns"));
            }
            finally { foreach (var s in servers) await s.DisposeAsync(); }

            // A later start with another data file leaves the database's catalog alone.
            var other = Path.GetTempFileName();
            File.WriteAllText(other, """{ "apps": [ { "id": 99, "configuracion": { "id": 99 } } ] }""");
            try
            {
                await using var again = await PostgresFixture.StartServerAsync(db, other);
                using var http = new HttpClient { BaseAddress = again.BaseUrl };
                // App 7 comes from the first data file and still answers. App 99 exists only in
                // the second file and must be unknown, because a catalog that is already filled is
                // not imported again.
                using var r = await http.GetAsync("/get_app_cliente?id=7&version=1&user=admin");
                Assert.Equal(HttpStatusCode.OK, r.StatusCode);
                using var gone = await http.GetAsync("/get_app_cliente?id=99&version=1&user=admin");
                Assert.Equal(HttpStatusCode.NotFound, gone.StatusCode);
            }
            finally { File.Delete(other); }
        }
        finally { File.Delete(dataPath); }
    }

    /// <summary>
    /// Each change is added at the end of a valid connection string, where a repeated keyword
    /// replaces the earlier value. The first two cases are turned down by the database; the third
    /// fails on the string itself because of its unknown keyword.
    /// </summary>
    [Theory]
    [InlineData("Password=wrong", "password authentication failed")]
    [InlineData("Database=no_such_database", "no_such_database")]
    [InlineData("No Such Setting=1", "not valid")]
    public async Task A_database_that_refuses_the_server_stops_its_start_with_the_reason(string change, string reason)
    {
        var dataPath = TestData.WriteToTempFile();
        try
        {
            var e = await Assert.ThrowsAsync<InvalidDataException>(() =>
                PostgresFixture.StartServerAsync(pg.Cluster.ConnectionString() + ";" + change, dataPath));
            Assert.Contains(reason, e.Message);
            // The reason is meant to be read by whoever starts the server, so it must not carry
            // the cluster's password along.
            Assert.DoesNotContain(pg.Cluster.Password, e.Message);
        }
        finally { File.Delete(dataPath); }
    }

    private static JsonObject Batch(string source, IEnumerable<string> ids) => new()
    {
        ["source"] = source,
        ["device"] = "dev-1",
        ["events"] = new JsonArray(ids.Select(id => (JsonNode)new JsonObject
        {
            ["id"] = id, ["name"] = "Scene_03_v1_0_2", ["time"] = "2026-12-24T18:00:00Z", ["params"] = new JsonObject { ["n"] = 1 },
        }).ToArray()),
    };

    /// <summary>
    /// Gives the number of events the server newly stored, which is lower than the number sent when
    /// some were already known. Anything but a 200 fails the test here.
    /// </summary>
    private static async Task<int> Stored(HttpResponseMessage r)
    {
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        return (int)(await r.Content.ReadFromJsonAsync<JsonObject>())!["stored"]!;
    }

    [Fact]
    public async Task Events_are_stored_once_whichever_instances_receive_them()
    {
        var db = await pg.NewDatabaseAsync();
        var dataPath = TestData.WriteToTempFile();
        try
        {
            await using var a = await PostgresFixture.StartServerAsync(db, dataPath);
            await using var b = await PostgresFixture.StartServerAsync(db, dataPath);
            using var http = new HttpClient();
            Uri A(string p) => new(a.BaseUrl, p);
            Uri B(string p) => new(b.BaseUrl, p);

            // Three new ids give 3. The batch after it holds five entries, of which a, b and c are
            // known and d comes twice, so only 1 is new.
            Assert.Equal(3, await Stored(await http.PostAsJsonAsync(A("analytics/events"), Batch("s", ["a", "b", "c"]))));
            // The reply was lost; the client sends again to another instance, with one event more and one twice.
            Assert.Equal(1, await Stored(await http.PostAsJsonAsync(B("analytics/events"), Batch("s", ["a", "b", "c", "d", "d"]))));

            // Many clients racing with overlapping batches on both instances.
            var ids = Enumerable.Range(0, 400).Select(i => "e" + i).ToArray();
            // Batch k takes 100 ids from position 20k on: batch 0 has e0 to e99, batch 1 e20 to
            // e119 and batch 15 e300 to e399, so together they cover the 400 ids. Even batches go
            // to one instance and odd ones to the other, so neighbours that share 80 ids meet in
            // the database and not inside one server.
            var sends = Enumerable.Range(0, 16).Select(k => http.PostAsJsonAsync(k % 2 == 0 ? A("analytics/events") : B("analytics/events"),
                Batch("s", ids.Skip(k * 20).Take(100).Reverse())));
            var replies = await Task.WhenAll(sends);
            var total = 0;
            foreach (var r in replies) total += await Stored(r);
            // 1600 entries were sent, but the replies must add up to 400: each event is reported
            // as stored by exactly one of them.
            Assert.Equal(ids.Length, total);

            var count = await http.GetFromJsonAsync<JsonObject>(B("analytics/count?source=s&name=Scene_03_v1_0_2"));
            // The 4 are the events a to d from the first two uploads, which have the same source
            // and name.
            Assert.Equal(4 + ids.Length, (long)count!["count"]!);
            Assert.Equal(4 + ids.Length, await PostgresFixture.ScalarAsync(db, "SELECT count(*) FROM events"));
            // PostgreSQL prints jsonb with a space after the colon; the expected text has none, so
            // the params must be kept as they were sent.
            Assert.Equal("{\"n\":1}", (await PostgresFixture.ScalarTextAsync(db, "SELECT params::text FROM events WHERE id = 'a'")));
        }
        finally { File.Delete(dataPath); }
    }

    [Fact]
    public async Task A_changed_catalog_reaches_running_instances_once_their_copy_expires()
    {
        var db = await pg.NewDatabaseAsync();
        var dataPath = TestData.WriteToTempFile();
        try
        {
            // The server may reuse its copy of the catalog for one second, short enough for the
            // test to see it expire.
            await using var server = await PostgresFixture.StartServerAsync(db, dataPath, TimeSpan.FromSeconds(1));
            using var http = new HttpClient { BaseAddress = server.BaseUrl };
            const string url = "/get_app_cliente?id=7&version=1&user=admin";
            using var before = await http.GetAsync(url);
            Assert.Contains("\"tiempo_entre_inter\":45", await before.Content.ReadAsStringAsync());

            // The replacement works on the text of the test data, so it must match the spacing
            // there. If it matched nothing, the catalog would stay the same and the wait below
            // would end in a failure.
            var changed = AdServerDataFile.Parse(TestData.Json.Replace("\"tiempo_entre_inter\": 45", "\"tiempo_entre_inter\": 50"));
            // Writes the new catalog through a store of its own, straight into the database. The
            // running server is not told and can only notice when it reads the catalog again.
            await using (var store = new PostgresStore(db, changed, TimeSpan.Zero, NullLogger.Instance))
                await store.ImportCatalogAsync(changed, CancellationToken.None);

            string body = "";
            // Asks up to 100 times with 100 ms in between, so the change has some ten seconds to
            // appear and the test ends as soon as it does.
            for (var i = 0; i < 100 && !body.Contains("\"tiempo_entre_inter\":50"); i++)
            {
                await Task.Delay(100);
                body = await http.GetStringAsync(url);
            }
            Assert.Contains("\"tiempo_entre_inter\":50", body);
            using var after = await http.GetAsync(url);
            // The body has changed, so the tag must change too; with the old tag, clients would be
            // told that their outdated copy is still good.
            Assert.NotEqual(before.Headers.ETag, after.Headers.ETag);
        }
        finally { File.Delete(dataPath); }
    }
}
