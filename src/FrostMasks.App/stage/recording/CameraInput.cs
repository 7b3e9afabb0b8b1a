using System.Collections;
using System.Diagnostics;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Rendering;
using FrostMasks.Engine.Routines;
using FrostMasks.Platform.Ports;
using FrostMasks.Platform.Recording;

namespace FrostMasks.App.stage.recording;

/// <summary>
/// At the end of every frame, takes one camera's picture alone (no UI) at the video size and commits it to
/// the recorder with the moment the frame began, so every frame the stage draws becomes one video frame.
/// A frame that falls in a video frame already taken (a window drawing faster than the video) is not read.
/// The picture is asked for in the encoder's own layout when the renderer can give it.
/// </summary>
public sealed class CameraInput : IDisposable
{
    private const int InFlight = 8;

    private readonly IVideoRecorder recorder;
    private readonly Camera camera;
    private readonly Component owner;
    private readonly int width, height;
    private readonly FramePacer slots;
    private readonly long[] startedAt = new long[InFlight];
    private readonly int[] startedFrame = new int[InFlight];
    private readonly Routine routine;
    private readonly PicturePixels pixels;
    private readonly byte[] picture;
    private long committed;
    private bool disposed;
    private bool missingRendererLogged;

    /// <summary>Pictures committed so far.</summary>
    public long FramesCommitted => committed;
    /// <summary>Pictures asked of the renderer.</summary>
    public long PicturesRendered { get; private set; }
    /// <summary>Main-thread time spent asking for, reading back and committing pictures, in total.</summary>
    public TimeSpan MainThreadTime { get; private set; }
    /// <summary>Managed memory the capture allocated on the main thread, in total, and for its first picture (the renderer's one-time set-up).</summary>
    public long AllocatedBytes { get; private set; }
    public long FirstPictureAllocatedBytes { get; private set; }
    /// <summary>The layout the pictures are committed in; the recorder must be set up with it.</summary>
    public PicturePixels Pixels => pixels;

    /// <summary>The layout to record in: whichever the renderer gives at the least cost (the encoder converts plain pixels).</summary>
    public static PicturePixels PreferredPixels(IRenderBackend? renderer, int width, int height) =>
        renderer?.CheapestPictures(width, height) ?? PicturePixels.Rgba;

    public CameraInput(IVideoRecorder recorder, Camera camera, Component owner, int width, int height, int frameRate, PicturePixels pixels)
    {
        this.recorder = recorder;
        this.camera = camera;
        this.owner = owner;
        this.width = width;
        this.height = height;
        this.pixels = pixels;
        slots = new FramePacer(frameRate);
        picture = new byte[Bytes(pixels)];
        Array.Fill(startedFrame, -1);
        routine = owner.StartCoroutine(EveryFrame());
    }

    private int Bytes(PicturePixels p) => p == PicturePixels.Nv12 ? width * height * 3 / 2 : width * height * 4;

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
        var renderer = owner.Game.Renderer;
        if (renderer == null)
        {
            if (!missingRendererLogged) owner.Game.Log.Write("ReplayCam: there is no renderer to draw the camera; the video gets no pictures");
            missingRendererLogged = true;
            return;
        }
        var time = owner.Game.Time;
        long shownAt = time.frameStartTimestamp;
        bool start = slots.Wants(shownAt);
        // Asked every frame, even for no picture: the renderer may have started one it must now drop.
        var began = Stopwatch.GetTimestamp();
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        int frame = time.frameCount;
        if (start)
        {
            slots.Place(shownAt);
            startedAt[frame % InFlight] = shownAt;
            startedFrame[frame % InFlight] = frame;
            PicturesRendered++;
        }
        var drawnIn = renderer.TakeCameraPicture(camera, width, height, pixels, start, frame, picture);
        if (drawnIn == -2)
        {
            owner.Game.Log.Write($"ReplayCam: the renderer cannot give {pixels} pictures; the video gets no pictures");
            Dispose();
            return;
        }
        if (drawnIn >= 0 && startedFrame[drawnIn % InFlight] == drawnIn)
        {
            recorder.CommitFrame(picture, startedAt[drawnIn % InFlight]);
            startedFrame[drawnIn % InFlight] = -1;
            committed++;
        }
        // Pictures asked for but never handed over (dropped by the renderer) are forgotten.
        for (int i = 0; i < InFlight; i++)
            if (startedFrame[i] >= 0 && frame - startedFrame[i] >= InFlight) startedFrame[i] = -1;
        MainThreadTime += Stopwatch.GetElapsedTime(began);
        var used = GC.GetAllocatedBytesForCurrentThread() - allocated;
        if (PicturesRendered == 1 && start) FirstPictureAllocatedBytes = used;
        AllocatedBytes += used;
    }

    /// <summary>
    /// Hands over the pictures still being read back, so a stopped video ends on the last frame drawn rather
    /// than repeating the one before. Call on the window's thread, at a frame's end, before stopping the recorder.
    /// </summary>
    public void HandOverPending()
    {
        var renderer = owner.Game.Renderer;
        if (disposed || renderer == null) return;
        // Every read started up to this frame is due; one not asked for (a frame in a taken slot) is passed by.
        int after = owner.Game.Time.frameCount + 1;
        for (int i = 0; i < InFlight; i++)
        {
            var drawnIn = renderer.TakeCameraPicture(camera, width, height, pixels, start: false, after, picture);
            if (drawnIn < 0) break;
            if (startedFrame[drawnIn % InFlight] != drawnIn) continue;
            recorder.CommitFrame(picture, startedAt[drawnIn % InFlight]);
            startedFrame[drawnIn % InFlight] = -1;
            committed++;
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        owner.StopCoroutine(routine);
    }
}
