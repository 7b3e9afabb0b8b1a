/*
 * Plays the social SDK in memory. Init copies InitSucceeds into IsInitialized, and ActivateApp and
 * LogAppEvent throw InvalidOperationException until that is true, while the three setters work at
 * any time and keep the last value. A test sets InitSucceeds or FailWith before the call it should
 * affect and reads the recorded state afterwards.
 */
using System.Collections.Concurrent;
using FrostMasks.Platform.Ports;

namespace FrostMasks.Platform.Analytics;

/// <summary>Social SDK double for tests: records what it is told; its start can be made to fail.</summary>
public sealed class InMemorySocialSdk : ISocialSdk
{
    private readonly ConcurrentQueue<string> events = new();

    public bool InitSucceeds { get; set; } = true;
    /// <summary>When set, every app event fails with this message.</summary>
    public string? FailWith { get; set; }

    public bool IsInitialized { get; private set; }
    public bool AdvertiserTrackingEnabled { get; private set; }
    public bool AdvertiserIdCollectionEnabled { get; private set; }
    public bool AutoLogAppEventsEnabled { get; private set; }
    public int Activations { get; private set; }
    public Action<bool>? OnHideApp { get; private set; }

    public IReadOnlyList<string> AppEvents => events.ToList();

    public void Init(Action? onInitComplete = null, Action<bool>? onHideApp = null)
    {
        OnHideApp = onHideApp;
        IsInitialized = InitSucceeds;
        // Runs inside Init, and also when the start failed, so the callback has to look at
        // IsInitialized itself.
        onInitComplete?.Invoke();
    }

    public void SetAdvertiserTrackingEnabled(bool enabled) => AdvertiserTrackingEnabled = enabled;
    public void SetAdvertiserIdCollectionEnabled(bool enabled) => AdvertiserIdCollectionEnabled = enabled;
    public void SetAutoLogAppEventsEnabled(bool enabled) => AutoLogAppEventsEnabled = enabled;

    public void ActivateApp()
    {
        if (!IsInitialized) throw new InvalidOperationException("The social SDK is not initialised.");
        Activations++;
    }

    public void LogAppEvent(string name, float? valueToSum = null, IReadOnlyDictionary<string, object?>? parameters = null)
    {
        if (!IsInitialized) throw new InvalidOperationException("The social SDK is not initialised.");
        if (FailWith is { } message) throw new InvalidOperationException(message);
        // Only the name is kept; valueToSum and parameters are not recorded, and a call that threw
        // above leaves no trace.
        events.Enqueue(name);
    }
}
