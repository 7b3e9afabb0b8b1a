using System.Runtime.InteropServices;
using OpenCvSharp;

/// <summary>The tracker benches' 640 × 480 camera frames, made from Debian's opencv-doc portraits.</summary>
internal static class BenchFrames
{
    private const string Photos = "/usr/share/doc/opencv-doc/opencv4/html";

    /// <summary>One portrait scaled into the frame, as a webcam would give it.</summary>
    public static Mat OneFace() => Canvas(Path.Combine(Photos, "230501201_1.jpg"));

    /// <summary>Four faces, one in each quarter: two portraits and their mirror images.</summary>
    public static Mat FourFaces() => Mosaic(Path.Combine(Photos, "227943776_1.jpg"), Path.Combine(Photos, "230501201_1.jpg"));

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

    private static Mat Mosaic(string first, string second)
    {
        using var canvas = new Mat(480, 640, MatType.CV_8UC3, Scalar.All(40));
        int quarter = 0;
        foreach (var path in new[] { first, second })
            foreach (bool mirror in new[] { false, true })
            {
                using var bgr = Cv2.ImRead(path);
                if (mirror) Cv2.Flip(bgr, bgr, FlipMode.Y);
                double scale = Math.Min(320.0 / bgr.Width, 240.0 / bgr.Height);
                using var resized = new Mat();
                Cv2.Resize(bgr, resized, new Size((int)(bgr.Width * scale), (int)(bgr.Height * scale)), 0, 0, InterpolationFlags.Area);
                int x = quarter % 2 * 320 + (320 - resized.Width) / 2, y = quarter / 2 * 240 + (240 - resized.Height) / 2;
                resized.CopyTo(new Mat(canvas, new Rect(x, y, resized.Width, resized.Height)));
                quarter++;
            }
        var rgba = new Mat();
        Cv2.CvtColor(canvas, rgba, ColorConversionCodes.BGR2RGBA);
        return rgba;
    }
}
