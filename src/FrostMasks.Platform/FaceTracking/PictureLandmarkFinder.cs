using System.Numerics;
using FrostMasks.Platform.Ports;
using OpenCvSharp;

namespace FrostMasks.Platform.FaceTracking;

/// <summary>
/// The face mesh of a still picture: the detector's strongest face (or, when it finds none, the picture's
/// middle, since a captured face fills its picture), the landmark model on that region, then once more on
/// the region the first mesh gives. Models load on first use; work runs on the thread pool, one picture at a time.
/// </summary>
public sealed class PictureLandmarkFinder : IFaceLandmarkFinder, IDisposable
{
    /// <summary>Below this the landmark model does not see a face.</summary>
    public const float MinimumPresence = 0.5f;
    /// <summary>Pictures beyond this side are refused rather than decoded into a huge matrix.</summary>
    public const int MaximumSide = 4096;

    private readonly FaceModelFiles files;
    private readonly Action<string>? log;
    private readonly object gate = new();
    private FaceDetector? detector;
    private FaceLandmarker? landmarker;
    private string? unavailable;
    private bool disposed;

    public PictureLandmarkFinder(FaceModelFiles? files = null, Action<string>? log = null)
    {
        this.files = files ?? FaceModelFiles.FindDefault();
        this.log = log;
    }

    public Task<Vector2[]?> FindAsync(RgbaImage picture, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(picture);
        return Task.Run(() =>
        {
            cancellation.ThrowIfCancellationRequested();
            lock (gate)
            {
                if (disposed || !Load()) return null;
                try { return Find(picture); }
                catch (Exception e) when (e is OpenCVException or InvalidOperationException or ArgumentException)
                {
                    log?.Invoke("PictureLandmarkFinder: the landmark model failed on a picture: " + e.Message);
                    return null;
                }
            }
        }, cancellation);
    }

    private bool Load()
    {
        if (landmarker != null) return true;
        if (unavailable != null) return false;
        unavailable = files.Verify();
        if (unavailable == null)
        {
            try
            {
                OpenCvRuntime.Prepare();
                detector = new FaceDetector(files.DetectorPath);
                landmarker = new FaceLandmarker(files.LandmarkPath);
                return true;
            }
            catch (Exception e) when (e is OpenCVException or InvalidOperationException or DllNotFoundException or TypeInitializationException or BadImageFormatException)
            {
                detector?.Dispose();
                detector = null;
                unavailable = e.Message;
            }
        }
        log?.Invoke("PictureLandmarkFinder: faces stay still, the face models are unavailable: " + unavailable);
        return false;
    }

    private Vector2[]? Find(RgbaImage picture)
    {
        if (picture.Width > MaximumSide || picture.Height > MaximumSide)
        {
            log?.Invoke($"PictureLandmarkFinder: a {picture.Width} x {picture.Height} picture is too large to look for a face in");
            return null;
        }
        using var frame = Mat.FromPixelData(picture.Height, picture.Width, MatType.CV_8UC4, picture.Pixels);
        var found = detector!.Detect(frame);
        var first = found.Count > 0
            ? FaceRegion.FromDetection(found[0])
            : new FaceRegion(new Vector2(picture.Width / 2f, picture.Height / 2f), Math.Max(picture.Width, picture.Height) * 1.1f, 0f);
        var (points, presence) = landmarker!.Run(frame, first);
        if (presence < MinimumPresence) return null;
        var (refined, again) = landmarker.Run(frame, FaceRegion.FromLandmarks(points));
        if (again >= MinimumPresence) points = refined;
        var result = new Vector2[points.Length];
        for (int i = 0; i < points.Length; i++) result[i] = new Vector2(points[i].X, points[i].Y);
        return result;
    }

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            detector?.Dispose();
            landmarker?.Dispose();
            detector = null;
            landmarker = null;
        }
    }
}
