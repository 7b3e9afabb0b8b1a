using System.Drawing;
using OpenCvSharp;

namespace FrostMasks.Platform.FaceTracking;

/// <summary>
/// Looks for faces on a thread of its own, so a tracker frame never waits for the detectors while it
/// follows faces. Every detector looks at the whole frame and, since a small face shrinks to a few input
/// pixels once a whole wide frame is squeezed into the detector, at overlapping tiles of it as well;
/// overlapping finds of one face are merged. An urgent search takes the areas side by side, each with its own detectors.
/// Each find gets the landmark model's fit there too (here, so that judging a find costs the tracker's frames
/// nothing). A frame handed in while a search runs replaces the waiting one.
/// </summary>
internal sealed class FaceSearch : IDisposable
{
    /// <summary>Finds judged per search at most, strongest first; a crowd beyond it waits for the next search.</summary>
    public const int MaximumFinds = 12;

    /// <summary>Fits of finds run side by side on this many landmark models.</summary>
    private const int Fitters = 4;

    // One set of detectors per area, so the areas are searched side by side (a model is not thread-safe).
    private readonly FaceDetector[][] detectors;
    private readonly FaceLandmarker[] landmarkers;
    private readonly Action<string> log;
    private readonly object gate = new();
    private readonly Thread thread;
    private byte[] waiting = [];
    private byte[] searching = [];
    private int waitingWidth, waitingHeight;
    private long waitingNumber;
    private bool waitingUrgent;
    private bool hasWaiting;
    private (long FrameNumber, List<FaceFind> Faces)? finished;
    private long requested, completed;
    private bool stopping;

    private readonly bool tiles;

    // A search beside tracking fits its model runs into the gaps between tracker frames.
    private readonly FrameGaps gaps = new();

    /// <summary>Longest a search beside tracking holds back one model run: a little over a frame at 15 fps.</summary>
    private static readonly TimeSpan RoomWaitLimit = TimeSpan.FromMilliseconds(80);

    // How long each kind of model run took lately (each detector of a set, then the landmark model), in seconds:
    // a sudden long run counts at once, a short one only by degrees, so a run is not started where it will not fit.
    private readonly double[] runSeconds;

    /// <param name="makeDetectors">builds one set of the detectors to search with (called once per area)</param>
    /// <param name="makeLandmarker">builds a landmark model to judge finds with</param>
    public FaceSearch(Func<IReadOnlyList<FaceDetector>> makeDetectors, Func<FaceLandmarker> makeLandmarker, Action<string> log, bool tiles = true)
    {
        this.tiles = tiles;
        int areas = tiles ? TileCount + 1 : 1;
        detectors = new FaceDetector[areas][];
        landmarkers = new FaceLandmarker[Fitters];
        try
        {
            for (int i = 0; i < areas; i++)
            {
                detectors[i] = makeDetectors().ToArray();
                if (detectors[i].Length == 0) throw new ArgumentException("at least one detector", nameof(makeDetectors));
            }
            runSeconds = new double[detectors[0].Length + 1];
            for (int i = 0; i < Fitters; i++) landmarkers[i] = makeLandmarker();
        }
        catch
        {
            DisposeModels();
            throw;
        }
        this.log = log;
        thread = new Thread(Run) { IsBackground = true, Name = "Face search" };
        thread.Start();
    }

    /// <summary>True while a search has been asked for and its finds are not taken yet.</summary>
    public bool Busy
    {
        get { lock (gate) return requested != completed || finished is not null; }
    }

    /// <summary>
    /// Starts a search of the frame in <paramref name="rgba"/>; returns at once. The search takes the buffer, which
    /// it only reads, and hands back one of its own in its place (of any size, possibly empty): no copy a frame.
    /// An urgent search (someone waits for it) uses several cores; one beside tracking runs in the gaps between frames.
    /// </summary>
    public void Request(ref byte[] rgba, int width, int height, long frameNumber, bool urgent = false)
    {
        if (rgba.Length < width * height * 4) throw new ArgumentException($"{rgba.Length} bytes for a frame of {width} x {height}", nameof(rgba));
        lock (gate)
        {
            if (stopping) return;
            (waiting, rgba) = (rgba, waiting);
            waitingWidth = width;
            waitingHeight = height;
            waitingNumber = frameNumber;
            waitingUrgent = urgent;
            if (!hasWaiting) requested++;
            hasWaiting = true;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>The finds of the last finished search and the number of the frame they were made on, once.</summary>
    public bool TryTake(out long frameNumber, out List<FaceFind> faces)
    {
        lock (gate)
        {
            if (finished is not { } f)
            {
                frameNumber = 0;
                faces = [];
                return false;
            }
            finished = null;
            (frameNumber, faces) = f;
            return true;
        }
    }

    /// <summary>A tracker frame begins: a search beside tracking starts no model run until <see cref="FrameEnded"/>.</summary>
    public void FrameStarted() => gaps.FrameStarted();

    public void FrameEnded() => gaps.FrameEnded();

    /// <summary>Tracker frames so far, and those that began while a model run beside tracking was going.</summary>
    public (long Frames, long BesideRuns) FrameCounts => gaps.Counts;

    /// <summary>Waits until every search asked for so far has finished (or the timeout passes).</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (gate)
        {
            while (requested != completed && !stopping)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(gate, left);
            }
            return true;
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (stopping) return;
            stopping = true;
            Monitor.PulseAll(gate);
        }
        thread.Join();
        DisposeModels();
    }

    private void DisposeModels()
    {
        foreach (var set in detectors)
            foreach (var d in set ?? []) d.Dispose();
        foreach (var l in landmarkers) l?.Dispose();
    }

    private void Run()
    {
        while (true)
        {
            int width, height;
            long number;
            bool urgent;
            lock (gate)
            {
                while (!hasWaiting && !stopping) Monitor.Wait(gate);
                if (stopping) return;
                (waiting, searching) = (searching, waiting);
                width = waitingWidth;
                height = waitingHeight;
                number = waitingNumber;
                urgent = waitingUrgent;
                hasWaiting = false;
            }
            List<FaceFind> faces;
            try
            {
                using var frame = Mat.FromPixelData(height, width, MatType.CV_8UC4, searching);
                faces = Search(frame, urgent);
            }
            catch (Exception e) when (e is OpenCVException or InvalidOperationException or ArgumentException)
            {
                log($"FaceTracker: face search on frame {number} failed: {e.Message}");
                faces = [];
            }
            lock (gate)
            {
                finished = (number, faces);
                completed++;
                Monitor.PulseAll(gate);
            }
        }
    }

    private static readonly ParallelOptions Wide = new();
    private static readonly ParallelOptions Narrow = new() { MaxDegreeOfParallelism = 1 };

    private List<FaceFind> Search(Mat frame, bool urgent)
    {
        var parallel = urgent ? Wide : Narrow;
        // A frame waits for an urgent search, which therefore never waits for the frame. Beside tracking the runs
        // come one after the other, each in a gap between frames.
        T InGap<T>(int kind, Func<T> run)
        {
            if (urgent) return run();
            gaps.WaitForRoom(TimeSpan.FromSeconds(runSeconds[kind]), RoomWaitLimit);
            long started = System.Diagnostics.Stopwatch.GetTimestamp();
            T result;
            gaps.RunStarted();
            try { result = run(); }
            finally { gaps.RunEnded(); }
            double took = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds;
            runSeconds[kind] = Math.Max(took, runSeconds[kind] * 0.8 + took * 0.2);
            return result;
        }
        int fitKind = runSeconds.Length - 1;

        var areas = tiles ? Areas(frame.Width, frame.Height).ToArray() : [new Rectangle(0, 0, frame.Width, frame.Height)];
        var perArea = new List<FaceDetection>[areas.Length];
        Parallel.For(0, areas.Length, parallel, i =>
        {
            var area = areas[i];
            using var part = new Mat(frame, new Rect(area.X, area.Y, area.Width, area.Height));
            perArea[i] = detectors[i].SelectMany((d, kind) => InGap(kind, () => d.Detect(part)))
                .Select(d => Offset(d, area.X, area.Y)).ToList();
        });
        // A face cut by a tile's edge is found whole elsewhere; its cut find would stand beside the whole one.
        var finds = FaceDetector.WeightedSuppression(perArea.SelectMany(a => a).ToList())
            .Where(d => d.Box.Width >= 8 && d.Box.Height >= 8)
            .OrderByDescending(d => d.Score)
            .Take(MaximumFinds)
            .ToArray();
        var judged = new FaceFind[finds.Length];
        Parallel.For(0, Math.Min(Fitters, finds.Length), parallel, k =>
        {
            for (int i = k; i < finds.Length; i += Fitters)
            {
                var (landmarks, presence) = InGap(fitKind, () => landmarkers[k].Run(frame, FaceRegion.FromDetection(finds[i])));
                judged[i] = new FaceFind(finds[i], landmarks, presence);
            }
        });
        return judged.ToList();
    }

    private const int TileCount = 4;

    /// <summary>The whole frame, then four overlapping tiles of it, each 0.6 of its width and height.</summary>
    internal static IEnumerable<Rectangle> Areas(int width, int height)
    {
        yield return new Rectangle(0, 0, width, height);
        if (Math.Min(width, height) < 96) yield break;
        int w = (int)(width * 0.6), h = (int)(height * 0.6);
        foreach (int y in new[] { 0, height - h })
            foreach (int x in new[] { 0, width - w })
                yield return new Rectangle(x, y, w, h);
    }

    private static FaceDetection Offset(FaceDetection d, int dx, int dy) => new(
        new RectangleF(d.Box.X + dx, d.Box.Y + dy, d.Box.Width, d.Box.Height),
        d.Keypoints.Select(k => new System.Numerics.Vector2(k.X + dx, k.Y + dy)).ToArray(),
        d.Score);
}

/// <summary>A detector's find and the landmark model's fit of the face there.</summary>
internal sealed record FaceFind(FaceDetection Detection, System.Numerics.Vector3[] Landmarks, float Presence);
