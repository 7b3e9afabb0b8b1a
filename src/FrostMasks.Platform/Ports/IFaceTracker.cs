using FrostMasks.Platform.FaceTracking;

namespace FrostMasks.Platform.Ports;

/// <summary>
/// Follows faces in camera frames on a thread of its own. Frames go in through <see cref="Submit"/>;
/// when frames come faster than tracking, only the newest waiting frame is tracked. Results and state
/// changes are raised on the tracker thread: post them to the main thread before touching objects.
/// </summary>
public interface IFaceTracker : IDisposable
{
    /// <summary>False when the tracking runtime or the face models cannot be loaded; see <see cref="UnavailableReason"/>.</summary>
    bool IsAvailable { get; }

    /// <summary>Why <see cref="IsAvailable"/> is false, in words a log line can carry; null when available.</summary>
    string? UnavailableReason { get; }

    /// <summary>Whether faces come with eye poses.</summary>
    bool SupportsEyeTracking { get; }

    int MaximumFaceCount { get; }

    FaceSessionState SessionState { get; }

    event Action<FaceTrackingResult>? FacesUpdated;

    event Action<FaceSessionState>? SessionStateChanged;

    void Start();

    void Stop();

    /// <summary>Hands over one RGBA frame (4 bytes a pixel, rows top to bottom, no padding); the bytes are copied.</summary>
    void Submit(ReadOnlySpan<byte> rgba, int width, int height, TimeSpan timestamp);

    /// <summary>Forget every face's neutral expression and learn it again from the next frames.</summary>
    void ResetNeutralExpression();
}
