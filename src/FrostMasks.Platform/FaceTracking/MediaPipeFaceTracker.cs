using System.Numerics;
using FrostMasks.Platform.Ports;
using OpenCvSharp;

namespace FrostMasks.Platform.FaceTracking;

/// <summary>
/// Face tracking with the MediaPipe face-mesh models through OpenCV's DNN module. The detector runs only
/// while faces are missing (no face, a face just lost, or every few frames while fewer than the maximum
/// are followed); every followed face is re-fitted in the region its previous mesh gives, so identities
/// hold from frame to frame. Frames should be given unmirrored; mirroring for display is the caller's.
/// </summary>
public sealed class MediaPipeFaceTracker : IFaceTracker
{
    private readonly FaceTrackerOptions options;
    private readonly FaceModelFiles modelFiles;
    private readonly object loadLock = new();
    private readonly object processLock = new();
    private readonly object frameLock = new();
    private readonly object lifecycleLock = new();
    private readonly AutoResetEvent frameReady = new(false);

    private bool loadAttempted;
    private string? unavailableReason;
    private FaceDetector? detector;
    private FaceLandmarker[] landmarkers = [];
    private HeadPoseEstimator? poseEstimator;

    private readonly List<FaceTrack> tracks = new();
    private int nextId = 1;
    private int framesSinceDetection;
    private double? lastSeconds;
    private TimeSpan lastTimestamp;
    private volatile bool neutralResetRequested;

    private volatile Thread? worker;
    private volatile StopSignal? workerStop;
    private byte[] pendingFrame = [];
    private byte[] workingFrame = [];
    private byte[] syncFrame = [];
    private int pendingWidth, pendingHeight;
    private TimeSpan pendingTimestamp;
    private bool hasPending;
    private long droppedFrames;
    private volatile FaceSessionState sessionState = FaceSessionState.None;
    private bool disposed;

    public MediaPipeFaceTracker(FaceTrackerOptions? options = null)
    {
        this.options = options ?? new FaceTrackerOptions();
        if (this.options.MaximumFaceCount < 1)
            throw new ArgumentOutOfRangeException(nameof(options), "at least one face must be trackable");
        modelFiles = this.options.ModelDirectory is { } dir ? new FaceModelFiles(dir) : FaceModelFiles.FindDefault();
    }

    public event Action<FaceTrackingResult>? FacesUpdated;

    public event Action<FaceSessionState>? SessionStateChanged;

    public bool IsAvailable => EnsureLoaded();

    public string? UnavailableReason
    {
        get
        {
            EnsureLoaded();
            return unavailableReason;
        }
    }

    /// <summary>Eye poses come from the mesh's eye contours (position only: the models carry no iris, so gaze follows the head).</summary>
    public bool SupportsEyeTracking => true;

    public int MaximumFaceCount => options.MaximumFaceCount;

    public FaceSessionState SessionState => sessionState;

    /// <summary>Frames replaced by a newer one before the tracker got to them.</summary>
    public long DroppedFrameCount => Interlocked.Read(ref droppedFrames);

    public void Start()
    {
        lock (lifecycleLock)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (worker is not null) return;
            SetSessionState(FaceSessionState.CheckingAvailability);
            if (!EnsureLoaded())
            {
                options.Log($"FaceTracker: face tracking unavailable: {unavailableReason}");
                SetSessionState(FaceSessionState.Unsupported);
                return;
            }
            SetSessionState(FaceSessionState.SessionInitializing);
            // Each thread has its own stop signal, so a thread still finishing a listener call after
            // Stop cannot be revived by the next Start.
            var stop = new StopSignal();
            workerStop = stop;
            worker = new Thread(() => Run(stop)) { IsBackground = true, Name = "Face tracker" };
            worker.Start();
        }
    }

    public void Stop()
    {
        Thread? running;
        lock (lifecycleLock)
        {
            running = worker;
            if (running is null) return;
            workerStop!.Stopping = true;
            frameReady.Set();
            worker = null;
            workerStop = null;
        }
        // A listener may stop the tracker from its own thread; that thread ends when the listener returns.
        if (running != Thread.CurrentThread) running.Join();
        lock (frameLock) hasPending = false;

        // Faces followed until now are gone for whoever shows them.
        int[] removed;
        lock (processLock)
        {
            removed = tracks.Select(t => t.Id).ToArray();
            tracks.Clear();
            lastSeconds = null;
        }
        SetSessionState(FaceSessionState.Ready);
        if (removed.Length > 0)
            Raise(new FaceTrackingResult(lastTimestamp, 0, 0, [], removed, false, sessionState));
    }

    public void Submit(ReadOnlySpan<byte> rgba, int width, int height, TimeSpan timestamp)
    {
        if (!IsValidFrame(rgba.Length, width, height, out var problem))
        {
            options.Log($"FaceTracker: frame ignored: {problem}");
            return;
        }
        if (worker is null) return;
        int length = width * height * 4;
        lock (frameLock)
        {
            if (hasPending) Interlocked.Increment(ref droppedFrames);
            if (pendingFrame.Length < length) pendingFrame = new byte[length];
            rgba[..length].CopyTo(pendingFrame);
            pendingWidth = width;
            pendingHeight = height;
            pendingTimestamp = timestamp;
            hasPending = true;
        }
        frameReady.Set();
    }

    public void ResetNeutralExpression() => neutralResetRequested = true;

    /// <summary>
    /// Tracks one frame on the caller's thread and returns the result without raising <see cref="FacesUpdated"/>;
    /// for callers that drive tracking themselves. Serialised with the tracker thread.
    /// </summary>
    /// <exception cref="InvalidOperationException">the tracker is not available (see <see cref="UnavailableReason"/>)</exception>
    /// <exception cref="ArgumentException">the buffer does not hold a frame of that size</exception>
    public FaceTrackingResult ProcessFrame(ReadOnlySpan<byte> rgba, int width, int height, TimeSpan timestamp)
    {
        if (!IsValidFrame(rgba.Length, width, height, out var problem))
            throw new ArgumentException(problem, nameof(rgba));
        if (!EnsureLoaded())
            throw new InvalidOperationException($"face tracking unavailable: {unavailableReason}");
        lock (processLock)
        {
            int length = width * height * 4;
            if (syncFrame.Length < length) syncFrame = new byte[length];
            rgba[..length].CopyTo(syncFrame);
            return Track(syncFrame, width, height, timestamp);
        }
    }

    public void Dispose()
    {
        lock (lifecycleLock)
        {
            if (disposed) return;
            disposed = true;
        }
        Stop();
        lock (processLock)
        {
            detector?.Dispose();
            foreach (var l in landmarkers) l.Dispose();
            landmarkers = [];
            detector = null;
        }
        frameReady.Dispose();
    }

    private static bool IsValidFrame(int bufferLength, int width, int height, out string problem)
    {
        problem = "";
        if (width <= 0 || height <= 0 || width > 16384 || height > 16384)
            problem = $"frame size {width} x {height} is not usable";
        else if ((long)width * height * 4 > bufferLength)
            problem = $"frame of {width} x {height} needs {(long)width * height * 4} RGBA bytes, got {bufferLength}";
        return problem.Length == 0;
    }

    private bool EnsureLoaded()
    {
        lock (loadLock)
        {
            if (loadAttempted) return unavailableReason is null;
            loadAttempted = true;
            unavailableReason = modelFiles.Verify();
            if (unavailableReason is not null) return false;
            try
            {
                if (options.OpenCvThreadCount > 0) Cv2.SetNumThreads(options.OpenCvThreadCount);
                var mesh = CanonicalFaceMesh.Load(modelFiles.GeometryPath);
                poseEstimator = new HeadPoseEstimator(mesh, options.HorizontalFieldOfViewDegrees);
                detector = new FaceDetector(modelFiles.DetectorPath, options.DetectionScore);
                landmarkers = new FaceLandmarker[options.MaximumFaceCount];
                for (int i = 0; i < landmarkers.Length; i++)
                    landmarkers[i] = new FaceLandmarker(modelFiles.LandmarkPath);
                return true;
            }
            catch (Exception e) when (e is DllNotFoundException or TypeInitializationException or BadImageFormatException
                                          or EntryPointNotFoundException or OpenCVException or InvalidDataException
                                          or InvalidOperationException or IOException)
            {
                var inner = e is TypeInitializationException { InnerException: { } i } ? i : e;
                unavailableReason = inner is InvalidDataException or IOException
                    ? $"face model data unusable: {inner.Message}"
                    : $"the OpenCV runtime did not load the face models: {inner.GetType().Name}: {inner.Message}";
                detector?.Dispose();
                foreach (var l in landmarkers) l?.Dispose();
                detector = null;
                landmarkers = [];
                return false;
            }
        }
    }

    private void Run(StopSignal stop)
    {
        while (!stop.Stopping)
        {
            frameReady.WaitOne();
            if (stop.Stopping) return;
            int width, height;
            TimeSpan timestamp;
            lock (frameLock)
            {
                if (!hasPending) continue;
                (pendingFrame, workingFrame) = (workingFrame, pendingFrame);
                width = pendingWidth;
                height = pendingHeight;
                timestamp = pendingTimestamp;
                hasPending = false;
            }
            FaceTrackingResult result;
            try
            {
                lock (processLock)
                    result = Track(workingFrame, width, height, timestamp);
            }
            catch (Exception e) when (e is OpenCVException or InvalidOperationException or ArgumentException)
            {
                options.Log($"FaceTracker: frame at {timestamp} not tracked: {e.Message}");
                continue;
            }
            if (stop.Stopping) return;
            if (sessionState != FaceSessionState.SessionTracking)
                SetSessionState(FaceSessionState.SessionTracking);
            Raise(result with { SessionState = sessionState });
        }
    }

    private sealed class StopSignal
    {
        public volatile bool Stopping;
    }

    private FaceTrackingResult Track(byte[] rgba, int width, int height, TimeSpan timestamp)
    {
        double seconds = timestamp.TotalSeconds;
        if (lastSeconds is { } last && seconds <= last)
            foreach (var t in tracks) t.RestartSmoothing();
        lastSeconds = seconds;
        lastTimestamp = timestamp;
        if (neutralResetRequested)
        {
            neutralResetRequested = false;
            foreach (var t in tracks) t.Neutral.Reset();
        }

        using var frame = Mat.FromPixelData(height, width, MatType.CV_8UC4, rgba);
        var removed = new List<int>();

        // Re-fit every followed face where its previous mesh was.
        var fits = new (Vector3[] Landmarks, float Presence)[tracks.Count];
        Parallel.For(0, tracks.Count, i => fits[i] = landmarkers[i].Run(frame, tracks[i].Region));
        bool lostOne = false;
        for (int i = tracks.Count - 1; i >= 0; i--)
        {
            var (landmarks, presence) = fits[i];
            if (presence < options.PresenceToKeep || !IsPlausible(landmarks, width, height))
            {
                removed.Add(tracks[i].Id);
                tracks.RemoveAt(i);
                lostOne = true;
                continue;
            }
            tracks[i].Landmarks = landmarks;
            tracks[i].Presence = presence;
        }
        DropDuplicates(removed);

        // Look for new faces only while some may be missing.
        bool detect = tracks.Count < options.MaximumFaceCount
                      && (tracks.Count == 0 || lostOne || ++framesSinceDetection >= options.DetectionIntervalFrames);
        var fresh = new List<FaceTrack>();
        if (detect)
        {
            framesSinceDetection = 0;
            var candidates = detector!.Detect(frame)
                .Where(d => !tracks.Any(t => Contains(FaceRegion.Bounds(t.Landmarks), d.Box)))
                .Take(options.MaximumFaceCount - tracks.Count)
                .ToList();
            var regions = candidates.Select(FaceRegion.FromDetection).ToArray();
            var newFits = new (Vector3[] Landmarks, float Presence)[regions.Length];
            Parallel.For(0, regions.Length, i => newFits[i] = landmarkers[i].Run(frame, regions[i]));
            for (int i = 0; i < regions.Length; i++)
            {
                if (newFits[i].Presence < options.PresenceToKeep || !IsPlausible(newFits[i].Landmarks, width, height)) continue;
                // Two finds of one face (a detection beside a face we just picked up) would make twins.
                var bounds = FaceRegion.Bounds(newFits[i].Landmarks);
                if (fresh.Any(f => FaceDetector.IntersectionOverUnion(FaceRegion.Bounds(f.Landmarks), bounds) > 0.5f)) continue;
                var track = new FaceTrack(nextId++, options)
                {
                    Landmarks = newFits[i].Landmarks,
                    Presence = newFits[i].Presence,
                };
                fresh.Add(track);
            }
            tracks.AddRange(fresh);
        }

        var faces = new List<TrackedFace>(tracks.Count);
        foreach (var track in tracks.OrderBy(t => t.Id))
            faces.Add(Describe(track, width, height, seconds));
        return new FaceTrackingResult(timestamp, width, height, faces, removed, detect, sessionState);
    }

    private TrackedFace Describe(FaceTrack track, int width, int height, double seconds)
    {
        var raw = track.Landmarks;
        track.Region = FaceRegion.FromLandmarks(raw);
        var smooth = track.SmoothLandmarks(raw, seconds);

        var pose = poseEstimator!.Estimate(smooth, width, height, track.Pose) ?? track.Pose ?? FacePose.Identity;
        track.Pose = pose;

        var metrics = FaceExpressionMetrics.Measure(raw);
        if (metrics is { } m) track.Neutral.Observe(m);
        // Until the person's resting face is known every coefficient reads 0 rather than a guess.
        var coefficients = track.Neutral.Baseline is { } neutral && metrics is { } current
            ? track.SmoothBlendShapes(BlendShapeEstimator.Estimate(current, neutral), seconds)
            : new float[BlendShapeEstimator.SlotCount];
        var blendShapes = new Dictionary<BlendShapeLocationEnum, float>(BlendShapeEstimator.SlotCount - 1);
        for (int i = 1; i < coefficients.Length; i++)
            blendShapes[(BlendShapeLocationEnum)i] = coefficients[i];

        bool full = track.Presence >= options.PresenceForTracking && ShareInside(smooth, width, height) >= options.InsideShareForTracking;
        return new TrackedFace(track.Id, full ? FaceTrackingState.Tracking : FaceTrackingState.Limited,
            FaceRegion.Bounds(smooth), smooth, pose, poseEstimator.LeftEye, poseEstimator.RightEye, blendShapes, track.Presence);
    }

    /// <summary>Share of the mesh's points inside the frame.</summary>
    private static float ShareInside(Vector3[] landmarks, int width, int height) =>
        (float)landmarks.Count(p => p.X >= 0 && p.Y >= 0 && p.X < width && p.Y < height) / landmarks.Length;

    /// <summary>A fit that collapsed or drifted off the frame is no face, whatever the model's confidence.</summary>
    private static bool IsPlausible(Vector3[] landmarks, int width, int height)
    {
        var b = FaceRegion.Bounds(landmarks);
        if (!(b.Width >= 8 && b.Height >= 8) || !float.IsFinite(b.Width) || !float.IsFinite(b.Height)) return false;
        return b.Right > 0 && b.Bottom > 0 && b.Left < width && b.Top < height;
    }

    private static bool Contains(System.Drawing.RectangleF followed, System.Drawing.RectangleF found)
    {
        float cx = found.X + found.Width / 2, cy = found.Y + found.Height / 2;
        return followed.Contains(cx, cy) || FaceDetector.IntersectionOverUnion(followed, found) > 0.3f;
    }

    /// <summary>Two tracks that slid onto one face: the younger goes.</summary>
    private void DropDuplicates(List<int> removed)
    {
        for (int i = tracks.Count - 1; i >= 0; i--)
        {
            var bounds = FaceRegion.Bounds(tracks[i].Landmarks);
            bool duplicate = tracks.Any(o => o.Id < tracks[i].Id &&
                                             FaceDetector.IntersectionOverUnion(FaceRegion.Bounds(o.Landmarks), bounds) > 0.5f);
            if (!duplicate) continue;
            removed.Add(tracks[i].Id);
            tracks.RemoveAt(i);
        }
    }

    private void SetSessionState(FaceSessionState state)
    {
        if (sessionState == state) return;
        sessionState = state;
        try
        {
            SessionStateChanged?.Invoke(state);
        }
        catch (Exception e)
        {
            options.Log($"FaceTracker: a session-state listener failed: {e.Message}");
        }
    }

    private void Raise(FaceTrackingResult result)
    {
        try
        {
            FacesUpdated?.Invoke(result);
        }
        catch (Exception e)
        {
            options.Log($"FaceTracker: a face listener failed: {e.Message}");
        }
    }
}
