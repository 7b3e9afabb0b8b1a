/*
 * Stops, starts and kills parts of a running system to check that events and replies survive it.
 * Three tests stop the shared PostgreSQL cluster and look at the server, or at the app's uploader,
 * before and after it returns; the last one runs two server processes on one database and kills
 * one of them under load. Each test takes its own database, which has to be created while the
 * cluster is up. As the cluster is shared, a test that stops it must start it again even when it
 * fails, hence the finally blocks.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using FrostMasks.Platform.Analytics;
using FrostMasks.Tests.Fixtures;

namespace FrostMasks.AdServer.Tests.Postgres;

/// <summary>The database stopped under a running server, and a server killed under load.</summary>
[Collection(PostgresCollection.Name)]
public sealed class OutageTests(PostgresFixture pg)
{
    private const string Config = "get_app_cliente?id=7&version=1&user=admin";
    private const string Campaigns = "get_campanas_cliente?pais=ES&idioma=es&categorias[]=navidad&plataforma=Android&user=admin&id=7&version=1";

    /// <summary>
    /// The ids are the only thing that differs between batches, so sending the same ids again means
    /// sending the same events again.
    /// </summary>
    private static JsonObject Batch(IEnumerable<string> ids) => new()
    {
        ["source"] = "outage",
        ["device"] = "dev-1",
        ["events"] = new JsonArray(ids.Select(id => (JsonNode)new JsonObject { ["id"] = id, ["name"] = "Scene_01_v1", ["time"] = "t" }).ToArray()),
    };

    [Fact]
    public async Task With_the_database_stopped_every_store_request_is_503_and_the_server_recovers_by_itself()
    {
        var db = await pg.NewDatabaseAsync();
        var dataPath = TestData.WriteToTempFile();
        try
        {
            // No reuse of the catalog, so every request below needs the database.
            await using var server = await PostgresFixture.StartServerAsync(db, dataPath, TimeSpan.Zero);
            using var http = new HttpClient { BaseAddress = server.BaseUrl };
            // These replies are the yardstick: after the outage the server must give exactly the
            // same text again.
            var configBefore = await http.GetStringAsync(Config);
            var campaignsBefore = await http.GetStringAsync(Campaigns);
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("ready")).StatusCode);

            await pg.Cluster.StopServerAsync();
            try
            {
                // The requests are held as functions so that each is sent only when the loop
                // reaches it, and its reply is checked before the next one goes out.
                foreach (var request in new Func<Task<HttpResponseMessage>>[]
                {
                    () => http.GetAsync(Config),
                    () => http.GetAsync(Campaigns),
                    () => http.GetAsync("politica-privacidad.html"),
                    () => http.PostAsJsonAsync("analytics/events", Batch(["x1", "x2"])),
                    () => http.GetAsync("analytics/count"),
                })
                {
                    using var r = await request();
                    Assert.Equal(HttpStatusCode.ServiceUnavailable, r.StatusCode);
                    Assert.Equal("", await r.Content.ReadAsStringAsync());
                    Assert.NotNull(r.Headers.RetryAfter);
                }
                // Readiness depends on the database and health does not: the process is alive and
                // answers 200 there, while /ready says 503.
                Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.GetAsync("ready")).StatusCode);
                Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("health")).StatusCode);
            }
            finally { await pg.Cluster.StartServerAsync(); }

            // The pool's connections died with the database; the server must not need a restart.
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("ready")).StatusCode);
            Assert.Equal(configBefore, await http.GetStringAsync(Config));
            Assert.Equal(campaignsBefore, await http.GetStringAsync(Campaigns));
            // These ids were already sent during the outage and answered with 503. A count of 2
            // shows that nothing of that refused batch was stored, since known ids are not counted
            // again.
            using var stored = await http.PostAsJsonAsync("analytics/events", Batch(["x1", "x2"]));
            Assert.Equal(2, (int)(await stored.Content.ReadFromJsonAsync<JsonObject>())!["stored"]!);
        }
        finally { File.Delete(dataPath); }
    }

    [Fact]
    public async Task A_server_started_while_the_database_is_down_is_not_ready_until_it_comes_up()
    {
        var db = await pg.NewDatabaseAsync();
        var dataPath = TestData.WriteToTempFile();
        // The stop has to come after NewDatabaseAsync, which needs a running cluster to create the
        // database and would start a stopped one.
        await pg.Cluster.StopServerAsync();
        try
        {
            await using var server = await PostgresFixture.StartServerAsync(db, dataPath);
            using var http = new HttpClient { BaseAddress = server.BaseUrl };
            Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.GetAsync("ready")).StatusCode);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.GetAsync(Config)).StatusCode);

            await pg.Cluster.StartServerAsync();
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("ready")).StatusCode);
            Assert.Contains("\"tiempo_entre_inter\":45", await http.GetStringAsync(Config));
        }
        finally
        {
            // PostgreSQL keeps postmaster.pid in its data folder while it runs. If an assertion
            // failed before the restart above, the file is missing and the cluster is started here
            // for the tests that follow; otherwise it is already up and must not be started twice.
            if (!File.Exists(Path.Combine(pg.Cluster.DataFolder, "postmaster.pid"))) await pg.Cluster.StartServerAsync();
            File.Delete(dataPath);
        }
    }

    [Fact]
    public async Task The_app_uploader_keeps_events_through_an_outage_and_delivers_all_of_them_once_afterwards()
    {
        var db = await pg.NewDatabaseAsync();
        var dataPath = TestData.WriteToTempFile();
        using var folder = new TempFolder();
        try
        {
            await using var server = await PostgresFixture.StartServerAsync(db, dataPath);
            using var events = new LocalEventStore(folder.File("events.db"));
            // With a batch size of 7, the 10 events before the outage need two uploads (7 and 3)
            // and the 30 during it need five (four of 7 and one of 2), so a single flush has to go
            // on past its first batch. The ten-minute interval is far longer than the test should
            // take, which leaves the sending to the explicit flushes.
            using var uploader = new EventUploader(events, new EventUploaderOptions
            {
                IntakeUrl = new Uri(server.BaseUrl, "analytics/events"), Source = "uploader", BatchSize = 7,
                Interval = TimeSpan.FromMinutes(10),
            });
            for (var i = 0; i < 10; i++) events.Append("before_" + i, null, DateTime.UtcNow);
            Assert.True(await uploader.FlushAsync());

            await pg.Cluster.StopServerAsync();
            try
            {
                for (var i = 0; i < 30; i++) events.Append("during_" + i, """{"i":1}""", DateTime.UtcNow);
                // Two failed flushes in a row must leave the 30 events pending and count none as
                // refused: a 503 means try later, not that the events are unacceptable.
                Assert.False(await uploader.FlushAsync());
                Assert.False(await uploader.FlushAsync());
                Assert.Equal(30, events.PendingCount);
                Assert.Equal(0, events.RefusedCount);
            }
            finally { await pg.Cluster.StartServerAsync(); }

            Assert.True(await uploader.FlushAsync());
            Assert.Equal(0, events.PendingCount);
            // 10 events from before and 30 from during the outage make 40 rows; a lost or doubled
            // event would change the count.
            Assert.Equal(40, await PostgresFixture.ScalarAsync(db, "SELECT count(*) FROM events WHERE source = 'uploader'"));
            Assert.Equal(30, await PostgresFixture.ScalarAsync(db, "SELECT count(*) FROM events WHERE name LIKE 'during_%'"));
        }
        finally { File.Delete(dataPath); }
    }

    [Fact]
    public async Task Killing_an_instance_under_load_loses_no_acknowledged_event_and_stores_none_twice()
    {
        var db = await pg.NewDatabaseAsync();
        var dataPath = TestData.WriteToTempFile();
        try
        {
            var settings = new Dictionary<string, string> { ["AdServer:Database"] = db, ["AdServer:DataPath"] = dataPath };
            // Separate processes, unlike the servers of the other tests, so that one can be killed
            // without taking the test run with it.
            await using var a = await AdServerProcess.StartAsync(settings);
            await using var b = await AdServerProcess.StartAsync(settings);
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            // 8 senders with 25 batches each make 200 batches, and 20 events per batch make 4000
            // events.
            const int senders = 8, batches = 25, perBatch = 20;
            var acknowledged = new System.Collections.Concurrent.ConcurrentBag<string>();
            var acknowledgedBatches = 0;
            // Completed when enough batches are acknowledged to go ahead with the kill, so it is
            // set before instance a is killed, not after.
            var killed = new TaskCompletionSource();

            async Task Sender(int s)
            {
                for (var k = 0; k < batches; k++)
                {
                    var ids = Enumerable.Range(0, perBatch).Select(i => $"s{s}-b{k}-e{i}").ToArray();
                    // Like a client behind a balancer: a failed upload is sent again, elsewhere, with the same ids.
                    for (var attempt = 0; ; attempt++)
                    {
                        // Each retry goes to the other instance. Sender 1 with batch 2 starts at 1
                        // + 2 + 0 = 3, which is odd, so b; its next attempt adds up to 4 and goes
                        // to a.
                        var target = (s + k + attempt) % 2 == 0 ? a : b;
                        try
                        {
                            using var r = await http.PostAsJsonAsync(new Uri(target.BaseUrl, "analytics/events"), Batch(ids));
                            if (r.StatusCode == HttpStatusCode.OK) break;
                        }
                        catch (HttpRequestException) { }
                        catch (TaskCanceledException) { }
                        // Reached only after a failed attempt, since a 200 leaves the loop. It
                        // bounds the retries: the 21st failure, with attempt at 20, ends the
                        // sender.
                        Assert.True(attempt < 20, "a batch was never acknowledged");
                    }
                    foreach (var id in ids) acknowledged.Add(id);
                    // Integer division puts the mark at 200 / 3 = 66 batches. The increment is
                    // atomic and the test is for equality, so exactly one sender gives the signal,
                    // with about two thirds of the load still to come.
                    if (Interlocked.Increment(ref acknowledgedBatches) == senders * batches / 3) killed.TrySetResult();
                }
            }

            var load = Task.WhenAll(Enumerable.Range(0, senders).Select(s => Task.Run(() => Sender(s))));
            await killed.Task.WaitAsync(TimeSpan.FromSeconds(60));
            a.KillHard();
            await load.WaitAsync(TimeSpan.FromSeconds(120));

            Assert.True(a.HasExited);
            Assert.Equal(senders * batches * perBatch, acknowledged.Count);
            // Equal counts alone could hide one lost event behind one stored twice. The query
            // below looks up each acknowledged id, and the two checks together rule out both.
            Assert.Equal(acknowledged.Count, await PostgresFixture.ScalarAsync(db, "SELECT count(*) FROM events"));
            var missing = await PostgresFixture.ScalarAsync(db,
                "SELECT count(*) FROM unnest(ARRAY['" + string.Join("','", acknowledged) + "']) AS a(id) WHERE NOT EXISTS (SELECT 1 FROM events e WHERE e.id = a.id)");
            Assert.Equal(0, missing);
        }
        finally { File.Delete(dataPath); }
    }
}
