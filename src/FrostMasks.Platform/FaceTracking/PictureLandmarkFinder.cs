using System.Numerics;
using FrostMasks.Platform.Ports;
using OpenCvSharp;

namespace FrostMasks.Platform.FaceTracking;

/// <summary>
/// The face mesh of a still picture: the detector's strongest face (or, when it finds none, the picture's
/// middle, since a captured face fills its picture), the landmark model on that region, then once more on
/// the region the first mesh gives. Models load on first use, from a <see cref="FaceModelPool"/> that may be
/// shared with other finders; work runs on the thread pool.
/// </summary>
public sealed class PictureLandmarkFinder : IFaceLandmarkFinder, IDisposable
{
    /// <summary>Below this the landmark model does not see a face.</summary>
    public const float MinimumPresence = 0.5f;
    /// <summary>Pictures beyond this side are refused rather than decoded into a huge matrix.</summary>
    public const int MaximumSide = 4096;
    /// <summary>A captured face is large and near: the short-range detector's kind of face.</summary>
    private const float DetectionScore = 0.5f;

    private readonly FaceModelPool models;
    private readonly bool ownsModels;
    private readonly Action<string>? log;
    private readonly object gate = new();
    private bool told;
    private bool disposed;

    /// <param name="models">the models to share with other finders; null loads a set of this finder's own from <paramref name="files"/></param>
    public PictureLandmarkFinder(FaceModelFiles? files = null, Action<string>? log = null, FaceModelPool? models = null)
    {
        ownsModels = models is null;
        this.models = models ?? new FaceModelPool(files);
        this.log = log;
    }

    public Task<Vector2[]?> FindAsync(RgbaImage picture, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(picture);
        return Task.Run(() =>
        {
            cancellation.ThrowIfCancellationRequested();
            if (!Available()) return null;
            try { return Find(picture); }
            catch (Exception e) when (e is OpenCVException or InvalidOperationException or ArgumentException)
            {
                log?.Invoke("PictureLandmarkFinder: the landmark model failed on a picture: " + e.Message);
                return null;
            }
        }, cancellation);
    }

    private bool Available()
    {
        lock (gate)
        {
            if (disposed) return false;
            if (models.Problem is not { } problem) return true;
            if (!told) log?.Invoke("PictureLandmarkFinder: faces stay still, the face models are unavailable: " + problem);
            told = true;
            return false;
        }
    }

    private Vector2[]? Find(RgbaImage picture)
    {
        if (picture.Width > MaximumSide || picture.Height > MaximumSide)
        {
            log?.Invoke($"PictureLandmarkFinder: a {picture.Width} x {picture.Height} picture is too large to look for a face in");
            return null;
        }
        using var frame = Mat.FromPixelData(picture.Height, picture.Width, MatType.CV_8UC4, picture.Pixels);
        List<FaceDetection> found;
        using (var detector = models.Detector(FaceDetectorModel.ShortRange, DetectionScore))
            found = detector.Model.Detect(frame);
        var first = found.Count > 0
            ? FaceRegion.FromDetection(found[0])
            : new FaceRegion(new Vector2(picture.Width / 2f, picture.Height / 2f), Math.Max(picture.Width, picture.Height) * 1.1f, 0f);
        using var landmarker = models.Landmarker();
        var (points, presence) = landmarker.Model.Run(frame, first);
        if (presence < MinimumPresence) return null;
        var (refined, again) = landmarker.Model.Run(frame, FaceRegion.FromLandmarks(points));
        if (again >= MinimumPresence) points = refined;
        var result = new Vector2[points.Length];
        for (int i = 0; i < points.Length; i++) result[i] = new Vector2(points[i].X, points[i].Y);
        return result;
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            if (ownsModels) models.Dispose();
        }
    }
}
