/*
 * Gives fixed answers in place of a camera: the reason passed to the constructor comes back as the
 * failure of every start, and no frame or device is involved.
 */
using FrostMasks.Platform.Ports;

namespace FrostMasks.Platform.Camera;

/// <summary>The camera when there is none: never starts, and says why.</summary>
public sealed class UnavailableCameraSource : ICameraSource
{
    public UnavailableCameraSource(string reason, string deviceName = "No camera")
    {
        AvailabilityReason = reason;
        DeviceName = deviceName;
    }

    public string DeviceName { get; }
    public bool IsAvailable => false;
    public string AvailabilityReason { get; }
    public bool IsRunning => false;
    public CameraFrame? LatestFrame => null;

    /// <summary>
    /// Empty accessors satisfy the interface; handlers are not kept, because no frame is ever
    /// raised here.
    /// </summary>
    public event EventHandler<CameraFrame>? FrameArrived { add { } remove { } }

    public Task<CameraStartResult> StartAsync(int requestedWidth, int requestedHeight, CancellationToken cancellationToken = default) =>
        Task.FromResult(CameraStartResult.Failed(AvailabilityReason));

    public void Stop() { }

    public void Dispose() { }
}
