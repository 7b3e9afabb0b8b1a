/*
 * Stands in for a camera device: Push builds a plain grey frame, stores it and raises it in the
 * same call on the caller's thread.
 */
using FrostMasks.Platform.Ports;

namespace FrostMasks.App.Tests.Filters;

/// <summary>A camera the test feeds by hand.</summary>
internal sealed class FakeCameraSource : ICameraSource
{
    /// <summary>
    /// Raised before use, so the first frame has number 1 and time 33 ms, and the third 99 ms.
    /// Stopping does not reset it.
    /// </summary>
    private long sequence;

    public FakeCameraSource(bool available = true) => IsAvailable = available;

    public string DeviceName => "Fake camera";
    public bool IsAvailable { get; }
    public string AvailabilityReason => IsAvailable ? "ready" : "no camera";
    public bool IsRunning { get; private set; }
    public CameraFrame? LatestFrame { get; private set; }
    public event EventHandler<CameraFrame>? FrameArrived;
    public int StopCount { get; private set; }

    /// <summary>
    /// The requested size is ignored, as Push decides it. The task is already complete when
    /// returned.
    /// </summary>
    public Task<CameraStartResult> StartAsync(int requestedWidth, int requestedHeight, CancellationToken cancellationToken = default)
    {
        IsRunning = IsAvailable;
        return Task.FromResult(IsAvailable ? CameraStartResult.Ok("started") : CameraStartResult.Failed("no camera"));
    }

    public void Push(int width = 64, int height = 48, byte grey = 100)
    {
        var rgba = new byte[width * height * 4];
        for (int i = 0; i < rgba.Length; i += 4) { rgba[i] = rgba[i + 1] = rgba[i + 2] = grey; rgba[i + 3] = 255; }
        var frame = new CameraFrame(rgba, width, height, ++sequence, TimeSpan.FromMilliseconds(sequence * 33));
        // Stored before the event is raised, so a handler that reads LatestFrame sees the new
        // frame.
        LatestFrame = frame;
        FrameArrived?.Invoke(this, frame);
    }

    /// <summary>
    /// Dispose comes through here too and adds to StopCount.
    /// </summary>
    public void Stop() { IsRunning = false; StopCount++; }
    public void Dispose() => Stop();
}
