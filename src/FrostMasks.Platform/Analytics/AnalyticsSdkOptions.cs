namespace FrostMasks.Platform.Analytics;

public sealed class AnalyticsSdkOptions
{
    /// <summary>Folder for the event store ("analytics-events.db").</summary>
    public required string DataFolder { get; init; }
    /// <summary>The intake's POST address; null keeps events local only.</summary>
    public Uri? IntakeUrl { get; init; }
    public string DeviceId { get; init; } = "";
    public int BatchSize { get; init; } = 50;
    public TimeSpan UploadInterval { get; init; } = TimeSpan.FromSeconds(30);
    /// <summary>How long the readiness check takes to answer.</summary>
    public TimeSpan ReadinessDelay { get; init; } = TimeSpan.Zero;
    public HttpClient? Http { get; init; }
    public Action<string> Log { get; init; } = _ => { };
    public Func<DateTime> UtcNow { get; init; } = () => DateTime.UtcNow;
}
