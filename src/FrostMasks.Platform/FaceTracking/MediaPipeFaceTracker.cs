using System.Numerics;
using FrostMasks.Platform.Ports;
using OpenCvSharp;

namespace FrostMasks.Platform.FaceTracking;

/// <summary>
/// Face tracking with the MediaPipe face-mesh models through OpenCV's DNN module. Every followed face is
/// re-fitted in the region its previous mesh gives, so identities hold from frame to frame; a face lost for
/// a moment is held at its last place and keeps its id when it is found again. The detectors look for faces
/// on a thread of their own (<see cref="FaceSearch"/>) while faces are followed, and their finds join at the
/// next frame; only with no face to follow does a frame wait for them. Frames should be given unmirrored;
/// mirroring for display is the caller's.
/// </summary>
public sealed class MediaPipeFaceTracker : IFaceTracker
{
    private readonly FaceTrackerOptions options;
    private readonly Threading.EventDelivery events;
    private readonly FaceModelFiles modelFiles;
    private readonly object loadLock = new();
    private readonly object processLock = new();
    private readonly object frameLock = new();
    private readonly object lifecycleLock = new();
    private readonly AutoResetEvent frameReady = new(false);

    private bool loadAttempted;
    private string? unavailableReason;
    private FaceSearch? search;
    private FaceFitters? fitters;
    private HeadPoseEstimator? poseEstimator;

    private readonly List<FaceTrack> tracks = new();
    private int nextId = 1;
    private int framesSinceSearch;
    private double? emptySearchAt;
    private long staleFinds;
    private long frameNumber;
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
    private int followedFaces; // after the last frame the worker tracked
    private volatile FaceSessionState sessionState = FaceSessionState.None;
    private bool disposed;

    public MediaPipeFaceTracker(FaceTrackerOptions? options = null)
    {
        this.options = options ?? new FaceTrackerOptions();
        events = new Threading.EventDelivery(this.options.EventDispatcher, this.options.Log);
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

    /// <summary>
    /// Frames tracked so far, and of them those that began while one of the search's model runs was still going
    /// (a diagnostic: the search fits its runs between frames, so the second should stay near 0).
    /// </summary>
    public (long Frames, long BesideSearchRuns) SearchOverlap
    {
        get
        {
            lock (loadLock) return search?.FrameCounts ?? (0, 0);
        }
    }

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
            emptySearchAt = null;
            // Finds of pictures before the stop are not for whoever starts next (waiting for them would hold the caller).
            staleFinds = frameNumber;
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
        // The helpers that fit the further faces wake beside the tracker's thread instead of after it.
        int faces = Volatile.Read(ref followedFaces);
        if (faces > 1) Volatile.Read(ref fitters)?.WakeAhead(faces);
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
            return Track(ref syncFrame, width, height, timestamp);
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
            search?.Dispose();
            fitters?.Dispose();
            fitters = null;
            search = null;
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
                OpenCvRuntime.UseThreads(options.OpenCvThreadCount);
                var mesh = CanonicalFaceMesh.Load(modelFiles.GeometryPath);
                poseEstimator = new HeadPoseEstimator(mesh, options.HorizontalFieldOfViewDegrees);
                string? fullRangeProblem = options.UseFullRangeDetector ? modelFiles.VerifyFullRangeDetector() : "not asked for";
                if (fullRangeProblem is not null && options.UseFullRangeDetector)
                    options.Log($"FaceTracker: faces a few metres away will be missed: {fullRangeProblem}");
                search = new FaceSearch(() =>
                    {
                        var set = new List<FaceDetector> { new(modelFiles.DetectorPath, FaceDetectorModel.ShortRange, options.DetectionScore) };
                        if (fullRangeProblem is null)
                            set.Add(new FaceDetector(modelFiles.FullRangeDetectorPath, FaceDetectorModel.FullRange, options.DetectionScore));
                        return set;
                    },
                    () => new FaceLandmarker(modelFiles.LandmarkPath), options.Log, options.SearchTiles);
                fitters = new FaceFitters(options.MaximumFaceCount, () => new FaceLandmarker(modelFiles.LandmarkPath));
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
                search?.Dispose();
                search = null;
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
                {
                    result = Track(ref workingFrame, width, height, timestamp);
                    Volatile.Write(ref followedFaces, tracks.Count);
                }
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

    /// <summary>Tracks the frame in <paramref name="rgba"/>, which may come back as another buffer (see <see cref="FaceSearch.Request"/>).</summary>
    private FaceTrackingResult Track(ref byte[] rgba, int width, int height, TimeSpan timestamp)
    {
        search!.FrameStarted();
        try
        {
            return TrackFrame(ref rgba, width, height, timestamp);
        }
        finally
        {
            search.FrameEnded();
        }
    }

    private FaceTrackingResult TrackFrame(ref byte[] rgba, int width, int height, TimeSpan timestamp)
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
        long number = ++frameNumber;

        // Re-fit every face where its previous mesh was, the briefly lost ones too. A face still followed is
        // described on the thread that fitted it: each touches its own track only, and nothing below changes what
        // a description reads of a followed face (the search's finds only vouch for it).
        foreach (var t in tracks) t.Described = null;
        fitters!.Fit(frame, tracks.Select(t => t.Region).ToArray(), (i, fit) =>
        {
            var track = tracks[i];
            if (!IsFollowable(track, fit.Landmarks, fit.Presence, width, height, seconds)) return;
            track.Landmarks = fit.Landmarks;
            track.Presence = fit.Presence;
            track.LostAt = null;
            track.Described = Describe(track, width, height, seconds);
        });
        for (int i = tracks.Count - 1; i >= 0; i--)
        {
            var track = tracks[i];
            if (track.Described is not null) continue;
            track.LostAt ??= seconds;
            if (seconds - track.LostAt.Value < options.HoldLostSeconds) continue;
            removed.Add(track.Id);
            tracks.RemoveAt(i);
        }
        DropDuplicates(removed);

        // With nothing followed the frame has nothing better to do than wait for the search; a picture without
        // faces is searched a few times a second rather than at every frame, which would keep cores busy for nothing.
        bool nothingFollowed = !tracks.Any(t => t.LostAt is null);
        if (!nothingFollowed) emptySearchAt = null;
        bool searchNow = nothingFollowed
                         && (emptySearchAt is not { } at || seconds - at >= options.EmptySearchSeconds - 1e-6 || seconds < at);
        bool wanted = searchNow
                      || !nothingFollowed && (tracks.Any(t => t.LostAt is not null)
                                              || ++framesSinceSearch >= options.DetectionIntervalFrames
                                                 && (tracks.Count < options.MaximumFaceCount || tracks.Any(t => t.Presence < options.PresenceToKeep)));
        if (wanted && !search!.Busy)
        {
            framesSinceSearch = 0;
            // The frame is handed over: nothing below reads its pixels.
            search.Request(ref rgba, width, height, number, urgent: searchNow);
            if (searchNow)
            {
                search.WaitIdle(TimeSpan.FromSeconds(5));
                emptySearchAt = seconds;
            }
        }
        bool detected = search!.TryTake(out long searched, out var found) && searched > staleFinds;
        if (detected) Join(found, width, height, seconds);

        var faces = new List<TrackedFace>(tracks.Count);
        foreach (var track in tracks.OrderBy(t => t.Id))
        {
            if (track.LostAt is not null && track.LastSeen is { } lastSeen)
                faces.Add(lastSeen with { TrackingState = FaceTrackingState.Limited });
            else if (track.LostAt is null)
                faces.Add(track.LastSeen = track.Described ?? Describe(track, width, height, seconds));
        }
        return new FaceTrackingResult(timestamp, width, height, faces, removed, detected, sessionState);
    }

    /// <summary>
    /// A fit keeps its face when the model is sure of it, or, for a face turned away or looking down that
    /// the model doubts, when it stays where the face was and a detector found a face there lately.
    /// </summary>
    private bool IsFollowable(FaceTrack track, Vector3[] landmarks, float presence, int width, int height, double seconds)
    {
        if (!IsPlausible(landmarks, width, height)) return false;
        if (presence >= options.PresenceToKeep) return true;
        if (presence < options.PresenceFloor || seconds - track.ConfirmedAt > options.ConfirmationSeconds) return false;
        return FaceDetector.IntersectionOverUnion(FaceRegion.Bounds(track.Landmarks), FaceRegion.Bounds(landmarks)) > 0.4f;
    }

    /// <summary>
    /// The search's finds: one where a face is followed vouches for it; one where a face was just lost
    /// brings that face back under its id; any other is fitted and, if it is a face, followed from now.
    /// </summary>
    private void Join(List<FaceFind> found, int width, int height, double seconds)
    {
        var fresh = new List<FaceTrack>();
        foreach (var find in found)
        {
            var box = find.Detection.Box;
            var followed = tracks.FirstOrDefault(t => t.LostAt is null && Contains(FaceRegion.Bounds(t.Landmarks), box));
            if (followed is not null)
            {
                followed.ConfirmedAt = seconds;
                continue;
            }
            if (!IsNewFace(find, width, height)) continue;
            var bounds = FaceRegion.Bounds(find.Landmarks);
            // Two finds of one face (a tile's cut find beside the whole one) would make twins.
            if (tracks.Any(t => t.LostAt is null && FaceDetector.IntersectionOverUnion(FaceRegion.Bounds(t.Landmarks), bounds) > 0.5f)) continue;
            if (fresh.Any(f => FaceDetector.IntersectionOverUnion(FaceRegion.Bounds(f.Landmarks), bounds) > 0.5f)) continue;
            var track = tracks.FirstOrDefault(t => t.LostAt is not null && Contains(FaceRegion.Bounds(t.Landmarks), box));
            if (track is null)
            {
                if (tracks.Count + fresh.Count >= options.MaximumFaceCount) continue;
                track = new FaceTrack(nextId++, options);
                fresh.Add(track);
            }
            // The fit is of the searched frame, a few frames old; the next frame re-fits it where the face is now.
            track.Landmarks = find.Landmarks;
            track.Presence = find.Presence;
            track.LostAt = null;
            track.ConfirmedAt = seconds;
        }
        tracks.AddRange(fresh);
    }

    /// <summary>
    /// A find becomes a face when its mesh lies on it and the landmark model is quite sure, or, for a face turned
    /// away or looking down, when the model does not rule it out and the detector is sure.
    /// </summary>
    private bool IsNewFace(FaceFind find, int width, int height)
    {
        if (!IsPlausible(find.Landmarks, width, height) || find.Presence < options.PresenceFloor) return false;
        if (find.Presence < options.PresenceForTracking && find.Detection.Score < options.SureDetectionScore) return false;
        var box = find.Detection.Box;
        var mesh = FaceRegion.Bounds(find.Landmarks);
        // Texture a few pixels across fools both models now and then; such a face is too small to dress anyway.
        if (Math.Max(mesh.Width, mesh.Height) < options.MinimumFaceSize) return false;
        var grown = System.Drawing.RectangleF.Inflate(box, box.Width * 0.5f, box.Height * 0.5f);
        return grown.Contains(mesh.X + mesh.Width / 2, mesh.Y + mesh.Height / 2);
    }

    private TrackedFace Describe(FaceTrack track, int width, int height, double seconds)
    {
        var raw = track.Landmarks;
        track.Region = FaceRegion.FromLandmarks(raw);
        var smooth = track.SmoothLandmarks(raw, seconds);

        var pose = poseEstimator!.Estimate(smooth, width, height) ?? track.Pose ?? FacePose.Identity;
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
            if (tracks[i].LostAt is not null) continue;
            var bounds = FaceRegion.Bounds(tracks[i].Landmarks);
            bool duplicate = tracks.Any(o => o.Id < tracks[i].Id && o.LostAt is null &&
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
        if (SessionStateChanged is { } listeners) events.Raise(() => listeners(state), "FaceTracker: a session-state listener failed: ");
    }

    private void Raise(FaceTrackingResult result)
    {
        if (FacesUpdated is { } listeners) events.Raise(() => listeners(result), "FaceTracker: a face listener failed: ");
    }
}
