using System.Collections.Concurrent;
using System.Diagnostics;
using System.Drawing;
using System.Numerics;
using FrostMasks.Platform.Ports;
using OpenCvSharp;

namespace FrostMasks.Platform.FaceTracking;

/// <summary>
/// Faces in still photos: the full-range detector (the short-range one when the full-range model is not
/// installed) over the whole photo and over overlapping tiles, so small faces in big group photos are seen
/// at a size the model knows; the finds are merged, and the face mesh is fitted on each: it gives the eye line
/// and chin, and a find where the mesh model sees no face (a pattern in foliage, a ball) is dropped.
/// Thread-safe: each model run rents an instance of its own from the shared <see cref="FaceModelPool"/>.
/// </summary>
public sealed class PhotoFaceFinder : IPhotoFaceFinder, IDisposable
{
    /// <summary>Overlap (intersection over union) above which two finds are the same face.</summary>
    private const float SameFaceOverlap = 0.3f;
    /// <summary>A find lying this much inside a stronger one is a part of that face seen through a tile's edge.</summary>
    private const float SameFaceInside = 0.6f;

    private readonly PhotoFaceFinderOptions options;
    private readonly FaceModelPool models;
    private readonly bool ownsModels;
    private readonly object loadLock = new();
    private bool loadAttempted;
    private string? unavailableReason;
    private FaceDetectorModel model = FaceDetectorModel.FullRange;
    private bool disposed;

    /// <param name="models">the models to share with other finders; null loads a set of this finder's own
    /// (from <see cref="PhotoFaceFinderOptions.ModelDirectory"/>)</param>
    public PhotoFaceFinder(PhotoFaceFinderOptions? options = null, FaceModelPool? models = null)
    {
        this.options = options ?? new PhotoFaceFinderOptions();
        ownsModels = models is null;
        this.models = models ?? new FaceModelPool(this.options.ModelDirectory is { } dir ? new FaceModelFiles(dir) : null);
    }

    /// <summary>The detector model in use once loaded.</summary>
    public FaceDetectorModel Model => model;

    public Task<PhotoFaceSearch> FindAsync(RgbaImage photo, CancellationToken cancel = default) =>
        Task.Run(() => Find(photo, cancel), CancellationToken.None);

    /// <summary>The search itself, on the caller's thread.</summary>
    public PhotoFaceSearch Find(RgbaImage photo, CancellationToken cancel = default)
    {
        var clock = Stopwatch.StartNew();
        if (!EnsureLoaded()) return PhotoFaceSearch.Failed(unavailableReason!);
        try
        {
            using var frame = Mat.FromPixelData(photo.Height, photo.Width, MatType.CV_8UC4, photo.Pixels);
            var areas = Areas(photo.Width, photo.Height);
            var found = new ConcurrentBag<FaceDetection>();
            Parallel.ForEach(areas, new ParallelOptions { MaxDegreeOfParallelism = options.Parallelism, CancellationToken = cancel }, area =>
            {
                using var detector = models.Detector(model, options.MinimumScore);
                using var part = new Mat(frame, area);
                foreach (var d in detector.Model.Detect(part))
                    found.Add(Offset(d, area.X, area.Y));
            });
            var faces = Merge(found.ToList(), photo.Width, photo.Height);
            var result = new PhotoFace?[faces.Count];
            Parallel.For(0, faces.Count, new ParallelOptions { MaxDegreeOfParallelism = options.Parallelism, CancellationToken = cancel }, i =>
            {
                using var landmarker = models.Landmarker();
                result[i] = Describe(frame, faces[i], landmarker.Model);
            });
            var confirmed = result.OfType<PhotoFace>().OrderBy(f => f.Box.X + f.Box.Width / 2).ToList();
            return new PhotoFaceSearch(confirmed, null, clock.Elapsed);
        }
        catch (OperationCanceledException)
        {
            return PhotoFaceSearch.Failed("the search was cancelled");
        }
        catch (Exception e) when (Unwrap(e) is OpenCVException or InvalidOperationException)
        {
            var why = Unwrap(e).Message;
            options.Log($"PhotoFaceFinder: the search failed: {why}");
            return PhotoFaceSearch.Failed("the face search failed: " + why);
        }
    }

    /// <summary>
    /// The whole photo, then square tiles (clipped to the photo) that overlap by <see cref="PhotoFaceFinderOptions.TileOverlap"/>;
    /// a photo not much larger than one tile gets the whole pass only.
    /// </summary>
    internal List<Rect> Areas(int width, int height)
    {
        var areas = new List<Rect> { new(0, 0, width, height) };
        if (options.TilesAcross <= 0) return areas;
        int side = Math.Max(options.MinimumTileSide, Math.Max(width, height) / options.TilesAcross);
        if (Math.Max(width, height) < side * 1.25f) return areas;
        int stride = Math.Max(1, (int)(side * (1 - Math.Clamp(options.TileOverlap, 0f, 0.9f))));
        foreach (int y in Starts(height, side, stride))
            foreach (int x in Starts(width, side, stride))
                areas.Add(new Rect(x, y, Math.Min(side, width - x), Math.Min(side, height - y)));
        return areas;
    }

    /// <summary>Tile origins along one side: evenly from 0, the last one flush with the far edge.</summary>
    private static IEnumerable<int> Starts(int length, int side, int stride)
    {
        if (length <= side) { yield return 0; yield break; }
        int count = (int)Math.Ceiling((length - side) / (double)stride) + 1;
        for (int i = 0; i < count; i++)
            yield return (int)Math.Round(i * (length - side) / (double)(count - 1));
    }

    /// <summary>Strongest first, each find swallows the weaker ones that are the same face; boxes mostly outside the photo go.</summary>
    internal static List<FaceDetection> Merge(List<FaceDetection> finds, int width, int height)
    {
        var photo = new RectangleF(0, 0, width, height);
        var kept = new List<FaceDetection>();
        foreach (var f in finds.OrderByDescending(f => f.Score))
        {
            var inside = RectangleF.Intersect(f.Box, photo);
            if (inside.IsEmpty || inside.Width * inside.Height < 0.5f * f.Box.Width * f.Box.Height) continue;
            if (kept.Any(k => SameFace(k.Box, f.Box))) continue;
            kept.Add(f);
        }
        return kept;
    }

    private static bool SameFace(RectangleF a, RectangleF b)
    {
        if (FaceDetector.IntersectionOverUnion(a, b) > SameFaceOverlap) return true;
        var i = RectangleF.Intersect(a, b);
        if (i.IsEmpty) return false;
        float smaller = Math.Min(a.Width * a.Height, b.Width * b.Height);
        return i.Width * i.Height > SameFaceInside * smaller;
    }

    /// <summary>The face with its eye centres and chin from the mesh; null when the mesh model sees no face there.</summary>
    private PhotoFace? Describe(Mat frame, FaceDetection d, FaceLandmarker landmarker)
    {
        var (mesh, presence) = landmarker.Run(frame, FaceRegion.FromDetection(d));
        if (presence < options.MinimumPresence) return null;
        var chin = mesh[FaceLandmarkIndex.Chin];
        return new PhotoFace(d.Box, Centre(mesh, FaceLandmarkIndex.RightEyeContour), Centre(mesh, FaceLandmarkIndex.LeftEyeContour),
            new Vector2(chin.X, chin.Y), d.Score);
    }

    private static Vector2 Centre(Vector3[] mesh, int[] contour)
    {
        var sum = Vector2.Zero;
        foreach (int i in contour) sum += new Vector2(mesh[i].X, mesh[i].Y);
        return sum / contour.Length;
    }

    private static FaceDetection Offset(FaceDetection d, float dx, float dy) => new(
        new RectangleF(d.Box.X + dx, d.Box.Y + dy, d.Box.Width, d.Box.Height),
        d.Keypoints.Select(k => new Vector2(k.X + dx, k.Y + dy)).ToArray(), d.Score);

    /// <summary>A failure inside a parallel pass arrives wrapped; the model's own error is what to tell.</summary>
    private static Exception Unwrap(Exception e) => e is AggregateException { InnerExceptions.Count: > 0 } a ? a.InnerExceptions[0] : e;

    private bool EnsureLoaded()
    {
        lock (loadLock)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (loadAttempted) return unavailableReason is null;
            loadAttempted = true;
            unavailableReason = models.Problem;
            if (unavailableReason is not null)
            {
                options.Log("PhotoFaceFinder: faces in photos will not be found: " + unavailableReason);
                return false;
            }
            model = models.WideDetector;
            if (models.FullRangeProblem is { } missing)
                options.Log("PhotoFaceFinder: " + missing + "; small faces in photos will be missed with the short-range detector");
            return true;
        }
    }

    public void Dispose()
    {
        lock (loadLock)
        {
            if (disposed) return;
            disposed = true;
            if (ownsModels) models.Dispose();
        }
    }
}
