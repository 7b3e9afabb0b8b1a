using OpenCvSharp;

/// <summary>
/// The benches' 640 × 480 picture of four faces, one in each quarter: two portraits of Debian's opencv-doc
/// and their mirror images. Linked into each bench that shows it, so they all measure the same faces.
/// </summary>
internal static class FourFacesPicture
{
    public const string Photos = "/usr/share/doc/opencv-doc/opencv4/html";

    /// <summary>The picture in OpenCV's BGR order, on a dark grey ground.</summary>
    public static Mat Bgr()
    {
        var canvas = new Mat(480, 640, MatType.CV_8UC3, Scalar.All(40));
        int quarter = 0;
        foreach (var name in new[] { "227943776_1.jpg", "230501201_1.jpg" })
            foreach (bool mirror in new[] { false, true })
            {
                using var photo = Cv2.ImRead(Path.Combine(Photos, name));
                if (photo.Empty()) throw new FileNotFoundException("install opencv-doc (scripts/setup.sh does) for the bench's faces", name);
                if (mirror) Cv2.Flip(photo, photo, FlipMode.Y);
                double scale = Math.Min(320.0 / photo.Width, 240.0 / photo.Height);
                using var small = new Mat();
                Cv2.Resize(photo, small, new Size((int)(photo.Width * scale), (int)(photo.Height * scale)), 0, 0, InterpolationFlags.Area);
                int x = quarter % 2 * 320 + (320 - small.Width) / 2, y = quarter / 2 * 240 + (240 - small.Height) / 2;
                small.CopyTo(new Mat(canvas, new Rect(x, y, small.Width, small.Height)));
                quarter++;
            }
        return canvas;
    }
}
