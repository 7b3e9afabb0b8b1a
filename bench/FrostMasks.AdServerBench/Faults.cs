/*
 * Breaks one part of the running system while IntakeLoad uploads events, then checks the database
 * against what the clients were told. Each scenario gives its load a tag that starts every event
 * id, and Report uses that tag to find the scenario's rows. The load must keep its acknowledged
 * ids, since Report copies them into a temporary table and looks for those missing from events.
 * The outage scenario also polls the configuration address and compares each successful reply with
 * known bytes.
 */
using System.Diagnostics;
using System.Net;
using FrostMasks.Tests.Fixtures;
using Npgsql;
using NpgsqlTypes;

namespace FrostMasks.AdServerBench;

/// <summary>Faults under load, each ending with the counts of events sent, acknowledged and stored.</summary>
public static class Faults
{
    /// <returns>Whether every acknowledged event was stored, and none twice.</returns>
    public static async Task<bool> KillOneInstanceAsync(Balancer balancer, AdServerProcess victim, string database,
        int installs, int batchSize, TimeSpan duration, long maxEvents)
    {
        Console.WriteLine($"fault: kill -9 of one of the three instances (pid {victim.Id}) halfway through {duration.TotalSeconds:0} s of intake load");
        // RunAsync calls KillHard once, after half the duration. Batches that fail because of the
        // kill are sent again with the same ids, which is what could store an event twice.
        var r = await IntakeLoad.RunAsync(new Uri(balancer.BaseUrl, "analytics/events"), "kill", installs, batchSize, duration, maxEvents,
            keepIds: true, halfway: victim.KillHard);
        return await Report(database, "kill", r);
    }

    /// <returns>Whether no reply was wrong, every acknowledged event was stored, and none twice.</returns>
    public static async Task<bool> StopDatabaseAsync(Balancer balancer, TempPostgresCluster cluster, string database,
        string configPath, string configReply, int installs, int batchSize, TimeSpan outage)
    {
        // An outage of 8 s gives 3 s of load before it and 5 s after it, 16 s in all.
        var before = outage * 3 / 8;
        var after = outage * 5 / 8;
        Console.WriteLine($"fault: PostgreSQL stopped for {outage.TotalSeconds:0} s under configuration and intake load, then started again");
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        var clock = Stopwatch.StartNew();
        var stop = new CancellationTokenSource();
        TimeSpan? startedAgain = null, firstConfigBack = null;
        long same = 0, wrong = 0, unavailable = 0, other = 0;
        var otherStatuses = new System.Collections.Concurrent.ConcurrentDictionary<string, int>();

        async Task Poll()
        {
            var url = new Uri(balancer.BaseUrl, configPath);
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    using var r = await http.GetAsync(url);
                    var body = await r.Content.ReadAsStringAsync();
                    if (r.StatusCode == HttpStatusCode.OK)
                    {
                        // A 200 must carry exactly the expected bytes. A 503 or another failure is
                        // only counted and does not affect the verdict.
                        if (body == configReply) Interlocked.Increment(ref same); else Interlocked.Increment(ref wrong);
                        // Only the first 200 seen after the restart sets the recovery time.
                        if (startedAgain is not null && firstConfigBack is null) firstConfigBack = clock.Elapsed;
                    }
                    else if (r.StatusCode == HttpStatusCode.ServiceUnavailable) Interlocked.Increment(ref unavailable);
                    else { Interlocked.Increment(ref other); otherStatuses.AddOrUpdate(((int)r.StatusCode).ToString(), 1, (_, n) => n + 1); }
                }
                catch (HttpRequestException e) { Interlocked.Increment(ref other); otherStatuses.AddOrUpdate(e.Message, 1, (_, n) => n + 1); }
                await Task.Delay(5);
            }
        }

        var pollers = Enumerable.Range(0, 4).Select(_ => Task.Run(Poll)).ToList();
        // Started without awaiting, so that the database can be stopped underneath it. There is no
        // bound on events here, because reaching one early would end the load before the outage
        // does.
        var load = IntakeLoad.RunAsync(new Uri(balancer.BaseUrl, "analytics/events"), "outage", installs, batchSize,
            before + outage + after, long.MaxValue, keepIds: true);
        await Task.Delay(before);
        await cluster.StopServerAsync();
        var stoppedAt = clock.Elapsed;
        await Task.Delay(outage);
        await cluster.StartServerAsync();
        startedAgain = clock.Elapsed;
        // The load may outlast its duration while it retries open batches, so the pollers are
        // stopped only after it has ended.
        var r = await load;
        stop.Cancel();
        await Task.WhenAll(pollers);

        Console.WriteLine($"  configuration replies: {same} with the right bytes, {wrong} with other bytes, {unavailable} × 503, {other} other" +
                          (otherStatuses.IsEmpty ? "" : " (" + string.Join(", ", otherStatuses.Select(kv => $"{kv.Key}: {kv.Value}")) + ")"));
        Console.WriteLine($"  database down {stoppedAt.TotalSeconds:0.0}–{startedAgain.Value.TotalSeconds:0.0} s; " +
                          (firstConfigBack is null ? "configuration NOT back by the end" : $"configuration answered again {(firstConfigBack.Value - startedAgain.Value).TotalSeconds:0.00} s after the start"));
        Console.WriteLine($"  {(wrong == 0 ? "no wrong reply" : "WRONG REPLIES SEEN")}");
        // Report comes first in the condition, so the event counts are printed even when a wrong
        // reply has already decided the result.
        return await Report(database, "outage", r) && wrong == 0;
    }

    /// <summary>
    /// Compares the client's record with the events table and prints the counts. The temporary
    /// table exists only in this session, so every command has to use the same connection.
    /// </summary>
    private static async Task<bool> Report(string database, string tag, IntakeResult r)
    {
        await using var c = new NpgsqlConnection(database + ";Pooling=false");
        await c.OpenAsync();
        await using (var create = new NpgsqlCommand("CREATE TEMP TABLE acknowledged (id text)", c)) await create.ExecuteNonQueryAsync();
        await using (var import = await c.BeginBinaryImportAsync("COPY acknowledged (id) FROM STDIN (FORMAT BINARY)"))
        {
            foreach (var id in r.AcknowledgedIds) await import.WriteRowAsync(CancellationToken.None, id);
            // Without CompleteAsync, disposing the importer cancels the COPY and the table stays
            // empty.
            await import.CompleteAsync();
        }
        long stored, distinct, missing;
        await using (var cmd = new NpgsqlCommand("SELECT count(*), count(DISTINCT id) FROM events WHERE id LIKE $1", c))
        {
            // The tag "kill" becomes the pattern "kill-%", which matches ids such as "kill-0-12-3"
            // and leaves out the rows of other loads.
            cmd.Parameters.Add(new NpgsqlParameter { Value = tag + "-%", NpgsqlDbType = NpgsqlDbType.Text });
            await using var reader = await cmd.ExecuteReaderAsync();
            await reader.ReadAsync();
            stored = reader.GetInt64(0);
            distinct = reader.GetInt64(1);
        }
        await using (var cmd = new NpgsqlCommand(
            "SELECT count(*) FROM acknowledged a WHERE NOT EXISTS (SELECT 1 FROM events e WHERE e.id = a.id)", c))
            missing = (long)(await cmd.ExecuteScalarAsync())!;
        Console.WriteLine($"  events: {r.Sent} sent, {r.Acknowledged} acknowledged, {stored} stored; " +
                          $"{missing} acknowledged but not stored, {stored - distinct} stored twice, {r.NeverAcknowledged} never acknowledged; " +
                          $"{r.FailedAttempts} failed attempts retried");
        // Stored may exceed acknowledged, because a batch can be written and its reply lost: 1000
        // sent, 950 acknowledged and 1000 stored is sound. More rows than were sent, or an
        // acknowledged count that differs from the ids kept, is not.
        var sound = missing == 0 && stored == distinct && stored <= r.Sent && r.Acknowledged == r.AcknowledgedIds.Count;
        Console.WriteLine($"  {(sound ? "no acknowledged event lost, none stored twice" : "EVENTS LOST OR DUPLICATED")}");
        return sound;
    }
}
