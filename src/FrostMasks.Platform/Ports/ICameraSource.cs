namespace FrostMasks.Platform.Ports;

/// <summary>
/// A live picture source: the webcam or a virtual stand-in. Frames are produced on a worker
/// thread; consumers either poll <see cref="LatestFrame"/> once per drawn frame or listen to
/// <see cref="FrameArrived"/> (raised on that worker thread, so post to the main thread before
/// touching anything of the engine).
/// </summary>
public interface ICameraSource : IDisposable
{
    /// <summary>What the user would recognise the source by (device name, file name, "Test pattern").</summary>
    string DeviceName { get; }

    /// <summary>False when the source cannot deliver frames; <see cref="AvailabilityReason"/> then says why.</summary>
    bool IsAvailable { get; }

    /// <summary>Why the source is unavailable ("no camera", a missing file, ffmpeg's error), or "ready".</summary>
    string AvailabilityReason { get; }

    bool IsRunning { get; }

    /// <summary>
    /// Starts delivering frames. The size is a request: virtual sources deliver exactly that
    /// size, a webcam delivers its nearest supported mode. Starting a running source restarts it.
    /// Never throws for a missing or failing device; the result says what happened.
    /// </summary>
    Task<CameraStartResult> StartAsync(int requestedWidth, int requestedHeight, CancellationToken cancellationToken = default);

    /// <summary>
    /// The newest frame, or null before the first one. Its buffer is reused a few frames later (a camera allocates
    /// nothing per frame): upload or copy it in the frame it was fetched, and copy a picture that is to be kept.
    /// </summary>
    CameraFrame? LatestFrame { get; }

    /// <summary>Raised on the producing worker thread for every new frame.</summary>
    event EventHandler<CameraFrame>? FrameArrived;

    /// <summary>Stops delivering frames; the last frame stays readable. Safe to call at any time.</summary>
    void Stop();
}
