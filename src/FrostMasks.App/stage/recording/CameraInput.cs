using System.Collections;
using System.Diagnostics;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Rendering;
using FrostMasks.Engine.Routines;
using FrostMasks.Platform.Ports;

namespace FrostMasks.App.stage.recording;

/// <summary>
/// Feeds one camera alone (no UI), rendered at the video size, to the recorder. At the end of a frame the
/// main thread renders a picture when one is due (at most about once per video frame); a committer thread
/// hands the newest picture to the recorder once in every video frame of the recording clock. The moment
/// in the frame at which it does so is kept half a frame away from when the window's frames usually
/// arrive, so a window drawing at the video's own rate with some jitter neither repeats nor drops pictures.
/// </summary>
public sealed class CameraInput : IDisposable
{
    private readonly IVideoRecorder recorder;
    private readonly RecordingClock clock;
    private readonly Camera camera;
    private readonly Component owner;
    private readonly int width, height, frameRate;
    private readonly double period;
    private readonly Routine routine;
    private readonly Thread committer;
    private readonly object gate = new();

    private byte[] rendering, latest;
    private bool hasPicture, latestCommitted = true;
    // Where in a video frame the window's frames arrive, as a point on the unit circle, smoothed.
    private double phaseX, phaseY;
    private long committed, rendered;
    private volatile bool disposed;
    private bool missingRendererLogged;

    /// <summary>Pictures handed to the recorder so far.</summary>
    public long FramesCommitted => Interlocked.Read(ref committed);
    /// <summary>Pictures rendered so far.</summary>
    public long PicturesRendered => Interlocked.Read(ref rendered);
    /// <summary>Main-thread time spent rendering and reading back, in total.</summary>
    public TimeSpan MainThreadTime { get; private set; }

    public CameraInput(IVideoRecorder recorder, RecordingClock clock, Camera camera, Component owner, int width, int height, int frameRate)
    {
        this.recorder = recorder;
        this.clock = clock;
        this.camera = camera;
        this.owner = owner;
        this.width = width;
        this.height = height;
        this.frameRate = frameRate;
        period = 1.0 / frameRate;
        rendering = new byte[width * height * 4];
        latest = new byte[width * height * 4];
        routine = owner.StartCoroutine(EveryFrame());
        committer = new Thread(Commit) { IsBackground = true, Name = "camera input committer" };
        committer.Start();
    }

    private IEnumerator EveryFrame()
    {
        var end = new WaitForEndOfFrame();
        while (!disposed)
        {
            yield return end;
            if (disposed) yield break;
            Capture();
        }
    }

    private void Capture()
    {
        var now = clock.Seconds;
        // One picture per video frame: a new one once the last has gone to the recorder.
        bool wanted;
        lock (gate)
        {
            // Every frame end counts toward the window's phase, rendered or not: renders follow commits.
            var angle = 2 * Math.PI * (now / period % 1.0);
            phaseX = phaseX * 0.9 + Math.Cos(angle) * 0.1;
            phaseY = phaseY * 0.9 + Math.Sin(angle) * 0.1;
            wanted = !hasPicture || latestCommitted;
        }
        if (!wanted) return;
        var renderer = owner.Game.Renderer;
        if (renderer == null)
        {
            if (!missingRendererLogged) owner.Game.Log.Write("ReplayCam: there is no renderer to draw the camera; the video gets no pictures");
            missingRendererLogged = true;
            return;
        }
        var started = Stopwatch.GetTimestamp();
        var bottomUp = renderer.RenderCameraPixels(camera, width, height);
        if (bottomUp.Length != rendering.Length) return;
        Texture2D.FlipRows(bottomUp, rendering, width, height);
        lock (gate)
        {
            (rendering, latest) = (latest, rendering);
            hasPicture = true;
            latestCommitted = false;
        }
        Interlocked.Increment(ref rendered);
        MainThreadTime += Stopwatch.GetElapsedTime(started);
    }

    /// <summary>Where in each video frame to commit: half a frame after the window's frames usually come, kept off the edges.</summary>
    private double CommitOffset()
    {
        double x, y;
        lock (gate) { x = phaseX; y = phaseY; }
        // Frames spread over the whole video frame (a window faster than the video): any moment will do.
        if (x * x + y * y < 0.3 * 0.3) return 0.5 * period;
        var phase = Math.Atan2(y, x) / (2 * Math.PI);
        var offset = ((phase + 0.5) % 1.0 + 1.0) % 1.0;
        return Math.Clamp(offset, 0.15, 0.85) * period;
    }

    private void Commit()
    {
        long slot = -1;
        while (!disposed)
        {
            var now = clock.Seconds;
            long current = (long)Math.Floor(now * frameRate + 1e-9);
            if (current <= slot || now - current * period < CommitOffset())
            {
                Thread.Sleep(1);
                continue;
            }
            // A late wake-up goes to the frame it is in; the recorder repeats the one it missed.
            slot = current;
            lock (gate)
            {
                if (disposed) break;
                if (!hasPicture) continue;
                recorder.CommitFrame(latest);
                latestCommitted = true;
            }
            Interlocked.Increment(ref committed);
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        owner.StopCoroutine(routine);
        if (committer != Thread.CurrentThread) committer.Join(1000);
    }
}
