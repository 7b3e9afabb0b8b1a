using System.Numerics;
using OpenCvSharp;
using OpenCvSharp.Dnn;

namespace FrostMasks.Platform.FaceTracking;

/// <summary>
/// The 468-point face mesh model: a 192 × 192 RGB crop in [0, 1] of a <see cref="FaceRegion"/> in, 468 × (x, y, z)
/// crop pixels and a face-presence logit out. Points are mapped back to frame pixels.
/// Not thread-safe: one instance per thread.
/// </summary>
public sealed class FaceLandmarker : IDisposable
{
    public const int InputSize = 192;
    private const string LandmarkOutput = "conv2d_21";
    private const string PresenceOutput = "conv2d_31";
    private static readonly string[] OutputNames = [LandmarkOutput, PresenceOutput];

    private readonly Net net;
    private readonly Mat crop = new();
    private readonly Mat rgb = new();
    private readonly Mat points = new();
    private readonly Mat presence = new();

    public FaceLandmarker(string modelPath)
    {
        net = OpenCvRuntime.ReadNet(modelPath);
        if (net.Empty()) throw new InvalidOperationException($"face landmark model did not load: {modelPath}");
    }

    /// <summary>The mesh of the face in <paramref name="region"/> of an RGBA frame (CV_8UC4), and how sure the model is that a face is there (0..1).</summary>
    public (Vector3[] Landmarks, float Presence) Run(Mat rgbaFrame, FaceRegion region)
    {
        var m = region.CropToFrame(InputSize);
        using (var cropToFrame = Mat.FromPixelData(2, 3, MatType.CV_64FC1, m))
            Cv2.WarpAffine(rgbaFrame, crop, cropToFrame, new OpenCvSharp.Size(InputSize, InputSize),
                InterpolationFlags.Linear | InterpolationFlags.WarpInverseMap, BorderTypes.Constant, Scalar.All(0));
        Cv2.CvtColor(crop, rgb, ColorConversionCodes.RGBA2RGB);
        using var blob = CvDnn.BlobFromImage(rgb, 1.0 / 255, default, default, swapRB: false, crop: false);
        net.SetInput(blob);
        net.Forward([points, presence], OutputNames);

        if (points.Total() != FaceLandmarkIndex.Count * 3 || presence.Total() != 1)
            throw new InvalidOperationException($"face landmark model gave {points.Total()} values, expected {FaceLandmarkIndex.Count * 3}");
        using var flat = points.Reshape(1, 1);
        flat.GetArray(out float[] raw);
        float logit;
        using (var p = presence.Reshape(1, 1)) logit = p.At<float>(0);
        float depthScale = region.Size / InputSize;
        var landmarks = new Vector3[FaceLandmarkIndex.Count];
        for (int i = 0; i < landmarks.Length; i++)
        {
            double x = raw[3 * i], y = raw[3 * i + 1];
            landmarks[i] = new Vector3(
                (float)(m[0] * x + m[1] * y + m[2]),
                (float)(m[3] * x + m[4] * y + m[5]),
                raw[3 * i + 2] * depthScale);
        }
        return (landmarks, 1f / (1f + MathF.Exp(-Math.Clamp(logit, -100f, 100f))));
    }

    public void Dispose()
    {
        net.Dispose();
        crop.Dispose();
        rgb.Dispose();
        points.Dispose();
        presence.Dispose();
    }
}
