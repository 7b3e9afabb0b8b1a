using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Platform.FaceTracking;
using FrostMasks.Platform.Ports;

namespace FrostMasks.App.filters.tracking;

/// <summary>
/// The face-tracking session of a filter screen: starts the camera, feeds its frames to the tracker,
/// keeps the newest picture as a texture for the background, and hands tracker results and state
/// changes to the main thread. Problems a user must know about (no camera, a camera that stopped,
/// no tracker) end up in <see cref="problem"/>; nothing here throws at the screen.
/// </summary>
public sealed class ARSession : Component
{
    public const string NoCameraMessage = "No camera found. Connect a webcam to use face filters.";
    public const string CameraStoppedMessage = "The camera stopped sending pictures.";
    public const string NoTrackerMessage = "Face tracking is not available on this computer.";

    public ICameraSource? cameraSource;
    public IFaceTracker? faceTracker;
    /// <summary>The camera that shows the faces; poses are placed relative to it.</summary>
    public Camera? arCamera;
    /// <summary>Show the picture as a mirror, as people expect of a front camera.</summary>
    public bool mirror = true;
    public int requestedWidth = 640;
    public int requestedHeight = 480;
    /// <summary>Horizontal field of view the tracker assumes for the camera (its default).</summary>
    public float cameraHorizontalFieldOfView = 60f;
    /// <summary>Seconds without a new picture before the camera counts as stopped.</summary>
    public float stallSeconds = 2.5f;

    private long lastSequence = -1;
    private double lastFrameAt;
    private bool cameraRunning;
    private volatile bool subscribed;

    public FaceSessionState state { get; private set; } = FaceSessionState.None;
    public string? problem { get; private set; }
    public Texture2D? cameraTexture { get; private set; }
    public int frameWidth { get; private set; }
    public int frameHeight { get; private set; }
    /// <summary>When (real time) the last tracker result that held a face arrived; null before any.</summary>
    public double? facesFollowedAt { get; private set; }

    public event Action<FaceSessionState>? stateChanged;
    public event Action<FaceTrackingResult>? facesUpdated;

    public int stateChangedListenerCount => stateChanged?.GetInvocationList().Length ?? 0;

    public bool SupportsEyeTracking => faceTracker is { IsAvailable: true, SupportsEyeTracking: true };

    private ICameraSource? ownedCamera;

    public override void Awake()
    {
        cameraSource ??= Game.Services.Get<ICameraSource>();
        faceTracker ??= Game.Services.Get<IFaceTracker>();
        if (cameraSource == null && Game.Services.Get<ICameraSourceFactory>() is { } factory)
        {
            // No shared camera: open the one the camera-source setting names, for this screen only.
            var setting = Game.Services.Get<AppConfig>()?.cameraSource ?? "webcam";
            try { cameraSource = ownedCamera = factory.Create(setting); }
            catch (Exception e) { Log.Write("ARSession: camera \"" + setting + "\" could not be made: " + e.Message); }
        }
    }

    public override void Start()
    {
        if (faceTracker is null || !faceTracker.IsAvailable)
        {
            Log.Write("ARSession: face tracking unavailable: " + (faceTracker?.UnavailableReason ?? "no face tracker"));
            SetState(FaceSessionState.Unsupported);
            SetProblem(NoTrackerMessage);
        }
        else
        {
            faceTracker.FacesUpdated += OnTrackerResult;
            faceTracker.SessionStateChanged += OnTrackerState;
            subscribed = true;
            try { faceTracker.Start(); }
            catch (Exception e) { Log.Write("ARSession: tracker start failed: " + e.Message); SetProblem(NoTrackerMessage); }
            SetState(faceTracker.SessionState);
        }

        if (cameraSource is null || !cameraSource.IsAvailable)
        {
            Log.Write("ARSession: no camera: " + (cameraSource?.AvailabilityReason ?? "no camera source"));
            SetProblem(NoCameraMessage);
            return;
        }
        cameraSource.FrameArrived += OnFrameArrived;
        var source = cameraSource;
        Game.Dispatcher.WhenDone(source.StartAsync(requestedWidth, requestedHeight), t =>
            OnCameraStarted(t.IsCompletedSuccessfully ? t.Result : CameraStartResult.Failed(t.Exception?.GetBaseException().Message ?? "cancelled")));
    }

    private void OnCameraStarted(CameraStartResult result)
    {
        if (isDestroyed) return;
        Log.Write("ARSession: camera start: " + result.Message);
        if (!result.Started)
        {
            SetProblem(NoCameraMessage);
            return;
        }
        if (!cameraRunning) lastFrameAt = Game.Time.realtimeSinceStartup;
        cameraRunning = true;
    }

    // Camera worker thread: the tracker copies the bytes and keeps only the newest waiting frame.
    private void OnFrameArrived(object? sender, CameraFrame frame)
    {
        var tracker = faceTracker;
        if (tracker is null || !subscribed) return;
        try { tracker.Submit(frame.Rgba, frame.Width, frame.Height, frame.Timestamp); }
        catch (Exception e) { Game.Dispatcher.Post(() => Log.Write("ARSession: frame not tracked: " + e.Message)); }
    }

    // The host has the tracker raise on the update thread; Run keeps one that raises on its own thread safe too.
    private void OnTrackerResult(FaceTrackingResult result) => Game.Dispatcher.Run(() =>
    {
        if (isDestroyed) return;
        if (result.Faces.Count > 0) facesFollowedAt = Game.Time.realtimeSinceStartup;
        facesUpdated?.Invoke(result);
    });

    private void OnTrackerState(FaceSessionState s) => Game.Dispatcher.Run(() =>
    {
        if (!isDestroyed) SetState(s);
    });

    public override void Update()
    {
        var frame = cameraSource?.LatestFrame;
        double now = Game.Time.realtimeSinceStartup;
        if (frame != null && frame.Sequence != lastSequence)
        {
            lastSequence = frame.Sequence;
            lastFrameAt = now;
            // Pictures prove the camera runs, whenever its start report gets here.
            cameraRunning = true;
            UploadFrame(frame);
            if (problem == CameraStoppedMessage) SetProblem(null);
        }
        else if (cameraRunning && now - lastFrameAt > stallSeconds && problem != CameraStoppedMessage)
        {
            Log.Write("ARSession: no camera picture for " + stallSeconds + " s");
            SetProblem(CameraStoppedMessage);
        }
    }

    private void UploadFrame(CameraFrame frame)
    {
        if (cameraTexture == null || cameraTexture.width != frame.Width || cameraTexture.height != frame.Height)
        {
            cameraTexture = new Texture2D(frame.Width, frame.Height) { name = "Camera picture" };
            frameWidth = frame.Width;
            frameHeight = frame.Height;
        }
        Texture2D.FlipRows(frame.Rgba, cameraTexture.pixels, frame.Width, frame.Height);
        cameraTexture.Apply();
    }

    private void SetState(FaceSessionState s)
    {
        if (state == s) return;
        state = s;
        stateChanged?.Invoke(s);
    }

    private void SetProblem(string? message)
    {
        if (problem == message) return;
        problem = message;
        if (message != null) Log.Write("ARSession: " + message);
    }

    public override void OnDestroy()
    {
        if (cameraSource != null)
        {
            cameraSource.FrameArrived -= OnFrameArrived;
            try
            {
                cameraSource.Stop();
                ownedCamera?.Dispose();
            }
            catch (Exception e) { Log.Write("ARSession: camera stop failed: " + e.Message); }
        }
        if (faceTracker != null && subscribed)
        {
            subscribed = false;
            faceTracker.FacesUpdated -= OnTrackerResult;
            faceTracker.SessionStateChanged -= OnTrackerState;
            try { faceTracker.Stop(); } catch (Exception e) { Log.Write("ARSession: tracker stop failed: " + e.Message); }
        }
    }
}
