/*
 * Records named events in a local store, which an EventUploader, created only when there is an
 * intake address, empties in the background. CheckAndFixDependenciesAsync must answer Available
 * before LogEvent is called: it opens the store and starts the uploader, and until then LogEvent
 * throws. The gate guards store, uploader, check and disposed, because the check finishes on a
 * pool thread while callers may log or dispose.
 */
using System.Text.RegularExpressions;
using FrostMasks.Platform.Ports;

namespace FrostMasks.Platform.Analytics;

/// <summary>The analytics SDK: events go to a local SQLite store and, when an intake is configured,
/// on to the ad server in batches. Nothing is stored before the readiness check has answered.</summary>
public sealed partial class AnalyticsSdk : IAnalyticsSdk, IDisposable
{
    public const string StoreFileName = "analytics-events.db";

    private readonly AnalyticsSdkOptions options;
    private readonly object gate = new();
    private LocalEventStore? store;
    private EventUploader? uploader;
    private Task<DependencyStatus>? check;
    private bool disposed;

    public AnalyticsSdk(AnalyticsSdkOptions options) => this.options = options;

    /// <summary>
    /// One letter plus up to 39 more characters makes the limit of 40. LogEvent only warns about
    /// other names, such as "2nd_level", and still stores them.
    /// </summary>
    [GeneratedRegex("^[A-Za-z][A-Za-z0-9_]{0,39}$")]
    private static partial Regex StandardName();

    public bool IsReady { get { lock (gate) return store is not null; } }

    public long PendingCount { get { lock (gate) return store?.PendingCount ?? 0; } }

    /// <summary>
    /// The first call starts the check and later calls share its task, so the store is opened once
    /// and a failed answer stays for this instance.
    /// </summary>
    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        lock (gate)
            return check ??= Task.Run(async () =>
            {
                if (options.ReadinessDelay > TimeSpan.Zero) await Task.Delay(options.ReadinessDelay);
                try
                {
                    var s = new LocalEventStore(Path.Combine(options.DataFolder, StoreFileName), options.Log);
                    lock (gate)
                    {
                        // Dispose may have run while the file was being opened; the new store must
                        // then be closed here, since the field never receives it.
                        if (disposed)
                        {
                            s.Dispose();
                            return DependencyStatus.UnavailableOther;
                        }
                        store = s;
                        if (options.IntakeUrl is not null)
                            uploader = new EventUploader(s, new EventUploaderOptions
                            {
                                IntakeUrl = options.IntakeUrl, Source = "analytics", DeviceId = options.DeviceId,
                                BatchSize = options.BatchSize, Interval = options.UploadInterval, Http = options.Http, Log = options.Log,
                            });
                    }
                    return DependencyStatus.Available;
                }
                catch (Exception e)
                {
                    options.Log($"analytics: event store unusable in {options.DataFolder}: {e.Message}");
                    return DependencyStatus.UnavailableOther;
                }
            });
    }

    public void LogEvent(string name) => LogEvent(name, new Dictionary<string, object?>());

    public void LogEvent(string name, IReadOnlyDictionary<string, object?> parameters)
    {
        LocalEventStore s;
        EventUploader? u;
        // The gate covers only reading the two fields; the store has its own lock for the write.
        lock (gate)
        {
            s = store ?? throw new InvalidOperationException("Analytics is not ready: CheckAndFixDependenciesAsync has not answered Available.");
            u = uploader;
        }
        if (string.IsNullOrEmpty(name))
        {
            options.Log("analytics: an event without a name was dropped");
            return;
        }
        if (!StandardName().IsMatch(name))
            options.Log($"analytics: event name \"{name}\" breaks the naming rules (letters, digits, _; at most 40); stored as given");
        s.Append(name, EventParameters.ToJson(parameters), options.UtcNow());
        // With a batch size of 50, the fiftieth waiting event wakes the uploader ahead of its
        // interval.
        if (u is not null && s.PendingCount >= options.BatchSize) u.Nudge();
    }

    /// <summary>Uploads everything waiting now; false without an intake or when the upload failed.</summary>
    public Task<bool> FlushAsync()
    {
        // Also false before the check has succeeded and after Dispose.
        lock (gate) return uploader?.FlushAsync() ?? Task.FromResult(false);
    }

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            // The uploader goes first because its loop uses the store. Clearing both fields lets a
            // second Dispose do nothing and later LogEvent calls throw the not-ready error.
            uploader?.Dispose();
            store?.Dispose();
            uploader = null;
            store = null;
        }
    }
}
