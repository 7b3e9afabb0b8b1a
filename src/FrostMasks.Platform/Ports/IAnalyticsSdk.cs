namespace FrostMasks.Platform.Ports;

/// <summary>The analytics SDK: a readiness check answered later, on a worker thread, then named events.</summary>
public interface IAnalyticsSdk
{
    /// <summary>Completes on a worker thread; events may be logged once it answered <see cref="DependencyStatus.Available"/>.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    /// <exception cref="InvalidOperationException">The SDK is not ready.</exception>
    void LogEvent(string name);

    /// <exception cref="InvalidOperationException">The SDK is not ready.</exception>
    void LogEvent(string name, IReadOnlyDictionary<string, object?> parameters);
}
