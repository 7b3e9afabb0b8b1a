using System.Buffers;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;

namespace FrostMasks.AdServerBench;

public sealed record IntakeResult(double EventsPerSecond, double P50Ms, double P99Ms, long Sent, long Acknowledged,
    long FailedAttempts, long NeverAcknowledged, IReadOnlyCollection<string> AcknowledgedIds);

/// <summary>Simulated installs uploading analytics batches as the app's uploader does: each batch has fresh
/// event ids, and a batch that was not acknowledged is sent again with the same ids until it is.</summary>
public static class IntakeLoad
{
    /// <param name="maxEvents">Bound on events generated, whatever the time.</param>
    /// <param name="keepIds">Remember every acknowledged id, to compare with the database afterwards.</param>
    /// <param name="halfway">Run once when half the time is up (a fault to inject).</param>
    /// <param name="eventsPerSecond">Offered load, spread evenly over the installs; null sends each next batch as soon
    /// as the last one was acknowledged (the most the server takes).</param>
    public static async Task<IntakeResult> RunAsync(Uri intakeUrl, string tag, int installs, int batchSize, TimeSpan duration,
        long maxEvents, bool keepIds, Action? halfway = null, double? eventsPerSecond = null)
    {
        var interval = eventsPerSecond is double rate ? TimeSpan.FromSeconds(installs * batchSize / rate) : TimeSpan.Zero;
        using var http = new HttpClient(new SocketsHttpHandler
        {
            MaxConnectionsPerServer = installs,
            PooledConnectionIdleTimeout = TimeSpan.FromMinutes(5),
        }) { Timeout = TimeSpan.FromSeconds(10) };
        long generated = 0, acknowledged = 0, failed = 0, lost = 0;
        var ids = new ConcurrentBag<string>();
        var latencies = new ConcurrentBag<List<double>>();
        var clock = Stopwatch.StartNew();
        var deadline = duration;
        // After the time is up, a batch in flight still gets this long to be acknowledged.
        var grace = duration + TimeSpan.FromSeconds(30);
        var measuredAcknowledged = 0L;

        async Task Install(int install)
        {
            var mine = new List<double>();
            latencies.Add(mine);
            var due = interval * install / installs;
            for (var seq = 0; clock.Elapsed < deadline; seq++, due += interval)
            {
                var wait = due - clock.Elapsed;
                if (wait > TimeSpan.Zero) await Task.Delay(wait);
                if (clock.Elapsed >= deadline) break;
                if (Interlocked.Add(ref generated, batchSize) > maxEvents) { Interlocked.Add(ref generated, -batchSize); break; }
                var batchIds = new string[batchSize];
                for (var i = 0; i < batchSize; i++) batchIds[i] = $"{tag}-{install}-{seq}-{i}";
                var body = Body(batchIds, install);
                while (true)
                {
                    var started = clock.Elapsed;
                    var ok = false;
                    try
                    {
                        using var content = new ByteArrayContent(body);
                        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
                        using var r = await http.PostAsync(intakeUrl, content);
                        ok = r.StatusCode == HttpStatusCode.OK;
                    }
                    catch (HttpRequestException) { }
                    catch (TaskCanceledException) { }
                    var now = clock.Elapsed;
                    mine.Add((now - started).TotalMilliseconds);
                    if (ok)
                    {
                        Interlocked.Add(ref acknowledged, batchSize);
                        if (now <= deadline) Interlocked.Add(ref measuredAcknowledged, batchSize);
                        if (keepIds) foreach (var id in batchIds) ids.Add(id);
                        break;
                    }
                    Interlocked.Increment(ref failed);
                    if (now > grace) { Interlocked.Add(ref lost, batchSize); break; }
                    await Task.Delay(50);
                }
            }
        }

        var tasks = Enumerable.Range(0, installs).Select(i => Task.Run(() => Install(i))).ToList();
        if (halfway is not null)
        {
            await Task.Delay(duration / 2);
            halfway();
        }
        await Task.WhenAll(tasks);
        var measuredSeconds = Math.Min(clock.Elapsed.TotalSeconds, duration.TotalSeconds);
        var all = latencies.SelectMany(l => l).OrderBy(x => x).ToList();
        return new IntakeResult(measuredAcknowledged / measuredSeconds, Stats.Percentile(all, 50), Stats.Percentile(all, 99),
            generated, acknowledged, failed, lost, ids);
    }

    private static byte[] Body(string[] ids, int install)
    {
        var buffer = new ArrayBufferWriter<byte>(ids.Length * 120);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("source", "analytics");
            w.WriteString("device", "bench-install-" + install);
            w.WriteStartArray("events");
            foreach (var id in ids)
            {
                w.WriteStartObject();
                w.WriteString("id", id);
                w.WriteString("name", "Scene_03_v1_0_2");
                w.WriteString("time", "2026-12-24T18:00:00.0000000Z");
                w.WriteStartObject("params");
                w.WriteNumber("level", 3);
                w.WriteEndObject();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }
}
