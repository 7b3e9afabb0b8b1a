using FrostMasks.Platform.FaceTracking;
using OpenCvSharp;

namespace FrostMasks.Platform.Tests.FaceTracking;

public sealed class FaceFittersTests(FaceModelsFixture models) : IClassFixture<FaceModelsFixture>
{
    private FaceFitters NewFitters(int capacity) => new(capacity, () => new FaceLandmarker(models.Files.LandmarkPath));

    private FaceRegion[] Regions(Mat photo)
    {
        using var detector = new FaceDetector(models.Files.DetectorPath);
        return detector.Detect(photo).Select(FaceRegion.FromDetection).ToArray();
    }

    [Fact]
    public void Each_face_gets_the_fit_of_its_own_region_as_one_model_alone_would_give_it()
    {
        using var photo = FacePhotos.LoadRgba(FacePhotos.FourFaces);
        var regions = Regions(photo);
        Assert.Equal(4, regions.Length);
        using var alone = new FaceLandmarker(models.Files.LandmarkPath);
        var expected = regions.Select(r => alone.Run(photo, r)).ToArray();
        using var fitters = NewFitters(4);

        // Twice in each order: the helper threads are reused, and a face's fit follows its region, not its slot.
        for (int pass = 0; pass < 2; pass++)
        {
            var fits = fitters.Fit(photo, regions);
            var reversed = fitters.Fit(photo, regions.Reverse().ToArray());
            for (int i = 0; i < regions.Length; i++)
            {
                Assert.Equal(expected[i].Landmarks, fits[i].Landmarks);
                Assert.Equal(expected[i].Presence, fits[i].Presence);
                Assert.Equal(expected[i].Landmarks, reversed[regions.Length - 1 - i].Landmarks);
            }
        }
        Assert.Empty(fitters.Fit(photo, []));
        Assert.Throws<ArgumentException>(() => fitters.Fit(photo, regions.Concat(regions).ToArray()));
    }

    [Fact]
    public void What_the_caller_does_with_each_fit_runs_on_the_thread_that_fitted_it_and_is_done_when_the_frame_is()
    {
        using var photo = FacePhotos.LoadRgba(FacePhotos.FourFaces);
        var regions = Regions(photo);
        using var fitters = NewFitters(4);
        var seen = new System.Collections.Concurrent.ConcurrentDictionary<int, (int Thread, System.Numerics.Vector3[] Landmarks)>();

        var fits = fitters.Fit(photo, regions, (i, fit) =>
        {
            Thread.Sleep(20); // a slow continuation must still be over before the frame returns
            seen[i] = (Environment.CurrentManagedThreadId, fit.Landmarks);
        });

        Assert.Equal(regions.Length, seen.Count);
        for (int i = 0; i < regions.Length; i++) Assert.Same(fits[i].Landmarks, seen[i].Landmarks);
        Assert.Equal(Environment.CurrentManagedThreadId, seen[0].Thread);
        Assert.Equal(regions.Length, seen.Values.Select(v => v.Thread).Distinct().Count());
        // A continuation that fails fails the frame, as a fit would; the next frame is whole.
        Assert.Throws<InvalidOperationException>(() => fitters.Fit(photo, regions, (i, _) => { if (i == 2) throw new InvalidOperationException("no"); }));
        Assert.All(fitters.Fit(photo, regions), f => Assert.True(f.Presence > 0.5f));
    }

    [Fact]
    public void Helpers_woken_ahead_fit_every_face_once_whether_the_frame_comes_in_time_late_or_while_woken_again()
    {
        using var photo = FacePhotos.LoadRgba(FacePhotos.FourFaces);
        var regions = Regions(photo);
        var fitters = NewFitters(4);
        var expected = fitters.Fit(photo, regions);
        int calls = 0;
        void FitAndCheck()
        {
            var fits = fitters.Fit(photo, regions, (_, _) => Interlocked.Increment(ref calls));
            for (int i = 0; i < regions.Length; i++) Assert.Equal(expected[i].Landmarks, fits[i].Landmarks);
        }

        // A lost wake-up would hang a frame, a spare one would fit a face twice: every frame runs with a deadline.
        var frames = Task.Run(() =>
        {
            fitters.WakeAhead(4); // in time
            FitAndCheck();
            fitters.WakeAhead(4); // too early: the helpers sleep again, and the frame wakes them as usual
            Thread.Sleep(50);
            FitAndCheck();
            fitters.WakeAhead(2); // fewer than come: the others are woken by the frame
            FitAndCheck();
            // Woken from another thread all the while, as the camera's thread does when it hands in a picture.
            using var stop = new CancellationTokenSource();
            var waker = Task.Run(() => { while (!stop.IsCancellationRequested) { fitters.WakeAhead(4); Thread.SpinWait(200); } });
            for (int frame = 0; frame < 40; frame++) FitAndCheck();
            stop.Cancel();
            waker.Wait();
        });
        Assert.True(frames.Wait(TimeSpan.FromMinutes(2)), "a frame never finished");
        frames.GetAwaiter().GetResult();
        Assert.Equal(43 * regions.Length, calls);

        // Stopping while helpers wait awake neither hangs nor throws, and neither does a wake-up after it.
        fitters.WakeAhead(4);
        var disposed = Task.Run(fitters.Dispose);
        Assert.True(disposed.Wait(TimeSpan.FromSeconds(30)), "disposing hung");
        fitters.WakeAhead(4);
    }

    [Fact]
    public void Fits_that_fail_reach_the_caller_as_the_models_own_error_and_the_next_frame_fits()
    {
        using var photo = FacePhotos.LoadRgba(FacePhotos.FourFaces);
        var regions = Regions(photo);
        using var empty = new Mat();
        using var fitters = NewFitters(4);

        // The tracker's frame loop handles OpenCV's errors; one wrapped in an AggregateException would end its thread.
        Assert.Throws<OpenCVException>(() => fitters.Fit(empty, regions));
        var fits = fitters.Fit(photo, regions);
        Assert.All(fits, f => Assert.True(f.Presence > 0.5f));
    }
}
