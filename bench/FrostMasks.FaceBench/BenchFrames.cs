using System.Runtime.InteropServices;
using OpenCvSharp;

/// <summary>The tracker benches' 640 × 480 camera frames, made from Debian's opencv-doc portraits.</summary>
internal static class BenchFrames
{
    private const string Photos = FourFacesPicture.Photos;

    /// <summary>One portrait scaled into the frame, as a webcam would give it.</summary>
    public static Mat OneFace() => Canvas(Path.Combine(Photos, "230501201_1.jpg"));

    /// <summary>Four faces, one in each quarter: two portraits and their mirror images.</summary>
    public static Mat FourFaces()
    {
        using var canvas = FourFacesPicture.Bgr();
        var rgba = new Mat();
        Cv2.CvtColor(canvas, rgba, ColorConversionCodes.BGR2RGBA);
        return rgba;
    }

    public static byte[] Bytes(Mat rgba)
    {
        rgba.GetArray(out Vec4b[] pixels);
        return MemoryMarshal.AsBytes(pixels.AsSpan()).ToArray();
    }

    private static Mat Canvas(string path)
    {
        using var bgr = Cv2.ImRead(path);
        double scale = Math.Min(640.0 / bgr.Width, 480.0 / bgr.Height);
        using var resized = new Mat();
        Cv2.Resize(bgr, resized, new Size((int)(bgr.Width * scale), (int)(bgr.Height * scale)));
        using var canvas = new Mat(480, 640, MatType.CV_8UC3, Scalar.All(40));
        resized.CopyTo(new Mat(canvas, new Rect((640 - resized.Width) / 2, (480 - resized.Height) / 2, resized.Width, resized.Height)));
        var rgba = new Mat();
        Cv2.CvtColor(canvas, rgba, ColorConversionCodes.BGR2RGBA);
        return rgba;
    }
}
