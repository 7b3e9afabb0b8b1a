/*
 * Drives the virtual camera through its three kinds of picture (pattern, image file, video file)
 * and through starting, stopping and failing. Tests start the camera at a given size, then poll
 * for a sequence number or listen to FrameArrived, which is raised on the camera's own thread.
 * Frames lend out buffers that are refilled later, so pixels to be compared over time are copied
 * first. Pattern tests that take a flag run both ways of drawing, ffmpeg and C#.
 */
using System.Diagnostics;
using FrostMasks.Platform.Camera;
using FrostMasks.Platform.Ports;
using FrostMasks.Platform.Tests.Imaging;

namespace FrostMasks.Platform.Tests.Camera;

public class VirtualCameraSourceTests
{
    [Theory]
    [InlineData(false, 320, 240)]
    [InlineData(true, 320, 240)]
    [InlineData(false, 101, 67)]   // odd sizes need no special handling in raw RGBA
    [InlineData(true, 101, 67)]
    public async Task Pattern_delivers_moving_frames_of_the_requested_size(bool managed, int width, int height)
    {
        using var camera = VirtualCameraSource.ForPattern(new VirtualCameraOptions { ForceManagedPattern = managed });
        // With the flag off this also demands a working ffmpeg; otherwise the camera would fall
        // back to C# and the case would test the same path twice.
        Assert.Equal(managed, camera.UsesManagedPattern);

        var start = await camera.StartAsync(width, height);

        Assert.True(start.Started, start.Message);
        var first = await CameraWait.ForSequence(camera, 1);
        var firstPixels = first.Rgba.ToArray(); // the camera refills its buffers a few frames on
        // Counted from the frame seen, which on a busy machine may already be a later one.
        var later = await CameraWait.ForSequence(camera, first.Sequence + 5);
        Assert.Equal((width, height), (first.Width, first.Height));
        // Four bytes a pixel with no row padding: 101 × 67 gives 27068 bytes.
        Assert.Equal(width * height * 4, later.Rgba.Length);
        Assert.True(later.Timestamp > first.Timestamp);
        Assert.NotEqual(firstPixels, later.Rgba);
        Assert.True(camera.IsRunning);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_running_camera_refills_a_few_buffers_and_leaves_each_picture_alone_for_the_next_three(bool managed)
    {
        using var camera = VirtualCameraSource.ForPattern(new VirtualCameraOptions { ForceManagedPattern = managed });
        // Arrays are told apart by identity, so the count is of buffers and not of different
        // pictures.
        var buffers = new HashSet<byte[]>(ReferenceEqualityComparer.Instance);
        var recent = new Queue<(CameraFrame Frame, byte[] Copy)>();
        var changed = new List<long>();
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Listeners run on the camera's thread before it fills the next buffer, so what they see is exact.
        camera.FrameArrived += (_, frame) =>
        {
            // Once the test has been released it reads these collections on its own thread, so the
            // listener must leave them alone.
            if (done.Task.IsCompleted) return;
            // The check comes before the new frame is queued: when frame 5 arrives, frames 2, 3
            // and 4 are compared with the copies taken on their arrival. A buffer reused too early
            // shows up as a changed sequence number.
            foreach (var (earlier, copy) in recent)
                if (!earlier.Rgba.AsSpan().SequenceEqual(copy)) changed.Add(earlier.Sequence);
            recent.Enqueue((frame, frame.Rgba.ToArray()));
            if (recent.Count > 3) recent.Dequeue();
            buffers.Add(frame.Rgba);
            if (frame.Sequence >= 16) done.TrySetResult();
        };

        Assert.True((await camera.StartAsync(64, 48)).Started);
        await done.Task.WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Empty(changed);
        // Sixteen frames have to come out of no more arrays than the ring holds, and out of at
        // least two, since one buffer alone could not leave the previous picture intact.
        Assert.InRange(buffers.Count, 2, FrostMasks.Platform.Imaging.PictureBufferRing.Size);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_frame_listener_may_stop_the_camera_from_the_cameras_own_thread(bool managed)
    {
        using var camera = VirtualCameraSource.ForPattern(new VirtualCameraOptions { ForceManagedPattern = managed });
        var stopped = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        camera.FrameArrived += (_, frame) =>
        {
            if (frame.Sequence != 3) return;
            // This runs on the camera's thread, so a Stop that waited for that thread to end would
            // wait for itself. The time limit below turns such a hang into a failure.
            camera.Stop();
            stopped.TrySetResult();
        };
        Assert.True((await camera.StartAsync(64, 48)).Started);
        await stopped.Task.WaitAsync(TimeSpan.FromSeconds(30));
        // The camera's thread leaves its loop without tripping over what Stop let go of (it used to crash the app).
        await Task.Delay(300);
        Assert.False(camera.IsRunning);
        // Still 3 after the pause: no frame was published once Stop had been called inside the
        // listener.
        Assert.Equal(3, camera.LatestFrame!.Sequence);
    }

    [Fact]
    public void Pattern_is_drawn_in_csharp_when_ffmpeg_is_missing()
    {
        using var camera = VirtualCameraSource.ForPattern(new VirtualCameraOptions { FfmpegPath = "/nonexistent/ffmpeg" });

        Assert.True(camera.UsesManagedPattern);
        Assert.True(camera.IsAvailable);
    }

    [Fact]
    public async Task Image_file_fills_the_requested_frame_and_keeps_its_colours()
    {
        // 200 × 100 quadrants scaled to cover 160 × 120 become 240 × 120, and the middle 160 columns stay.
        string path = Path.Combine(TestImages.TempFolder(), "face.png");
        File.WriteAllBytes(path, TestImages.QuadrantPng(200, 100));
        using var camera = VirtualCameraSource.ForFile(path);
        Assert.Equal(VirtualCameraKind.ImageFile, camera.Kind);

        var start = await camera.StartAsync(160, 120);

        Assert.True(start.Started, start.Message);
        var frame = await CameraWait.ForSequence(camera, 3);
        var image = new RgbaImage(frame.Rgba, frame.Width, frame.Height);
        Assert.Equal((160, 120), (image.Width, image.Height));
        // The points lie five pixels in from each corner (159 - 5 = 154, 119 - 5 = 114). The crop
        // takes 40 columns from each side of the 240, so the colours still meet in the middle, at
        // column 80.
        ColourAssert.Near(TestImages.Red, image, 5, 5);
        ColourAssert.Near(TestImages.Green, image, 154, 5);
        ColourAssert.Near(TestImages.Blue, image, 5, 114);
        ColourAssert.Near(TestImages.White, image, 154, 114);
        // Byte 3 is the alpha of the first pixel, which must be opaque.
        Assert.Equal(255, frame.Rgba[3]);
    }

    [Fact]
    public async Task Rotated_phone_photo_is_shown_upright_even_with_a_protocol_like_name()
    {
        // Stored sideways with orientation 6; the upright picture has blue top-left and red top-right.
        // A name that looks like one of ffmpeg's protocols must still be read as a file.
        string path = Path.Combine(TestImages.TempFolder(), "pipe:0.jpg");
        File.WriteAllBytes(path, TestImages.WithExifOrientation(TestImages.QuadrantJpeg(64, 32), 6));
        using var camera = VirtualCameraSource.ForFile(path);

        // Turning the stored 64 × 32 picture upright gives 32 × 64, exactly the size asked for, so
        // no scaling or cropping blurs the corners.
        var start = await camera.StartAsync(32, 64);

        Assert.True(start.Started, start.Message);
        var frame = await CameraWait.ForSequence(camera, 2);
        var image = new RgbaImage(frame.Rgba, frame.Width, frame.Height);
        ColourAssert.Near(TestImages.Blue, image, 2, 2);
        ColourAssert.Near(TestImages.Red, image, 29, 2);
        ColourAssert.Near(TestImages.White, image, 2, 61);
    }

    [Fact]
    public async Task Video_file_loops_past_its_end()
    {
        string path = Path.Combine(TestImages.TempFolder(), "clip.mp4");
        MakeClip(path, seconds: 1, fps: 30);
        using var camera = VirtualCameraSource.ForFile(path);
        Assert.Equal(VirtualCameraKind.VideoFile, camera.Kind);

        var start = await camera.StartAsync(96, 72);

        Assert.True(start.Started, start.Message);
        // A one-second clip has 30 frames; frame 50 exists only when it started over.
        var frame = await CameraWait.ForSequence(camera, 50, timeoutSeconds: 30);
        Assert.Equal((96, 72), (frame.Width, frame.Height));
        Assert.True(camera.IsAvailable, camera.AvailabilityReason);
    }

    [Fact]
    public async Task Missing_file_is_unavailable_with_its_reason()
    {
        using var camera = VirtualCameraSource.ForFile("/nonexistent/holiday.mp4");

        Assert.False(camera.IsAvailable);
        Assert.Contains("does not exist", camera.AvailabilityReason);
        // Starting an unavailable camera reports failure in its result and does not throw.
        var start = await camera.StartAsync(320, 240);
        Assert.False(start.Started);
        Assert.Null(camera.LatestFrame);
    }

    [Fact]
    public async Task Damaged_video_fails_to_start_with_ffmpegs_reason()
    {
        string path = Path.Combine(TestImages.TempFolder(), "broken.mp4");
        // The cast wraps the products into bytes (9 × 31 = 279 becomes 23), giving the same
        // non-video content on each run.
        File.WriteAllBytes(path, Enumerable.Range(0, 4096).Select(i => (byte)(i * 31)).ToArray());
        using var camera = VirtualCameraSource.ForFile(path);

        // ffmpeg does start here and then gives up, so the start must notice that it ended instead
        // of waiting for a first frame.
        var start = await camera.StartAsync(320, 240).WaitAsync(TimeSpan.FromSeconds(20));

        Assert.False(start.Started);
        Assert.Contains("ffmpeg stopped", start.Message);
        Assert.False(camera.IsAvailable);
        Assert.False(camera.IsRunning);
    }

    [Fact]
    public async Task Stop_ends_the_feed_and_a_new_start_counts_from_one()
    {
        using var camera = VirtualCameraSource.ForPattern();
        await camera.StartAsync(64, 48);
        await CameraWait.ForSequence(camera, 5);

        camera.Stop();
        // The last frame stays readable after Stop; an unchanged number after the pause shows that
        // the feed has ended.
        long stoppedAt = camera.LatestFrame!.Sequence;
        await Task.Delay(300);

        Assert.False(camera.IsRunning);
        Assert.Equal(stoppedAt, camera.LatestFrame!.Sequence);

        // The first frame of the new start, caught as it arrives: a busy machine may poll late.
        long firstAfterRestart = 0;
        // The exchange writes only while the value is still 0, so the first frame's number sticks
        // and later frames cannot replace it.
        camera.FrameArrived += (_, f) => Interlocked.CompareExchange(ref firstAfterRestart, f.Sequence, 0);
        var again = await camera.StartAsync(32, 24);
        Assert.True(again.Started, again.Message);
        var frame = await CameraWait.ForSequence(camera, 1);
        // The old run's last frame, 64 wide and numbered 5 or more, would also have satisfied the
        // wait above. A width of 32 shows that the restart did not leave it in place.
        Assert.Equal(32, frame.Width);
        Assert.Equal(1, Interlocked.Read(ref firstAfterRestart));
    }

    [Fact]
    public async Task FrameArrived_comes_from_a_worker_thread_and_survives_a_failing_listener()
    {
        using var camera = VirtualCameraSource.ForPattern(new VirtualCameraOptions { ForceManagedPattern = true });
        int testThread = Environment.CurrentManagedThreadId;
        var threads = new System.Collections.Concurrent.ConcurrentBag<int>();
        // The failing listener is added first on purpose: in a plain event call its exception
        // would keep the second one from running, and no thread would be recorded.
        camera.FrameArrived += (_, _) => throw new InvalidOperationException("listener bug");
        camera.FrameArrived += (_, frame) => threads.Add(Environment.CurrentManagedThreadId);

        await camera.StartAsync(64, 48);
        await CameraWait.ForSequence(camera, 5);

        Assert.NotEmpty(threads);
        Assert.DoesNotContain(testThread, threads);
    }

    /// <summary>
    /// Makes a 64 × 48 test clip of seconds × fps frames with the ffmpeg found on the PATH, and
    /// fails the calling test with ffmpeg's own error text if that does not work.
    /// </summary>
    private static void MakeClip(string path, int seconds, int fps)
    {
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-y", "-hide_banner", "-loglevel", "error", "-f", "lavfi", "-i", $"testsrc2=size=64x48:rate={fps}:duration={seconds}", "-pix_fmt", "yuv420p", path })
            start.ArgumentList.Add(a);
        using var ffmpeg = Process.Start(start)!;
        // Read to the end before waiting: if the pipe filled up, ffmpeg would block on writing and
        // never exit.
        string errors = ffmpeg.StandardError.ReadToEnd();
        ffmpeg.WaitForExit();
        Assert.True(ffmpeg.ExitCode == 0, errors);
    }
}
