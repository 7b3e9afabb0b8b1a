using System.Collections;
using System.Diagnostics;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Rendering;
using FrostMasks.Engine.Routines;
using FrostMasks.Platform.Ports;

namespace FrostMasks.App.stage.recording;

/// <summary>
/// At the end of every frame, renders one camera alone (no UI) at the video size and commits the picture
/// to the recorder. A picture is only rendered when the recording clock has reached the next video frame,
/// so a window drawing faster than the video does not pay for pictures the recorder would drop.
/// </summary>
public sealed class CameraInput : IDisposable
{
    private readonly IVideoRecorder recorder;
    private readonly RecordingClock clock;
    private readonly Camera camera;
    private readonly Component owner;
    private readonly int width, height, frameRate;
    private readonly byte[] topDown;
    private readonly Routine routine;
    private long offered;
    private long committed;
    private bool disposed;
    private bool missingRendererLogged;

    /// <summary>Pictures rendered and committed so far.</summary>
    public long FramesCommitted => committed;
    /// <summary>Every rendered picture is committed at once.</summary>
    public long PicturesRendered => committed;
    /// <summary>Main-thread time spent rendering, reading back and committing, in total.</summary>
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
        topDown = new byte[width * height * 4];
        routine = owner.StartCoroutine(EveryFrame());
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

    private long Due() => (long)Math.Floor(clock.Seconds * frameRate + 1e-9) + 1;

    private void Capture()
    {
        if (Due() <= offered) return;
        var renderer = owner.Game.Renderer;
        if (renderer == null)
        {
            if (!missingRendererLogged) owner.Game.Log.Write("ReplayCam: there is no renderer to draw the camera; the video gets no pictures");
            missingRendererLogged = true;
            return;
        }
        var started = Stopwatch.GetTimestamp();
        var bottomUp = renderer.RenderCameraPixels(camera, width, height);
        if (bottomUp.Length != topDown.Length) return;
        Texture2D.FlipRows(bottomUp, topDown, width, height);
        // Read the clock again: sound that arrived while rendering already counts for the recorder, and
        // a stale count would make the next picture arrive too early and be dropped.
        var due = Due();
        recorder.CommitFrame(topDown);
        offered = due;
        committed++;
        MainThreadTime += Stopwatch.GetElapsedTime(started);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        owner.StopCoroutine(routine);
    }
}
