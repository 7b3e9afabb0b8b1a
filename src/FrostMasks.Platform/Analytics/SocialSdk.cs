/*
 * Records app events in a local SQLite store and passes them to a background uploader when an
 * intake address is set. Init opens the store and creates the uploader; activation, logging and
 * InstalledAt throw until that has succeeded. Activation and logging both end in Append, which
 * adds the privacy settings in force at that moment. One lock guards the store and uploader
 * references, which Dispose clears again.
 */
using FrostMasks.Platform.Ports;

namespace FrostMasks.Platform.Analytics;

/// <summary>The social SDK's app events and install tracking, kept in a local SQLite store and uploaded in
/// batches like the analytics events. The first activation in a data folder also records the install.</summary>
public sealed class SocialSdk : ISocialSdk, IDisposable
{
    public const string StoreFileName = "social-events.db";
    public const string InstallEvent = "app_install";
    public const string ActivateEvent = "app_activate";

    private readonly SocialSdkOptions options;
    private readonly object gate = new();
    private LocalEventStore? store;
    private EventUploader? uploader;
    /// <summary>
    /// Read by Append for each event, so a change affects only events logged afterwards. They may
    /// be set before Init and start as false.
    /// </summary>
    private volatile bool advertiserTracking, advertiserIdCollection, autoLogAppEvents;

    public SocialSdk(SocialSdkOptions options) => this.options = options;

    public bool IsInitialized { get { lock (gate) return store is not null; } }

    /// <summary>Told false while the SDK's own screens cover the app; this SDK has none, so it is kept, not called.</summary>
    public Action<bool>? OnHideApp { get; private set; }

    public long PendingCount { get { lock (gate) return store?.PendingCount ?? 0; } }

    public void Init(Action? onInitComplete = null, Action<bool>? onHideApp = null)
    {
        OnHideApp = onHideApp;
        // A second Init keeps the open store. When opening it fails, the error is only logged and
        // the store stays null, so a later Init tries again.
        lock (gate)
        {
            if (store is null)
            {
                try
                {
                    store = new LocalEventStore(Path.Combine(options.DataFolder, StoreFileName), options.Log);
                    if (options.IntakeUrl is not null)
                        uploader = new EventUploader(store, new EventUploaderOptions
                        {
                            IntakeUrl = options.IntakeUrl, Source = "social", BatchSize = options.BatchSize,
                            Interval = options.UploadInterval, Http = options.Http, Log = options.Log,
                        });
                }
                catch (Exception e)
                {
                    options.Log($"social: event store unusable in {options.DataFolder}: {e.Message}");
                }
            }
        }
        // Runs even when the store could not be opened, so completion does not mean success;
        // IsInitialized tells the two apart.
        onInitComplete?.Invoke();
    }

    public void SetAdvertiserTrackingEnabled(bool enabled) => advertiserTracking = enabled;
    public void SetAdvertiserIdCollectionEnabled(bool enabled) => advertiserIdCollection = enabled;
    public void SetAutoLogAppEventsEnabled(bool enabled) => autoLogAppEvents = enabled;

    public void ActivateApp()
    {
        var s = Store();
        // The stored mark, not a field, decides whether this is the first activation, so the
        // install is recorded once per data folder across restarts. The mark is written before the
        // event, and the install event precedes the activation event.
        if (s.GetMeta("installed_at") is null)
        {
            var now = options.UtcNow();
            s.SetMeta("installed_at", now.ToString("O"));
            Append(s, InstallEvent, null, null);
        }
        Append(s, ActivateEvent, null, null);
    }

    public void LogAppEvent(string name, float? valueToSum = null, IReadOnlyDictionary<string, object?>? parameters = null)
    {
        var s = Store();
        if (string.IsNullOrEmpty(name))
        {
            options.Log("social: an app event without a name was dropped");
            return;
        }
        Append(s, name, valueToSum, parameters);
    }

    /// <summary>When the install was first recorded in this data folder, or null before the first activation.</summary>
    public DateTime? InstalledAt
    {
        get
        {
            var text = Store().GetMeta("installed_at");
            // RoundtripKind matches the "O" format written by ActivateApp and preserves the UTC
            // marker; without it the time would be converted to local time.
            return text is null ? null : DateTime.Parse(text, null, System.Globalization.DateTimeStyles.RoundtripKind);
        }
    }

    private LocalEventStore Store()
    {
        lock (gate) return store ?? throw new InvalidOperationException("The social SDK is not initialised: call Init first.");
    }

    private void Append(LocalEventStore s, string name, float? valueToSum, IReadOnlyDictionary<string, object?>? parameters)
    {
        // Works on a copy so the caller's dictionary is not changed. The underscore keys are set
        // afterwards and replace any parameters of the same name.
        var all = new Dictionary<string, object?>(parameters ?? new Dictionary<string, object?>());
        if (valueToSum is { } v) all["_valueToSum"] = v;
        all["_advertiser_tracking"] = advertiserTracking;
        all["_auto_log"] = autoLogAppEvents;
        // The advertising id leaves the device only while its collection is switched on.
        if (advertiserIdCollection && options.AdvertiserId.Length > 0) all["_advertiser_id"] = options.AdvertiserId;
        s.Append(name, EventParameters.ToJson(all), options.UtcNow());
        EventUploader? u;
        lock (gate) u = uploader;
        // Nudges the uploader once a full batch is waiting: with a batch size of 50, the 49th
        // pending event does not nudge it and the 50th does.
        if (u is not null && s.PendingCount >= options.BatchSize) u.Nudge();
    }

    public Task<bool> FlushAsync()
    {
        // Gives false when there is no uploader, either before Init or because events are kept
        // local.
        lock (gate) return uploader?.FlushAsync() ?? Task.FromResult(false);
    }

    public void Dispose()
    {
        lock (gate)
        {
            // The uploader works on the store, so it is disposed first.
            uploader?.Dispose();
            store?.Dispose();
            uploader = null;
            store = null;
        }
    }
}
