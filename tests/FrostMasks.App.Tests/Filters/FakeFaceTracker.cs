using FrostMasks.Platform.FaceTracking;
using FrostMasks.Platform.Ports;

namespace FrostMasks.App.Tests.Filters;

/// <summary>A tracker whose results the test raises, from any thread, as the real one does from its own.</summary>
internal sealed class FakeFaceTracker : IFaceTracker
{
    public FakeFaceTracker(bool available = true, bool eyes = true)
    {
        IsAvailable = available;
        SupportsEyeTracking = eyes;
    }

    public bool IsAvailable { get; }
    public string? UnavailableReason => IsAvailable ? null : "models missing";
    public bool SupportsEyeTracking { get; }
    public int MaximumFaceCount => 4;
    public FaceSessionState SessionState { get; private set; }
    public event Action<FaceTrackingResult>? FacesUpdated;
    public event Action<FaceSessionState>? SessionStateChanged;
    public int SubmittedFrames;

    public void Start() => SetState(FaceSessionState.SessionInitializing);
    public void Stop() => SetState(FaceSessionState.None);

    public void SetState(FaceSessionState s)
    {
        SessionState = s;
        SessionStateChanged?.Invoke(s);
    }

    public void Submit(ReadOnlySpan<byte> rgba, int width, int height, TimeSpan timestamp) => Interlocked.Increment(ref SubmittedFrames);
    public void ResetNeutralExpression() { }

    /// <summary>Raises a result on a worker thread and waits for it to be raised.</summary>
    public void Raise(FaceTrackingResult result) => Task.Run(() => FacesUpdated?.Invoke(result)).Wait();

    public void Dispose() { }
}
