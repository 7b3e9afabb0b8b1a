namespace FrostMasks.Platform.Analytics;

public sealed class EventUploaderOptions
{
    /// <summary>The intake's POST address, for example http://127.0.0.1:41234/analytics/events.</summary>
    public required Uri IntakeUrl { get; init; }
    /// <summary>Which SDK the events come from ("analytics", "social").</summary>
    public required string Source { get; init; }
    public string DeviceId { get; init; } = "";
    public int BatchSize { get; init; } = 50;
    /// <summary>Time between uploads; after failures it doubles up to <see cref="MaxRetryDelay"/>.</summary>
    public TimeSpan Interval { get; init; } = TimeSpan.FromSeconds(30);
    public TimeSpan MaxRetryDelay { get; init; } = TimeSpan.FromMinutes(5);
    public HttpClient? Http { get; init; }
    public Action<string> Log { get; init; } = _ => { };
}
