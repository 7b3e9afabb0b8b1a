/*
 * Runs at most one current frame pump at a time and passes its pictures on through a shared
 * publisher. A start disposes the old pump, checks availability again, creates a C# or ffmpeg
 * pump, then waits for its first frame before reporting success. The lock guards the pump, the
 * stored reason and the disposed flag, but is released during that wait so that other calls can
 * get in. Availability combines the stored reason with the reason a running pump ended by itself.
 */
using FrostMasks.Platform.Imaging;
using FrostMasks.Platform.Ports;
using FrostMasks.Platform.Recording;

namespace FrostMasks.Platform.Camera;

/// <summary>
/// A camera stand-in for machines without a webcam: a video or picture file looped by ffmpeg in
/// real time, or a generated moving pattern (ffmpeg's testsrc2, or drawn in C# when ffmpeg is
/// missing). Frames always have exactly the requested size.
/// </summary>
public sealed class VirtualCameraSource : ICameraSource
{
    private const int DefaultWidth = 640;
    private const int DefaultHeight = 480;
    private const int MaxSide = 4096;

    private readonly VirtualCameraOptions options;
    private readonly Action<string> log;
    private readonly CameraFramePublisher publisher;
    private readonly object gate = new();
    private readonly string? ffmpegPath;
    private IFramePump? pump;
    /// <summary>
    /// Empty means no known problem. A failed start leaves its text here, so the camera stays
    /// unavailable until the next start works it out again.
    /// </summary>
    private string reason;
    private bool disposed;

    private VirtualCameraSource(VirtualCameraKind kind, string? filePath, VirtualCameraOptions? options)
    {
        Kind = kind;
        FilePath = filePath is null ? null : Path.GetFullPath(filePath);
        this.options = options ?? new VirtualCameraOptions();
        log = this.options.Log ?? (_ => { });
        publisher = new CameraFramePublisher(this, log);
        ffmpegPath = FfmpegLocator.Find("ffmpeg", this.options.FfmpegPath, out _);
        DeviceName = kind == VirtualCameraKind.Pattern ? "Test pattern" : "Virtual camera: " + Path.GetFileName(FilePath);
        reason = CheckAvailability();
    }

    public static VirtualCameraSource ForPattern(VirtualCameraOptions? options = null) => new(VirtualCameraKind.Pattern, null, options);

    public static VirtualCameraSource ForVideoFile(string path, VirtualCameraOptions? options = null) => new(VirtualCameraKind.VideoFile, path, options);

    public static VirtualCameraSource ForImageFile(string path, VirtualCameraOptions? options = null) => new(VirtualCameraKind.ImageFile, path, options);

    /// <summary>A picture file (told by its first bytes) becomes a still feed; anything else is played as video.</summary>
    public static VirtualCameraSource ForFile(string path, VirtualCameraOptions? options = null) =>
        ImageFormatSniffer.Detect(path) == ImageFileFormat.Unknown ? ForVideoFile(path, options) : ForImageFile(path, options);

    public VirtualCameraKind Kind { get; }

    public string? FilePath { get; }

    /// <summary>True when the pattern is drawn in C# rather than by ffmpeg.</summary>
    public bool UsesManagedPattern => Kind == VirtualCameraKind.Pattern && (options.ForceManagedPattern || ffmpegPath is null);

    public string DeviceName { get; }

    public bool IsAvailable { get { lock (gate) return CurrentProblem().Length == 0; } }

    public string AvailabilityReason
    {
        get { lock (gate) { string problem = CurrentProblem(); return problem.Length == 0 ? "ready" : problem; } }
    }

    // A feed that died after starting (ffmpeg quit) is unavailable until started again.
    private string CurrentProblem() => reason.Length > 0 ? reason : pump?.EndedReason ?? "";

    public bool IsRunning
    {
        // True from the moment a pump exists, which is before its first frame has arrived.
        get { lock (gate) return pump is not null && pump.EndedReason is null; }
    }

    public CameraFrame? LatestFrame => publisher.Latest;

    public event EventHandler<CameraFrame>? FrameArrived
    {
        add => publisher.FrameArrived += value;
        remove => publisher.FrameArrived -= value;
    }

    public async Task<CameraStartResult> StartAsync(int requestedWidth, int requestedHeight, CancellationToken cancellationToken = default)
    {
        // Each side is settled by itself: zero or less takes the default and large values are
        // capped, so a request for 5000 × 0 becomes 4096 × 480.
        int width = requestedWidth > 0 ? Math.Min(requestedWidth, MaxSide) : DefaultWidth;
        int height = requestedHeight > 0 ? Math.Min(requestedHeight, MaxSide) : DefaultHeight;
        IFramePump started;
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            // The old pump goes before the new one is made, since both would publish through the
            // same publisher.
            pump?.Dispose();
            pump = null;
            // Checked afresh, so a file that has appeared since the last check is accepted and an
            // earlier failure is forgotten. The ffmpeg path is not looked up again.
            reason = CheckAvailability();
            if (reason.Length > 0) return CameraStartResult.Failed(reason);

            // Must come before the pump is created: the managed pump starts its thread in its
            // constructor and may publish straight away.
            publisher.Restart();
            if (UsesManagedPattern)
            {
                pump = new ManagedPatternPump(width, height, options.FramesPerSecond, publisher);
            }
            else
            {
                var args = FfmpegFramePump.BuildArguments(Kind, FilePath, width, height, options.FramesPerSecond);
                // The path cannot be null here: for files the availability check has already
                // failed in that case, and a pattern without ffmpeg takes the managed branch.
                pump = new FfmpegFramePump(ffmpegPath!, args, width, height, publisher, log);
            }
            // Kept in a local because another call may replace or clear the field once the lock is
            // released.
            started = pump;
        }

        string? failure;
        try
        {
            failure = await started.FirstFrame.WaitAsync(options.FirstFrameTimeout, cancellationToken).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            failure = $"no picture came within {options.FirstFrameTimeout.TotalSeconds:0.#} s";
        }
        catch (OperationCanceledException)
        {
            // A null failure leaves the stored reason alone, so cancelling a start does not make
            // the camera unavailable.
            StopPump(started, null);
            return CameraStartResult.Failed("start cancelled");
        }

        if (failure is not null)
        {
            StopPump(started, failure);
            return CameraStartResult.Failed(failure);
        }
        log($"camera: {DeviceName} started at {width} × {height}");
        return CameraStartResult.Ok($"{DeviceName} at {width} × {height}");
    }

    public void Stop()
    {
        lock (gate)
        {
            pump?.Dispose();
            pump = null;
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            // Set under the lock, so any later start throws; after Stop, by contrast, the camera
            // can be started again.
            disposed = true;
            pump?.Dispose();
            pump = null;
        }
    }

    private void StopPump(IFramePump which, string? failure)
    {
        lock (gate)
        {
            which.Dispose();
            // A newer start may have put its own pump in the field while this one was waiting;
            // that pump must stay.
            if (ReferenceEquals(pump, which)) pump = null;
            // "stopped" is what a pump reports when disposed before its first frame. It is not a
            // fault of the camera, so it is not stored as a reason.
            if (failure is not null && failure != "stopped") reason = failure;
        }
    }

    private string CheckAvailability()
    {
        // A pattern needs neither a file nor ffmpeg, because it can be drawn in C#, so it always
        // passes.
        if (Kind != VirtualCameraKind.Pattern)
        {
            if (FilePath is null || !File.Exists(FilePath)) return $"the camera file {FilePath} does not exist";
            if (ffmpegPath is null) return "ffmpeg is not installed, so the camera file cannot be played";
        }
        return "";
    }
}
