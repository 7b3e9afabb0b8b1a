/*
 * Empties a LocalEventStore into an HTTP intake. The constructor starts RunAsync, which waits for
 * the interval, a longer retry delay or a Nudge and then calls FlushAsync; that sends batch after
 * batch through SendAsync until the store is empty or an upload fails. The uploading semaphore
 * keeps the loop and outside callers of FlushAsync from sending the same batch at once, and
 * failures carries SendAsync's results to NextDelay. Dispose this before the store, since the loop
 * uses it.
 */
using System.Net.Http.Json;
using System.Text.Json.Nodes;

namespace FrostMasks.Platform.Analytics;

/// <summary>Sends stored events to the intake in batches from a background loop. An event leaves the
/// store only after the intake acknowledged its batch; a failed upload is tried again later.</summary>
public sealed class EventUploader : IDisposable
{
    private readonly LocalEventStore store;
    private readonly EventUploaderOptions options;
    private readonly HttpClient http;
    private readonly bool ownsHttp;
    private readonly SemaphoreSlim uploading = new(1, 1);
    /// <summary>
    /// Each Nudge adds a permit, so one given while an upload is running is kept for the next wait.
    /// </summary>
    private readonly SemaphoreSlim wake = new(0, int.MaxValue);
    private readonly CancellationTokenSource stop = new();
    private readonly Task loop;
    private int failures;

    public EventUploader(LocalEventStore store, EventUploaderOptions options)
    {
        this.store = store;
        this.options = options;
        ownsHttp = options.Http is null;
        http = options.Http ?? new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        loop = Task.Run(RunAsync);
    }

    /// <summary>Consecutive failed uploads since the last success.</summary>
    public int Failures => Volatile.Read(ref failures);

    /// <summary>Asks the loop to upload soon, for example when a batch is full.</summary>
    public void Nudge() => wake.Release();

    /// <summary>Uploads everything waiting now; true when the store is empty afterwards.</summary>
    public async Task<bool> FlushAsync(CancellationToken cancellationToken = default)
    {
        await uploading.WaitAsync(cancellationToken);
        try
        {
            while (true)
            {
                // The same rows come back until they are removed or set aside, so each pass must
                // do one of these or leave the loop.
                var batch = store.Oldest(options.BatchSize);
                if (batch.Count == 0) return true;
                switch (await SendAsync(batch, cancellationToken))
                {
                    case Outcome.Sent: store.Remove(batch.Select(e => e.Id)); break;
                    // Sending it again would only block every later event; it is kept aside instead.
                    case Outcome.Refused: store.SetAside(batch.Select(e => e.Id)); break;
                    default: return false;
                }
            }
        }
        finally { uploading.Release(); }
    }

    private async Task RunAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            var delay = NextDelay();
            try { await wake.WaitAsync(delay, stop.Token); }
            catch (OperationCanceledException) { return; }
            try { await FlushAsync(stop.Token); }
            catch (OperationCanceledException) { return; }
            catch (Exception e) { options.Log("analytics upload: " + e.Message); }
        }
    }

    /// <summary>
    /// Doubles the interval for each consecutive failure up to the limit: with 30 s and 5 min the
    /// waits are 30, 60, 120, 240 and then 300 s. The exponent stops at 10, and the result is at
    /// least 1 ms.
    /// </summary>
    private TimeSpan NextDelay()
    {
        var f = Math.Min(Failures, 10);
        var ms = Math.Min(options.Interval.TotalMilliseconds * Math.Pow(2, f), options.MaxRetryDelay.TotalMilliseconds);
        return TimeSpan.FromMilliseconds(Math.Max(ms, 1));
    }

    private enum Outcome { Sent, Refused, TryLater }

    private async Task<Outcome> SendAsync(IReadOnlyList<StoredEvent> batch, CancellationToken cancellationToken)
    {
        var events = new JsonArray();
        foreach (var e in batch)
        {
            // Text that is not valid JSON is sent whole under "raw", so one bad row does not stop
            // its batch.
            JsonNode? prms = null;
            if (e.ParamsJson is not null)
                try { prms = JsonNode.Parse(e.ParamsJson); } catch (System.Text.Json.JsonException) { prms = new JsonObject { ["raw"] = e.ParamsJson }; }
            // The id is the stored one, so a batch sent twice, for example after a lost reply,
            // carries the same ids again.
            events.Add(new JsonObject { ["id"] = e.Id, ["name"] = e.Name, ["time"] = e.Time, ["params"] = prms });
        }
        var body = new JsonObject { ["source"] = options.Source, ["device"] = options.DeviceId, ["events"] = events };
        try
        {
            using var response = await http.PostAsJsonAsync(options.IntakeUrl, body, cancellationToken);
            if (response.IsSuccessStatusCode)
            {
                Interlocked.Exchange(ref failures, 0);
                return Outcome.Sent;
            }
            string text;
            try { text = FrostMasks.Platform.Http.BoundedBody.Excerpt(await FrostMasks.Platform.Http.BoundedBody.ReadTextAsync(response.Content, 64 * 1024, cancellationToken)); }
            catch (FrostMasks.Platform.Http.ReplyTooLargeException e) { text = e.Message; }
            var status = (int)response.StatusCode;
            // A 400 or 404 counts as final and the batch is set aside; 408, 429 and 5xx replies
            // fall through to TryLater.
            if (status is >= 400 and < 500 and not 408 and not 429)
            {
                options.Log($"analytics upload: the intake refused {batch.Count} events for good: HTTP {status} {text}; set aside in the store");
                return Outcome.Refused;
            }
            options.Log($"analytics upload: the intake refused {batch.Count} events: HTTP {status} {text}; keeping them for later");
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested) { throw; }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            // An HttpClient timeout also ends here: it throws TaskCanceledException while the
            // caller's own token is not cancelled.
            options.Log($"analytics upload: {batch.Count} events not sent ({e.Message}); keeping them for later");
        }
        Interlocked.Increment(ref failures);
        return Outcome.TryLater;
    }

    public void Dispose()
    {
        stop.Cancel();
        // Gives the loop up to two seconds to finish, so that the owner can close the store next;
        // a fault in the loop is swallowed.
        try { loop.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
        // An HttpClient passed in through the options stays open for its owner.
        if (ownsHttp) http.Dispose();
        stop.Dispose();
    }
}
