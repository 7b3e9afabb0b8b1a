namespace FrostMasks.Platform.Imaging;

/// <summary>
/// Turns stored pixels upright for the eight EXIF orientations (1 = already upright).
/// Done on the final, already scaled pixels, so the cost stays proportional to the output.
/// </summary>
public static class ExifOrientation
{
    public static bool SwapsSides(int orientation) => orientation is >= 5 and <= 8;

    /// <summary>Returns the upright RGBA buffer and its size; the input buffer is returned as is for orientation 1 or unknown values.</summary>
    public static (byte[] Rgba, int Width, int Height) ApplyToRgba(byte[] rgba, int width, int height, int orientation)
    {
        if (orientation is < 2 or > 8) return (rgba, width, height);

        int outW = SwapsSides(orientation) ? height : width;
        int outH = SwapsSides(orientation) ? width : height;
        var result = new byte[rgba.Length];
        var src = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(rgba.AsSpan());
        var dst = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(result.AsSpan());

        for (int sy = 0; sy < height; sy++)
        {
            int row = sy * width;
            for (int sx = 0; sx < width; sx++)
            {
                (int dx, int dy) = orientation switch
                {
                    2 => (width - 1 - sx, sy),                  // mirrored left-right
                    3 => (width - 1 - sx, height - 1 - sy),     // upside down
                    4 => (sx, height - 1 - sy),                 // mirrored top-bottom
                    5 => (sy, sx),                              // transposed
                    6 => (height - 1 - sy, sx),                 // needs a quarter turn clockwise
                    7 => (height - 1 - sy, width - 1 - sx),     // transverse
                    _ => (sy, width - 1 - sx),                  // 8: needs a quarter turn anticlockwise
                };
                dst[dy * outW + dx] = src[row + sx];
            }
        }
        return (result, outW, outH);
    }
}
