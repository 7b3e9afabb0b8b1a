/*
 * Finds faces by running a neural network over a scaled and padded copy of the frame. Detect
 * drives the path: it prepares the input, runs the network, lets Decode turn the raw outputs into
 * candidates in input pixels, has WeightedSuppression merge the overlapping ones, and maps the
 * result back to frame pixels. The anchors built in the constructor fix the buffer sizes and must
 * follow the order of the model's outputs, since Decode pairs them by index. Each run overwrites
 * the same Mats and arrays, so calls on one instance must not overlap.
 */
using System.Drawing;
using System.Numerics;
using System.Runtime.InteropServices;
using OpenCvSharp;
using OpenCvSharp.Dnn;

namespace FrostMasks.Platform.FaceTracking;

/// <summary>
/// A single-shot face detector (<see cref="FaceDetectorModel.ShortRange"/> or <see cref="FaceDetectorModel.FullRange"/>):
/// the frame letterboxed into the model's square RGB input in [-1, 1]; every anchor gives a logit and 16 regressors
/// (box centre offset, size, six keypoints, in input pixels); weighted non-maximum suppression merges overlapping finds.
/// Not thread-safe: one instance per thread.
/// </summary>
public sealed class FaceDetector : IDisposable
{
    /// <summary>
    /// Per anchor: values 0 and 1 are the centre offset, 2 and 3 the width and height, 4 to 15 six
    /// x, y keypoint pairs.
    /// </summary>
    private const int ValuesPerAnchor = 16;
    private const float OverlapThreshold = 0.3f;

    /// <summary>
    /// Cell centres as fractions of the input side, so Decode multiplies them by InputSize.
    /// </summary>
    private readonly Vector2[] anchors;
    private readonly string[] outputNames;
    private readonly Net net;
    private readonly Mat resized = new();
    private readonly Mat letterboxed = new();
    private readonly Mat rgb = new();
    private readonly Mat regressors = new();
    private readonly Mat scores = new();
    // Reused: a full-range detector's regressors are 147 KB a run, which as a fresh array each time would land on the
    // large-object heap and bring on full collections.
    private readonly float[] rawBoxes;
    private readonly float[] rawLogits;

    /// <summary>The short-range detector, for faces close to a webcam.</summary>
    public FaceDetector(string modelPath, float minimumScore = 0.5f) : this(modelPath, FaceDetectorModel.ShortRange, minimumScore)
    {
    }

    public FaceDetector(string modelPath, FaceDetectorModel model, float minimumScore = 0.5f)
    {
        Model = model;
        MinimumScore = minimumScore;
        anchors = BuildAnchors(model);
        rawBoxes = new float[anchors.Length * ValuesPerAnchor];
        rawLogits = new float[anchors.Length];
        // Forward fills its output Mats by position, so this order must match [regressors, scores]
        // in Detect.
        outputNames = [model.RegressorOutput, model.ScoreOutput];
        net = OpenCvRuntime.ReadNet(modelPath);
        if (net.Empty()) throw new InvalidOperationException($"face detector model did not load: {modelPath}");
    }

    public FaceDetectorModel Model { get; }

    public float MinimumScore { get; }

    /// <summary>The side of the square the frame is scaled into; a face much smaller than about 1/20 of it is not found.</summary>
    public int InputSize => Model.InputSize;

    /// <summary>Faces in an RGBA frame (CV_8UC4), strongest first.</summary>
    public List<FaceDetection> Detect(Mat rgbaFrame)
    {
        int w = rgbaFrame.Width, h = rgbaFrame.Height;
        // One factor for both axes keeps the face's proportions: a 1280 × 720 frame into 128 gives
        // 0.1, so 128 × 72 with 28 rows of padding above and below. The clamp to 1 keeps a very
        // thin frame from rounding to an empty image.
        float fit = (float)InputSize / Math.Max(w, h);
        int scaledW = Math.Clamp((int)MathF.Round(w * fit), 1, InputSize), scaledH = Math.Clamp((int)MathF.Round(h * fit), 1, InputSize);
        int padX = (InputSize - scaledW) / 2, padY = (InputSize - scaledH) / 2;
        Cv2.Resize(rgbaFrame, resized, new OpenCvSharp.Size(scaledW, scaledH), 0, 0, InterpolationFlags.Area);
        // The far sides take the remainder, so an odd gap still fills the square: a scaled height
        // of 73 in 128 gets 27 rows above and 28 below.
        Cv2.CopyMakeBorder(resized, letterboxed, padY, InputSize - scaledH - padY, padX, InputSize - scaledW - padX,
            BorderTypes.Constant, Scalar.All(0));
        // Taken from the rounded sizes rather than from fit, so mapping back undoes the resize
        // actually done on each axis.
        float scaleX = (float)scaledW / w, scaleY = (float)scaledH / h, offsetX = padX, offsetY = padY;
        Cv2.CvtColor(letterboxed, rgb, ColorConversionCodes.RGBA2RGB);
        // The mean is subtracted before scaling, so 0 becomes -1 and 255 becomes 1. The channels
        // are already in RGB order, hence no swap.
        using var blob = CvDnn.BlobFromImage(rgb, 1.0 / 127.5, default, new Scalar(127.5, 127.5, 127.5), swapRB: false, crop: false);
        net.SetInput(blob);
        net.Forward([regressors, scores], outputNames);

        var candidates = Decode(regressors, scores);
        var merged = WeightedSuppression(candidates);
        // Back from letterboxed input pixels to frame pixels.
        return merged.Select(d => new FaceDetection(
            new RectangleF((d.Box.X - offsetX) / scaleX, (d.Box.Y - offsetY) / scaleY, d.Box.Width / scaleX, d.Box.Height / scaleY),
            d.Keypoints.Select(k => new Vector2((k.X - offsetX) / scaleX, (k.Y - offsetY) / scaleY)).ToArray(),
            d.Score)).ToList();
    }

    public void Dispose()
    {
        net.Dispose();
        resized.Dispose();
        letterboxed.Dispose();
        rgb.Dispose();
        regressors.Dispose();
        scores.Dispose();
    }

    private List<FaceDetection> Decode(Mat boxes, Mat logits)
    {
        // Must come before the copies: CopyFloats reads as many floats as the array holds from a
        // raw pointer, and a smaller output would be read past its end.
        if (boxes.Total() != anchors.Length * ValuesPerAnchor || logits.Total() != anchors.Length)
            throw new InvalidOperationException($"face detector gave {boxes.Total()} regressors and {logits.Total()} scores, expected {anchors.Length * ValuesPerAnchor} and {anchors.Length}");
        var found = new List<FaceDetection>();
        var raw = rawBoxes;
        var logit = rawLogits;
        CopyFloats(boxes, raw);
        CopyFloats(logits, logit);
        int inputSize = InputSize;
        for (int i = 0; i < anchors.Length; i++)
        {
            // The logistic function turns the logit into 0..1; a logit of 0 gives 0.5, which the
            // default minimum still keeps.
            float score = 1f / (1f + MathF.Exp(-Math.Clamp(logit[i], -100f, 100f)));
            if (score < MinimumScore) continue;
            int o = i * ValuesPerAnchor;
            // Anchors are fractions but offsets are input pixels: with input 128, an anchor at
            // 0.53125 lies at 68, and an offset of -3 puts the centre at 65.
            float cx = raw[o] + anchors[i].X * inputSize, cy = raw[o + 1] + anchors[i].Y * inputSize;
            float bw = raw[o + 2], bh = raw[o + 3];
            // The negated comparisons drop a NaN size as well as zero and negative ones.
            if (!(bw > 0) || !(bh > 0)) continue;
            var keypoints = new Vector2[6];
            for (int k = 0; k < 6; k++)
                keypoints[k] = new Vector2(raw[o + 4 + 2 * k] + anchors[i].X * inputSize, raw[o + 5 + 2 * k] + anchors[i].Y * inputSize);
            found.Add(new FaceDetection(new RectangleF(cx - bw / 2, cy - bh / 2, bw, bh), keypoints, score));
        }
        return found;
    }

    /// <summary>
    /// Fills the whole array, so the caller must have matched the sizes. The bytes are copied
    /// unconverted, which is why another element type is refused.
    /// </summary>
    private static void CopyFloats(Mat values, float[] into)
    {
        if (values.Type().Depth != MatType.CV_32F)
            throw new InvalidOperationException($"face detector gave values of type {values.Type()}, expected 32-bit floats");
        if (values.IsContinuous())
        {
            Marshal.Copy(values.Data, into, 0, into.Length);
            return;
        }
        // Rows with gaps between them cannot be copied as one block; the clone is continuous.
        using var flat = values.Clone();
        Marshal.Copy(flat.Data, into, 0, into.Length);
    }

    /// <summary>Each strongest find absorbs the finds overlapping it, averaged by score.</summary>
    internal static List<FaceDetection> WeightedSuppression(List<FaceDetection> candidates)
    {
        // Removals keep this order, so the first item is the strongest one left and the results
        // come out strongest first.
        var remaining = candidates.OrderByDescending(c => c.Score).ToList();
        var result = new List<FaceDetection>();
        while (remaining.Count > 0)
        {
            var best = remaining[0];
            var cluster = remaining.Where(c => IntersectionOverUnion(best.Box, c.Box) > OverlapThreshold).ToList();
            remaining.RemoveAll(cluster.Contains);
            // A box of no area does not overlap even itself, so the cluster could lack best;
            // without this step the list would never empty and the loop never end.
            if (!cluster.Contains(best)) { cluster.Add(best); remaining.Remove(best); }
            float total = cluster.Sum(c => c.Score);
            float x = 0, y = 0, bw = 0, bh = 0;
            var keypoints = new Vector2[best.Keypoints.Count];
            foreach (var c in cluster)
            {
                // Scores 0.9 and 0.6 weigh 0.6 and 0.4, so left edges at 10 and 20 merge to 14.
                float wgt = c.Score / total;
                x += c.Box.X * wgt; y += c.Box.Y * wgt; bw += c.Box.Width * wgt; bh += c.Box.Height * wgt;
                for (int k = 0; k < keypoints.Length; k++) keypoints[k] += c.Keypoints[k] * wgt;
            }
            // Position and size are averaged, but the score stays that of the strongest find.
            result.Add(new FaceDetection(new RectangleF(x, y, bw, bh), keypoints, best.Score));
        }
        return result;
    }

    /// <summary>
    /// Shared area over joint area: two 100 × 100 boxes shifted by 50 along one side share 5000 of
    /// 15000, or 0.33, just enough to be merged. The early return also avoids dividing zero by zero
    /// for empty boxes.
    /// </summary>
    internal static float IntersectionOverUnion(RectangleF a, RectangleF b)
    {
        var i = RectangleF.Intersect(a, b);
        if (i.IsEmpty) return 0;
        float inter = i.Width * i.Height;
        return inter / (a.Width * a.Height + b.Width * b.Height - inter);
    }

    /// <summary>
    /// Goes layer by layer, row by row, left to right, with the anchors of one cell side by side.
    /// ShortRange gives 16 × 16 × 2 + 8 × 8 × 6 = 896, and its second layer starts at index 512
    /// with centre (0.0625, 0.0625). Changing the loop order would pair outputs with the wrong
    /// cells.
    /// </summary>
    private static Vector2[] BuildAnchors(FaceDetectorModel model)
    {
        var anchors = new List<Vector2>(model.AnchorCount);
        foreach (var (grid, perCell) in model.Layers)
            for (int y = 0; y < grid; y++)
                for (int x = 0; x < grid; x++)
                    for (int n = 0; n < perCell; n++)
                        anchors.Add(new Vector2((x + 0.5f) / grid, (y + 0.5f) / grid));
        return anchors.ToArray();
    }
}
