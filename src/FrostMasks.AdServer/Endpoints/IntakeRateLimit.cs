using System.Collections.Concurrent;
using System.Globalization;

namespace FrostMasks.AdServer.Endpoints;

/// <summary>
/// How much one client may send to the analytics intake each minute, counted per remote address in
/// one-minute windows: batches and body bytes. Past either, the intake answers 429 with the seconds
/// to wait, and the client keeps its events for later.
/// </summary>
public sealed class IntakeRateLimit(RequestDelegate next, IntakeRateLimit.Limits limits, TimeProvider clock)
{
    public sealed record Limits(int RequestsPerMinute = 120, long BytesPerMinute = 16L * 1024 * 1024);

    private sealed class Window
    {
        public long Minute;
        public int Requests;
        public long Bytes;
    }

    private readonly ConcurrentDictionary<string, Window> windows = new();
    private long lastSweep;

    public Task InvokeAsync(HttpContext context)
    {
        var request = context.Request;
        if (!HttpMethods.IsPost(request.Method) || !request.Path.StartsWithSegments("/analytics/events"))
            return next(context);

        var now = clock.GetUtcNow();
        long minute = now.ToUnixTimeSeconds() / 60;
        var who = context.Connection.RemoteIpAddress?.ToString() ?? "?";
        var w = windows.GetOrAdd(who, _ => new Window());
        bool allowed;
        lock (w)
        {
            if (w.Minute != minute) { w.Minute = minute; w.Requests = 0; w.Bytes = 0; }
            // A body of unknown length counts at the most a request may carry.
            long bytes = request.ContentLength ?? AnalyticsIntakeEndpoint.MaxBodyBytes;
            allowed = w.Requests < limits.RequestsPerMinute && w.Bytes + bytes <= limits.BytesPerMinute;
            if (allowed) { w.Requests++; w.Bytes += bytes; }
        }
        Sweep(minute);
        if (allowed) return next(context);

        context.Response.StatusCode = StatusCodes.Status429TooManyRequests;
        context.Response.Headers.RetryAfter = (60 - now.ToUnixTimeSeconds() % 60).ToString(CultureInfo.InvariantCulture);
        return Task.CompletedTask;
    }

    /// <summary>Forgets clients idle for a while, so many addresses cannot grow the table without end.</summary>
    private void Sweep(long minute)
    {
        if (Interlocked.Exchange(ref lastSweep, minute) == minute) return;
        foreach (var (key, w) in windows)
            if (w.Minute < minute - 1) windows.TryRemove(key, out _);
    }
}
