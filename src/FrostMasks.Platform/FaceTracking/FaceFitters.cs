using System.Numerics;
using System.Runtime.ExceptionServices;
using OpenCvSharp;

namespace FrostMasks.Platform.FaceTracking;

/// <summary>
/// Fits the followed faces' meshes side by side: the calling thread takes the first face and a thread of this
/// class's own each further one, every thread with its own landmark model. Own threads rather than the thread
/// pool, whose workers are shared with the rest of the app: when they were busy, or slow to wake on a loaded
/// machine, the faces were fitted one after the other and a four-face frame took up to twice as long. A helper
/// thread starts when that many faces are first followed. One caller at a time.
/// What the caller does with a face's fit can run on the thread that fitted it, in the same wake-up: a second
/// hand-over to the helpers would cost their wake-up again.
/// Threads wake slowly on these virtual machines (the last of three helpers woken together began its face 0.65–1.4
/// ms later at the median, 4 ms at p90), and a frame waited for the tracker's thread to wake and then for the
/// helpers: <see cref="WakeAhead"/>, called when a frame is handed in, wakes the helpers beside the tracker's thread,
/// and they wait for their faces awake for a moment instead of asleep.
/// </summary>
internal sealed class FaceFitters : IDisposable
{
    private readonly FaceLandmarker[] landmarkers;
    private readonly Helper?[] helpers;
    private readonly CountdownEvent helpersDone = new(0);
    private Mat? frame;
    private IReadOnlyList<FaceRegion> regions = [];
    private (Vector3[] Landmarks, float Presence)[] fits = [];
    private Action<int, (Vector3[] Landmarks, float Presence)>? fitted;
    private Exception? failure;

    public FaceFitters(int capacity, Func<FaceLandmarker> makeLandmarker)
    {
        landmarkers = new FaceLandmarker[capacity];
        helpers = new Helper?[capacity];
        try
        {
            for (int i = 0; i < capacity; i++) landmarkers[i] = makeLandmarker();
        }
        catch
        {
            foreach (var l in landmarkers) l?.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The mesh and presence in each region of the frame, in the regions' order. <paramref name="fitted"/>, when
    /// given, is called with each face's index and fit on the thread that fitted it, before this returns; calls for
    /// different faces run side by side.
    /// </summary>
    public (Vector3[] Landmarks, float Presence)[] Fit(Mat frame, IReadOnlyList<FaceRegion> regions,
        Action<int, (Vector3[] Landmarks, float Presence)>? fitted = null)
    {
        if (regions.Count > landmarkers.Length)
            throw new ArgumentException($"{regions.Count} faces to fit, room for {landmarkers.Length}", nameof(regions));
        var results = new (Vector3[] Landmarks, float Presence)[regions.Count];
        if (regions.Count == 0) return results;
        for (int i = 1; i < regions.Count; i++) helpers[i] ??= new Helper(this, i, landmarkers[i]);
        this.frame = frame;
        this.regions = regions;
        fits = results;
        this.fitted = fitted;
        failure = null;
        helpersDone.Reset(regions.Count - 1);
        for (int i = 1; i < regions.Count; i++) helpers[i]!.Post();
        try
        {
            results[0] = landmarkers[0].Run(frame, regions[0]);
            fitted?.Invoke(0, results[0]);
        }
        finally
        {
            // The frame's pixels belong to the caller once this returns: every helper must be done with them.
            helpersDone.Wait();
            this.frame = null;
            this.fitted = null;
        }
        if (failure is { } e) ExceptionDispatchInfo.Throw(e);
        return results;
    }

    /// <summary>
    /// Wakes the helpers the next <paramref name="faces"/> faces would use, to wait awake for a while for their
    /// faces. Any thread may call it, at any time; a helper already awake or busy is left alone.
    /// </summary>
    public void WakeAhead(int faces)
    {
        for (int i = 1; i < Math.Min(faces, helpers.Length); i++) helpers[i]?.WakeAhead();
    }

    public void Dispose()
    {
        foreach (var h in helpers) h?.Stop();
        foreach (var l in landmarkers) l?.Dispose();
        helpersDone.Dispose();
    }

    private void RunOne(int index, FaceLandmarker landmarker)
    {
        try
        {
            fits[index] = landmarker.Run(frame!, regions[index]);
            fitted?.Invoke(index, fits[index]);
        }
        catch (Exception e)
        {
            Interlocked.CompareExchange(ref failure, e, null);
        }
        finally
        {
            helpersDone.Signal();
        }
    }

    private sealed class Helper
    {
        // How long a helper woken ahead waits awake for its face before it sleeps again: the tracker's thread wakes
        // within this at p90 (it wakes like the helpers do), and a face that comes later wakes the helper as before.
        private static readonly long AwakeTicks = System.Diagnostics.Stopwatch.Frequency * 3 / 1000;
        private const int Asleep = 0, Awake = 1, Posted = 2;

        private readonly SemaphoreSlim go = new(0);
        private readonly Thread thread;
        private int state = Asleep;
        private volatile bool stopping;

        public Helper(FaceFitters owner, int index, FaceLandmarker landmarker)
        {
            thread = new Thread(() =>
            {
                while (true)
                {
                    go.Wait();
                    if (stopping) return;
                    if (!WaitedForFace()) continue;
                    // Asleep again before the frame is done, so the next frame's face or wake-up finds it so.
                    Volatile.Write(ref state, Asleep);
                    owner.RunOne(index, landmarker);
                }
            }) { IsBackground = true, Name = $"Face fit {index}" };
            thread.Start();
        }

        /// <summary>Hands the helper its face: wakes it unless it is awake already waiting for one.</summary>
        public void Post()
        {
            if (Interlocked.Exchange(ref state, Posted) == Asleep) go.Release();
        }

        public void WakeAhead()
        {
            if (stopping || Interlocked.CompareExchange(ref state, Awake, Asleep) != Asleep) return;
            try { go.Release(); }
            catch (ObjectDisposedException) { } // stopped meanwhile: nothing to wake
        }

        // True when a face is posted; false when the helper was woken ahead and none came in time.
        private bool WaitedForFace()
        {
            long giveUpAt = System.Diagnostics.Stopwatch.GetTimestamp() + AwakeTicks;
            while (true)
            {
                switch (Volatile.Read(ref state))
                {
                    case Posted: return true;
                    case Asleep: return false; // nothing for this wake-up
                }
                if (stopping) return false;
                if (System.Diagnostics.Stopwatch.GetTimestamp() > giveUpAt)
                    return Interlocked.CompareExchange(ref state, Asleep, Awake) == Posted; // a face may come just now
                Thread.SpinWait(20);
            }
        }

        public void Stop()
        {
            stopping = true;
            go.Release();
            thread.Join();
            go.Dispose();
        }
    }
}
