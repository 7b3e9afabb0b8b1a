using System.Collections.Concurrent;
using OpenCvSharp;

namespace FrostMasks.Platform.FaceTracking;

/// <summary>
/// The face models for still pictures, one set for every finder that uses them: the files are checked once, and
/// each model is loaded once for each caller running it at the same moment, then kept for the next one. A model run
/// is not thread-safe, so a caller rents an instance and gives it back. Thread-safe.
/// </summary>
public sealed class FaceModelPool : IDisposable
{
    private readonly object gate = new();
    private readonly ConcurrentDictionary<(FaceDetectorModel Model, float MinimumScore), ConcurrentBag<FaceDetector>> detectors = new();
    private readonly ConcurrentBag<FaceLandmarker> landmarkers = new();
    private bool loadAttempted;
    private string? problem;
    private FaceDetectorModel wideDetector = FaceDetectorModel.FullRange;
    private string? fullRangeProblem;
    private volatile bool disposed;
    private int loaded;
    private int rented;

    /// <summary>How long disposing waits for model runs still going on other threads.</summary>
    public static readonly TimeSpan RunsFinishWait = TimeSpan.FromSeconds(5);

    public FaceModelPool(FaceModelFiles? files = null) => Files = files ?? FaceModelFiles.FindDefault();

    public FaceModelFiles Files { get; }

    /// <summary>Models loaded so far, of every kind.</summary>
    internal int LoadedCount => Volatile.Read(ref loaded);

    /// <summary>Null when the models load; otherwise why they do not (found out once).</summary>
    public string? Problem
    {
        get
        {
            EnsureLoaded();
            return problem;
        }
    }

    /// <summary>The detector for faces near and far: the full-range one, or the short-range one when that is not installed.</summary>
    public FaceDetectorModel WideDetector
    {
        get
        {
            EnsureLoaded();
            return wideDetector;
        }
    }

    /// <summary>Why the full-range detector is not used, or null when it is.</summary>
    public string? FullRangeProblem
    {
        get
        {
            EnsureLoaded();
            return fullRangeProblem;
        }
    }

    /// <summary>A detector of that model and score threshold, the caller's alone until the lease is disposed.</summary>
    /// <exception cref="InvalidOperationException">the models are unavailable (see <see cref="Problem"/>)</exception>
    public Lease<FaceDetector> Detector(FaceDetectorModel model, float minimumScore) => Rent(() =>
    {
        var pool = detectors.GetOrAdd((model, minimumScore), _ => new ConcurrentBag<FaceDetector>());
        return new Lease<FaceDetector>(this, pool, pool.TryTake(out var d) ? d : Loaded(new FaceDetector(Files.PathOf(model), model, minimumScore)));
    });

    /// <summary>A landmark model, the caller's alone until the lease is disposed.</summary>
    /// <exception cref="InvalidOperationException">the models are unavailable (see <see cref="Problem"/>)</exception>
    public Lease<FaceLandmarker> Landmarker() => Rent(() =>
        new Lease<FaceLandmarker>(this, landmarkers, landmarkers.TryTake(out var l) ? l : Loaded(new FaceLandmarker(Files.LandmarkPath))));

    /// <summary>Counts the lease from before the check, so a dispose that starts meanwhile waits for it.</summary>
    private Lease<T> Rent<T>(Func<Lease<T>> take) where T : IDisposable
    {
        Interlocked.Increment(ref rented);
        try
        {
            ThrowIfUnavailable();
            return take();
        }
        catch
        {
            Interlocked.Decrement(ref rented);
            throw;
        }
    }

    /// <summary>
    /// Frees the models once the runs still going on other threads have given theirs back (for at most
    /// <see cref="RunsFinishWait"/>): freeing a model mid-run, or leaving the process while a native run goes
    /// on, crashes the process.
    /// </summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
        }
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (Volatile.Read(ref rented) > 0 && waited.Elapsed < RunsFinishWait) Thread.Sleep(5);
        foreach (var pool in detectors.Values)
            while (pool.TryTake(out var d)) d.Dispose();
        while (landmarkers.TryTake(out var l)) l.Dispose();
    }

    private void ThrowIfUnavailable()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (Problem is { } why) throw new InvalidOperationException("face models unavailable: " + why);
    }

    private void EnsureLoaded()
    {
        lock (gate)
        {
            if (loadAttempted) return;
            loadAttempted = true;
            problem = Files.Verify();
            if (problem is not null) return;
            fullRangeProblem = Files.VerifyFullRangeDetector();
            if (fullRangeProblem is not null) wideDetector = FaceDetectorModel.ShortRange;
            try
            {
                // Callers already run pictures' areas and faces side by side; OpenCV's own pool would only contend with that.
                OpenCvRuntime.UseThreads(1);
                // Loaded now, so an unusable runtime is told once rather than at each rent.
                landmarkers.Add(Loaded(new FaceLandmarker(Files.LandmarkPath)));
            }
            catch (Exception e) when (e is DllNotFoundException or TypeInitializationException or BadImageFormatException
                                          or EntryPointNotFoundException or OpenCVException or InvalidOperationException)
            {
                var inner = e is TypeInitializationException { InnerException: { } i } ? i : e;
                problem = $"the OpenCV runtime did not load the face models: {inner.GetType().Name}: {inner.Message}";
            }
        }
    }

    private T Loaded<T>(T model)
    {
        Interlocked.Increment(ref loaded);
        return model;
    }

    private void GiveBack<T>(ConcurrentBag<T> pool, T model) where T : IDisposable
    {
        pool.Add(model);
        Interlocked.Decrement(ref rented);
        // Given back after the pool was emptied for disposal: nobody takes it out again.
        if (disposed && pool.TryTake(out var late)) late.Dispose();
    }

    /// <summary>A rented model; disposing the lease gives it back.</summary>
    public readonly struct Lease<T> : IDisposable where T : IDisposable
    {
        private readonly FaceModelPool owner;
        private readonly ConcurrentBag<T> pool;

        internal Lease(FaceModelPool owner, ConcurrentBag<T> pool, T model)
        {
            this.owner = owner;
            this.pool = pool;
            Model = model;
        }

        public T Model { get; }

        public void Dispose() => owner?.GiveBack(pool, Model);
    }
}
