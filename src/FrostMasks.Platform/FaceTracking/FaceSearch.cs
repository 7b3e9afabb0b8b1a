using System.Drawing;
using OpenCvSharp;

namespace FrostMasks.Platform.FaceTracking;

/// <summary>
/// Looks for faces on a thread of its own, so a tracker frame never waits for the detectors while it
/// follows faces. Every detector looks at the whole frame and, since a small face shrinks to a few input
/// pixels once a whole wide frame is squeezed into the detector, at overlapping tiles of it as well;
/// overlapping finds of one face are merged. Each find gets the landmark model's fit there too (on this thread,
/// so that judging a find costs the tracker's frames nothing). A frame handed in while a search runs replaces
/// the waiting one.
/// </summary>
internal sealed class FaceSearch : IDisposable
{
    /// <summary>Finds judged per search at most, strongest first; a crowd beyond it waits for the next search.</summary>
    public const int MaximumFinds = 12;

    private readonly FaceDetector[] detectors;
    private readonly FaceLandmarker landmarker;
    private readonly Action<string> log;
    private readonly object gate = new();
    private readonly Thread thread;
    private byte[] waiting = [];
    private byte[] searching = [];
    private int waitingWidth, waitingHeight;
    private long waitingNumber;
    private bool hasWaiting;
    private (long FrameNumber, List<FaceFind> Faces)? finished;
    private long requested, completed;
    private bool stopping;

    public FaceSearch(IReadOnlyList<FaceDetector> detectors, FaceLandmarker landmarker, Action<string> log)
    {
        if (detectors.Count == 0) throw new ArgumentException("at least one detector", nameof(detectors));
        this.detectors = detectors.ToArray();
        this.landmarker = landmarker;
        this.log = log;
        thread = new Thread(Run) { IsBackground = true, Name = "Face search" };
        thread.Start();
    }

    /// <summary>True while a search has been asked for and its finds are not taken yet.</summary>
    public bool Busy
    {
        get { lock (gate) return requested != completed || finished is not null; }
    }

    /// <summary>Starts a search of a copy of the frame; returns at once.</summary>
    public void Request(ReadOnlySpan<byte> rgba, int width, int height, long frameNumber)
    {
        lock (gate)
        {
            if (stopping) return;
            int length = width * height * 4;
            if (waiting.Length < length) waiting = new byte[length];
            rgba[..length].CopyTo(waiting);
            waitingWidth = width;
            waitingHeight = height;
            waitingNumber = frameNumber;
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
        foreach (var d in detectors) d.Dispose();
        landmarker.Dispose();
    }

    private void Run()
    {
        while (true)
        {
            int width, height;
            long number;
            lock (gate)
            {
                while (!hasWaiting && !stopping) Monitor.Wait(gate);
                if (stopping) return;
                (waiting, searching) = (searching, waiting);
                width = waitingWidth;
                height = waitingHeight;
                number = waitingNumber;
                hasWaiting = false;
            }
            List<FaceFind> faces;
            try
            {
                using var frame = Mat.FromPixelData(height, width, MatType.CV_8UC4, searching);
                faces = Search(frame);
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

    private List<FaceFind> Search(Mat frame)
    {
        var found = new List<FaceDetection>();
        foreach (var area in Areas(frame.Width, frame.Height))
        {
            using var part = new Mat(frame, new Rect(area.X, area.Y, area.Width, area.Height));
            foreach (var detector in detectors)
                foreach (var d in detector.Detect(part))
                    found.Add(Offset(d, area.X, area.Y));
        }
        // A face cut by a half's edge is found whole elsewhere; its cut find would stand beside the whole one.
        return FaceDetector.WeightedSuppression(found)
            .Where(d => d.Box.Width >= 8 && d.Box.Height >= 8)
            .OrderByDescending(d => d.Score)
            .Take(MaximumFinds)
            .Select(d =>
            {
                var (landmarks, presence) = landmarker.Run(frame, FaceRegion.FromDetection(d));
                return new FaceFind(d, landmarks, presence);
            })
            .ToList();
    }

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
