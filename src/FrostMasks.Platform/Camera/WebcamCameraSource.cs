/*
 * Chooses a capture device once, in the constructor, and opens it anew on every start. A start
 * stops any running device, picks a mode, then opens and starts the device under one time limit;
 * from then on the capture callback converts each picture to RGBA and hands it to the publisher.
 * Failures are kept as the reason behind the availability properties until a start succeeds. The
 * lock guards the device and the reason, and is not held while waiting for a driver.
 */
using FlashCap;
using FrostMasks.Platform.Imaging;
using FrostMasks.Platform.Ports;

namespace FrostMasks.Platform.Camera;

/// <summary>
/// The real webcam through FlashCap (V4L2 on Linux, DirectShow on Windows, AVFoundation on macOS).
/// With no camera it reports "no camera" at once and never starts.
/// </summary>
public sealed class WebcamCameraSource : ICameraSource
{
    public const string NoCameraReason = "no camera";

    // Device look-ups talk to drivers; one that never answers must not freeze the app.
    private static readonly TimeSpan DriverTimeout = TimeSpan.FromSeconds(5);

    private readonly Action<string> log;
    private readonly CameraFramePublisher publisher;
    private readonly object gate = new();
    /// <summary>
    /// Fixed for the life of the object: a camera plugged in later is found only by a new instance.
    /// </summary>
    private readonly CaptureDeviceDescriptor? descriptor;
    private CaptureDevice? device;
    /// <summary>
    /// Empty means available. A failed start fills it and a successful one clears it.
    /// </summary>
    private string reason;
    /// <summary>
    /// Not reset by a new start, so unreadable pictures are logged once per instance rather than
    /// once per frame.
    /// </summary>
    private bool conversionFailureLogged;

    /// <param name="nameContains">Picks the first camera whose name contains this text; null takes the first camera.</param>
    public WebcamCameraSource(string? nameContains = null, Action<string>? log = null)
    {
        this.log = log ?? (_ => { });
        publisher = new CameraFramePublisher(this, this.log);

        // The look-up blocks the constructing thread, for up to the driver timeout if the drivers
        // do not answer.
        var (found, problem) = FindDevice(nameContains);
        descriptor = found;
        reason = problem;
        DeviceName = found?.Name ?? "No camera";
        if (problem.Length > 0) this.log("camera: webcam unavailable: " + problem);
    }

    /// <summary>Names of the cameras that can deliver pictures; empty when there are none or the look-up failed.</summary>
    public static IReadOnlyList<string> ListDeviceNames() =>
        EnumerateUsable().Devices.Select(d => d.Name).ToList();

    public string DeviceName { get; }

    public bool IsAvailable { get { lock (gate) return reason.Length == 0; } }

    public string AvailabilityReason { get { lock (gate) return reason.Length == 0 ? "ready" : reason; } }

    public bool IsRunning { get { lock (gate) return device is { IsRunning: true }; } }

    public CameraFrame? LatestFrame => publisher.Latest;

    /// <summary>The mode the camera was opened in, once started.</summary>
    public string? Mode { get; private set; }

    public event EventHandler<CameraFrame>? FrameArrived
    {
        add => publisher.FrameArrived += value;
        remove => publisher.FrameArrived -= value;
    }

    public async Task<CameraStartResult> StartAsync(int requestedWidth, int requestedHeight, CancellationToken cancellationToken = default)
    {
        // The previous device is stopped and released first, so it is not still held when the same
        // camera is opened again.
        Stop();
        if (descriptor is null) return CameraStartResult.Failed(AvailabilityReason);

        var characteristics = ChooseMode(descriptor.Characteristics, requestedWidth > 0 ? requestedWidth : 640, requestedHeight > 0 ? requestedHeight : 480);
        if (characteristics is null) return Fail("the camera offers no picture format we can read");

        CaptureDevice? opened = null;
        try
        {
            // One token serves both the caller's cancellation and the timer, and the five seconds
            // cover opening and starting together.
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            timeout.CancelAfter(DriverTimeout);
            publisher.Restart();
            // Each start fills buffers of its own: a callback of the device before cannot write into this one's pictures.
            var pictureBuffers = new PictureBufferRing();
            opened = await descriptor.OpenAsync(characteristics, TranscodeFormats.Auto, false, 2, scope => OnPixelBuffer(scope, pictureBuffers), timeout.Token).ConfigureAwait(false);
            await opened.StartAsync(timeout.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            // The caller has not cancelled, so the timer did: this counts as a camera failure and
            // is stored as the reason.
            opened?.Dispose();
            return Fail("the camera did not answer");
        }
        catch (OperationCanceledException)
        {
            opened?.Dispose();
            // Returned without Fail, so a start the caller cancelled does not mark the camera
            // unavailable.
            return CameraStartResult.Failed("start cancelled");
        }
        catch (Exception e)
        {
            opened?.Dispose();
            return Fail("the camera could not be opened: " + e.Message);
        }

        lock (gate)
        {
            // Stored only once opening and starting have both succeeded; until then the local owns
            // the device, and each catch block disposes it.
            device = opened;
            reason = "";
        }
        Mode = characteristics.ToString();
        log($"camera: {DeviceName} started in mode {Mode}");
        return CameraStartResult.Ok($"{DeviceName} at {characteristics.Width} × {characteristics.Height}");
    }

    public void Stop()
    {
        CaptureDevice? running;
        lock (gate)
        {
            // Taking the device out under the lock means only one caller gets to stop it, and the
            // slow wait below happens with the lock free.
            running = device;
            device = null;
        }
        if (running is null) return;
        try
        {
            // The wait is bounded and its result ignored: a device that does not stop in time is
            // still disposed below.
            running.StopAsync().Wait(DriverTimeout);
        }
        catch (Exception e)
        {
            log("camera: stopping the webcam failed: " + e.Message);
        }
        finally
        {
            running.Dispose();
        }
    }

    public void Dispose() => Stop();

    /// <summary>
    /// The mode nearest the request: the smallest one that covers it, else the largest there is;
    /// among equals the one nearest 30 frames a second.
    /// </summary>
    internal static VideoCharacteristics? ChooseMode(IEnumerable<VideoCharacteristics> modes, int width, int height)
    {
        var usable = modes.Where(m => m.PixelFormat != PixelFormats.Unknown && m.Width > 0 && m.Height > 0).ToList();
        if (usable.Count == 0) return null;

        // A zero denominator counts as 0 frames a second, which avoids dividing by zero and ranks
        // the mode as 30 away from the target.
        static double Fps(VideoCharacteristics m) => m.FramesPerSecond.Denominator == 0 ? 0 : (double)m.FramesPerSecond.Numerator / m.FramesPerSecond.Denominator;
        var covering = usable.Where(m => m.Width >= width && m.Height >= height).ToList();
        var pool = covering.Count > 0 ? covering : usable;
        // With 320 × 240, 800 × 600 and 1280 × 720 on offer, a request for 640 × 480 is covered by
        // the last two and takes 800 × 600, the smaller area. A request for 1920 × 1080 is covered
        // by none and takes 1280 × 720. Areas are computed as long so that large sides cannot
        // overflow.
        long bestArea = covering.Count > 0 ? pool.Min(m => (long)m.Width * m.Height) : pool.Max(m => (long)m.Width * m.Height);
        // Distance from 30 counts in both directions: of 15 and 60 frames a second, 15 wins, being
        // 15 away rather than 30.
        return pool.Where(m => (long)m.Width * m.Height == bestArea)
            .OrderBy(m => Math.Abs(Fps(m) - 30))
            .ThenBy(m => m.IsCompression) // uncompressed first: no decode per frame
            .First();
    }

    private void OnPixelBuffer(PixelBufferScope scope, PictureBufferRing pictureBuffers)
    {
        // A null result means the picture could not be read; that frame is dropped and capture
        // goes on.
        var converted = WebcamFrameConverter.ToRgba(scope.Buffer.ReferImage(), pictureBuffers);
        if (converted is { } frame)
        {
            publisher.Publish(frame.Rgba, frame.Width, frame.Height);
        }
        else if (!conversionFailureLogged)
        {
            conversionFailureLogged = true;
            log("camera: a webcam picture could not be read; skipping such frames");
        }
    }

    private CameraStartResult Fail(string why)
    {
        // Storing the text makes the camera report itself unavailable, but a later start may still
        // try again.
        lock (gate) reason = why;
        log("camera: " + why);
        return CameraStartResult.Failed(why);
    }

    private static (CaptureDeviceDescriptor? Device, string Problem) FindDevice(string? nameContains)
    {
        var (devices, problem) = EnumerateUsable();
        if (problem.Length > 0) return (null, problem);
        var chosen = string.IsNullOrWhiteSpace(nameContains)
            ? devices.FirstOrDefault()
            : devices.FirstOrDefault(d => d.Name.Contains(nameContains, StringComparison.OrdinalIgnoreCase));
        if (chosen is not null) return (chosen, "");
        // The requested name is mentioned only when cameras exist and none of them matches it.
        return (null, devices.Count == 0 || string.IsNullOrWhiteSpace(nameContains) ? NoCameraReason : $"{NoCameraReason} named \"{nameContains}\"");
    }

    private static (List<CaptureDeviceDescriptor> Devices, string Problem) EnumerateUsable()
    {
        // Run on a pool thread so that the wait can be given up; a look-up that hangs is left
        // behind, not cancelled.
        var lookUp = Task.Run(() =>
            new CaptureDevices().EnumerateDescriptors()
                // Video nodes that only carry metadata list no modes.
                .Where(d => d.Characteristics.Length > 0)
                .ToList());
        try
        {
            if (!lookUp.Wait(DriverTimeout)) return ([], "the camera drivers did not answer");
            return (lookUp.Result, lookUp.Result.Count == 0 ? NoCameraReason : "");
        }
        catch (AggregateException e)
        {
            // Waiting on a task wraps its exception in an AggregateException, so the useful
            // message is the inner one.
            return ([], "looking for cameras failed: " + e.InnerException?.Message);
        }
    }
}
