namespace FrostMasks.Platform.Ports;

/// <summary>The social SDK's app events and install tracking.</summary>
public interface ISocialSdk
{
    bool IsInitialized { get; }

    /// <summary>Calls <paramref name="onInitComplete"/> on the calling thread when done, also when it failed
    /// (then <see cref="IsInitialized"/> stays false). <paramref name="onHideApp"/> is told false while the SDK's
    /// own screens cover the app and true when they are gone.</summary>
    void Init(Action? onInitComplete = null, Action<bool>? onHideApp = null);

    void SetAdvertiserTrackingEnabled(bool enabled);
    void SetAdvertiserIdCollectionEnabled(bool enabled);
    void SetAutoLogAppEventsEnabled(bool enabled);

    /// <summary>Reports that the app came to the front; the first report on a device also records the install.</summary>
    /// <exception cref="InvalidOperationException">Not initialised.</exception>
    void ActivateApp();

    /// <exception cref="InvalidOperationException">Not initialised.</exception>
    void LogAppEvent(string name, float? valueToSum = null, IReadOnlyDictionary<string, object?>? parameters = null);
}
