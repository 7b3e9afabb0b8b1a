/*
 * Runs a real tracker, built by the shared model fixture, on photo frames and checks how its own
 * thread behaves: where results arrive, which waiting frame survives, and what a failing or
 * disposing listener does to it. The tests subscribe before Start, submit frames from the test
 * thread and wait on events that the callbacks set. Lists filled in callbacks are locked, because
 * the tracker thread writes them while the test thread may read.
 */
using FrostMasks.Platform.FaceTracking;

namespace FrostMasks.Platform.Tests.FaceTracking;

public sealed class MediaPipeFaceTrackerThreadTests(FaceModelsFixture models) : IClassFixture<FaceModelsFixture>
{
    /// <summary>
    /// An upper limit for the event waits, not a delay: a wait returns as soon as its event is set,
    /// so a large value costs time only when something is stuck.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    [Fact]
    public void Results_arrive_on_the_tracker_thread_and_the_session_walks_through_its_states()
    {
        var frame = FacePhotos.Load(FacePhotos.PortraitA);
        using var tracker = models.NewTracker();
        var states = new List<FaceSessionState>();
        var results = new List<(FaceTrackingResult Result, int Thread)>();
        using var gotOne = new ManualResetEventSlim();
        tracker.SessionStateChanged += s => { lock (states) states.Add(s); };
        tracker.FacesUpdated += r => { lock (results) results.Add((r, Environment.CurrentManagedThreadId)); gotOne.Set(); };

        Assert.Equal(FaceSessionState.None, tracker.SessionState);
        tracker.Start();
        tracker.Submit(frame.Rgba, frame.Width, frame.Height, TimeSpan.FromSeconds(1));
        Assert.True(gotOne.Wait(Patience), "no result from the tracker thread");
        tracker.Stop();

        // Reading the list right after Stop relies on Stop having delivered its last result by the
        // time it returns; otherwise results[^1] would still be a tracking result.
        lock (results)
        {
            var (result, thread) = results[0];
            // A different thread id shows that the callback did not run inline in Submit or Stop.
            Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
            Assert.Equal(TimeSpan.FromSeconds(1), result.Timestamp);
            Assert.Equal(FaceSessionState.SessionTracking, result.SessionState);
            int id = Assert.Single(result.Faces).Id;
            // Stopping lets go of every face it followed.
            Assert.Equal([id], results[^1].Result.RemovedFaceIds);
        }
        // None is absent because it is the state before Start, and the listener hears only
        // changes. Ready comes last, from Stop.
        lock (states)
            Assert.Equal(
                [FaceSessionState.CheckingAvailability, FaceSessionState.SessionInitializing, FaceSessionState.SessionTracking, FaceSessionState.Ready],
                states);
    }

    [Fact]
    public void When_frames_come_faster_than_tracking_the_newest_waiting_frame_wins()
    {
        var frame = FacePhotos.Load(FacePhotos.PortraitB);
        using var tracker = models.NewTracker();
        var timestamps = new List<TimeSpan>();
        using var firstArrived = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        using var sawLast = new ManualResetEventSlim();
        tracker.FacesUpdated += r =>
        {
            if (r.Faces.Count == 0) return; // the farewell that Stop sends
            lock (timestamps) timestamps.Add(r.Timestamp);
            firstArrived.Set();
            // Keeps the tracker thread inside its own callback, so it cannot take another frame
            // while the test submits more. Once set, the event stays set, and the callback for
            // second 9 passes straight through.
            release.Wait(Patience);
            if (r.Timestamp == TimeSpan.FromSeconds(9)) sawLast.Set();
        };
        tracker.Start();
        tracker.Submit(frame.Rgba, frame.Width, frame.Height, TimeSpan.FromSeconds(1));
        Assert.True(firstArrived.Wait(Patience));
        // The tracker thread is held in the listener: these pile up and only the last may survive.
        for (int s = 2; s <= 9; s++)
            tracker.Submit(frame.Rgba, frame.Width, frame.Height, TimeSpan.FromSeconds(s));
        // Must follow the whole loop: released earlier, the tracker could pick up a middle frame,
        // and both the timestamps and the drop count would differ.
        release.Set();
        Assert.True(sawLast.Wait(Patience));
        tracker.Stop();

        lock (timestamps)
            Assert.Equal([TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(9)], timestamps);
        // Nine frames went in and those of seconds 1 and 9 were tracked, so seconds 2 to 8 were
        // replaced while waiting: 9 - 2 = 7.
        Assert.Equal(7, tracker.DroppedFrameCount);
    }

    [Fact]
    public void A_bad_frame_or_a_failing_listener_is_logged_and_tracking_goes_on()
    {
        var frame = FacePhotos.Load(FacePhotos.PortraitA);
        var log = new List<string>();
        using var tracker = models.NewTracker(log: log);
        int calls = 0;
        using var first = new ManualResetEventSlim();
        using var second = new ManualResetEventSlim();
        tracker.FacesUpdated += _ =>
        {
            if (Interlocked.Increment(ref calls) == 1)
            {
                // Set before the throw, since nothing after it would run and the test thread would
                // wait in vain.
                first.Set();
                throw new InvalidOperationException("listener broke");
            }
            second.Set();
        };
        tracker.Start();
        // 1000 bytes cannot hold width × height × 4 for this photo. The frame must be refused with
        // a log line that gives its size, not with an exception to the caller.
        tracker.Submit(frame.Rgba.AsSpan(0, 1000), frame.Width, frame.Height, TimeSpan.FromSeconds(0));
        tracker.Submit(frame.Rgba, frame.Width, frame.Height, TimeSpan.FromSeconds(1));
        // Waiting here keeps the frame of second 2 from replacing that of second 1 before it is
        // tracked, which would leave only one callback.
        Assert.True(first.Wait(Patience));
        tracker.Submit(frame.Rgba, frame.Width, frame.Height, TimeSpan.FromSeconds(2));
        Assert.True(second.Wait(Patience), "tracking stopped after a listener failed");
        tracker.Stop();

        lock (log)
        {
            Assert.Contains(log, l => l.Contains("frame ignored") && l.Contains($"{frame.Width} x {frame.Height}"));
            Assert.Contains(log, l => l.Contains("listener failed") && l.Contains("listener broke"));
        }
    }

    [Fact]
    public void A_listener_may_stop_and_dispose_the_tracker_from_the_tracker_thread()
    {
        var frame = FacePhotos.Load(FacePhotos.PortraitA);
        var log = new List<string>();
        // No using here, because the listener itself disposes the tracker.
        var tracker = models.NewTracker(log: log);
        using var done = new ManualResetEventSlim();
        tracker.FacesUpdated += r =>
        {
            // A farewell result without faces must not call Dispose a second time from within
            // Dispose.
            if (r.Faces.Count == 0) return;
            // This runs on the tracker thread, so a Dispose that waited for that thread to end
            // would wait for itself and done would not be set.
            tracker.Dispose();
            done.Set();
        };
        tracker.Start();
        tracker.Submit(frame.Rgba, frame.Width, frame.Height, TimeSpan.Zero);
        Assert.True(done.Wait(Patience));
        // Gives the tracker thread time to return from the callback and finish, so that a late
        // error would be in the log before it is checked.
        Thread.Sleep(100);
        Assert.Equal(FaceSessionState.Ready, tracker.SessionState);
        // A frame after disposal must be dropped silently: an exception fails the test here, a log
        // line fails it below.
        tracker.Submit(frame.Rgba, frame.Width, frame.Height, TimeSpan.FromSeconds(1));
        lock (log) Assert.Empty(log);
    }
}
