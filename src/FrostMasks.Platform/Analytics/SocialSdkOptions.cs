namespace FrostMasks.Platform.Analytics;

public sealed class SocialSdkOptions
{
    /// <summary>Folder for the app-event store ("social-events.db").</summary>
    public required string DataFolder { get; init; }
    /// <summary>The intake's POST address; null keeps events local only.</summary>
    public Uri? IntakeUrl { get; init; }
    /// <summary>Sent with events only while advertiser-id collection is on.</summary>
    public string AdvertiserId { get; init; } = "";
    public int BatchSize { get; init; } = 50;
    public TimeSpan UploadInterval { get; init; } = TimeSpan.FromSeconds(30);
    public HttpClient? Http { get; init; }
    public Action<string> Log { get; init; } = _ => { };
    public Func<DateTime> UtcNow { get; init; } = () => DateTime.UtcNow;
}
