using System.Runtime.InteropServices;
using OpenCvSharp;

namespace FrostMasks.Platform.Tests.FaceTracking;

/// <summary>Real face photos from Debian's opencv-doc (installed by scripts/setup.sh), as RGBA frames.</summary>
internal static class FacePhotos
{
    public const string Folder = "/usr/share/doc/opencv-doc/opencv4/html";
    public const string PortraitA = "227943776_1.jpg";
    public const string PortraitB = "230501201_1.jpg";
    public const string ThreeFaces = "example.jpg";
    public const string FourFaces = "lbp_yale.jpg";

    /// <summary>OpenCV's sample pictures: a few people, many without any face.</summary>
    public const string Samples = "/usr/share/doc/opencv-doc/examples/data";

    /// <summary>A footballer whose face is about 33 pixels wide in a 548 × 342 picture.</summary>
    public const string SmallFace = Samples + "/messi5.jpg";

    /// <summary>A photo by name in <see cref="Folder"/>, or by its full path.</summary>

    public static Mat LoadRgba(string name)
    {
        var path = Path.Combine(Folder, name);
        if (!File.Exists(path))
            throw new FileNotFoundException($"test photo {path} is missing: install the Debian package opencv-doc (scripts/setup.sh does)", path);
        using var bgr = Cv2.ImRead(path, ImreadModes.Color);
        if (bgr.Empty()) throw new InvalidDataException($"{path} did not decode");
        var rgba = new Mat();
        Cv2.CvtColor(bgr, rgba, ColorConversionCodes.BGR2RGBA);
        return rgba;
    }

    public static Frame Load(string name)
    {
        using var rgba = LoadRgba(name);
        return ToFrame(rgba);
    }

    public static Frame Mirrored(string name)
    {
        using var rgba = LoadRgba(name);
        using var flipped = new Mat();
        Cv2.Flip(rgba, flipped, FlipMode.Y);
        return ToFrame(flipped);
    }

    /// <summary>The photo moved by (dx, dy) pixels on a black canvas of the same size.</summary>
    public static Frame Shifted(Mat rgba, double dx, double dy)
    {
        using var moved = new Mat();
        using var m = Mat.FromPixelData(2, 3, MatType.CV_64FC1, new double[] { 1, 0, dx, 0, 1, dy });
        Cv2.WarpAffine(rgba, moved, m, rgba.Size(), InterpolationFlags.Linear, BorderTypes.Constant, Scalar.All(0));
        return ToFrame(moved);
    }

    /// <summary>The photo turned counter-clockwise (as seen) by the given degrees about its centre.</summary>
    public static Frame Rotated(string name, double degrees)
    {
        using var rgba = LoadRgba(name);
        using var m = Cv2.GetRotationMatrix2D(new Point2f(rgba.Width / 2f, rgba.Height / 2f), degrees, 1.0);
        using var turned = new Mat();
        Cv2.WarpAffine(rgba, turned, m, rgba.Size(), InterpolationFlags.Linear, BorderTypes.Replicate);
        return ToFrame(turned);
    }

    /// <summary>Two portraits side by side on one 868 x 434 frame; the second one only when asked.</summary>
    public static Frame Pair(bool withSecond)
    {
        using var first = LoadRgba(PortraitA);
        using var second = LoadRgba(PortraitB);
        using var canvas = new Mat(434, 868, MatType.CV_8UC4, new Scalar(40, 40, 40, 255));
        first.CopyTo(new Mat(canvas, new Rect(0, 0, 434, 434)));
        if (withSecond)
        {
            using var scaled = new Mat();
            Cv2.Resize(second, scaled, new Size(307, 434), 0, 0, InterpolationFlags.Area);
            scaled.CopyTo(new Mat(canvas, new Rect(434 + 63, 0, 307, 434)));
        }
        return ToFrame(canvas);
    }

    public static Frame Blank(int width, int height, byte grey = 90)
    {
        var bytes = new byte[width * height * 4];
        for (int i = 0; i < bytes.Length; i += 4) { bytes[i] = bytes[i + 1] = bytes[i + 2] = grey; bytes[i + 3] = 255; }
        return new Frame(bytes, width, height);
    }

    public static Frame ToFrame(Mat rgba)
    {
        rgba.GetArray(out Vec4b[] pixels);
        return new Frame(MemoryMarshal.AsBytes(pixels.AsSpan()).ToArray(), rgba.Width, rgba.Height);
    }

    public sealed record Frame(byte[] Rgba, int Width, int Height);
}
