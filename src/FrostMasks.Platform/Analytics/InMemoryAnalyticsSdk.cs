using System.Collections.Concurrent;
using FrostMasks.Platform.Ports;

namespace FrostMasks.Platform.Analytics;

/// <summary>Analytics double for tests: the readiness check stays open until the test answers it,
/// and the answer then arrives on a pool thread, as the real SDK's does.</summary>
public sealed class InMemoryAnalyticsSdk : IAnalyticsSdk
{
    private readonly TaskCompletionSource<DependencyStatus> readiness = new();
    private readonly ConcurrentQueue<(string Name, IReadOnlyDictionary<string, object?> Parameters)> events = new();
    private volatile bool available;

    /// <summary>When set, every LogEvent fails with this message.</summary>
    public string? FailWith { get; set; }

    public IReadOnlyList<string> EventNames => events.Select(e => e.Name).ToList();
    public IReadOnlyCollection<(string Name, IReadOnlyDictionary<string, object?> Parameters)> Events => events;

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => readiness.Task;

    /// <summary>Answers the readiness check from a pool thread; returns once the answer's continuations have run.</summary>
    public Task AnswerReadiness(DependencyStatus status) => Task.Run(() =>
    {
        available = status == DependencyStatus.Available;
        readiness.TrySetResult(status);
    });

    public void LogEvent(string name) => LogEvent(name, new Dictionary<string, object?>());

    public void LogEvent(string name, IReadOnlyDictionary<string, object?> parameters)
    {
        if (!available) throw new InvalidOperationException("Analytics is not ready.");
        if (FailWith is { } message) throw new InvalidOperationException(message);
        events.Enqueue((name, parameters));
    }
}
