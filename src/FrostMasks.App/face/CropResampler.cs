using System.Runtime.InteropServices;

namespace FrostMasks.App.face;

/// <summary>
/// The face capture's centre crop and bilinear resampling (see <see cref="ImagesController.ResampleAndCrop"/>),
/// with every value computed as the rule computes it, only less often: each column's and each row's source
/// coordinates once, bytes to values by table, and a target pixel that falls exactly on a source pixel (the
/// usual case: a screenshot cut to its width, or to half of it) copied as it is, which is what the rule yields.
/// </summary>
public static class CropResampler
{
    private static readonly float[] Unit = Enumerable.Range(0, 256).Select(b => b / 255f).ToArray();

    /// <summary>RGBA rows in, RGBA rows out, in the same row order.</summary>
    public static byte[] Resample(byte[] src, int w, int h, int targetWidth, int targetHeight)
    {
        float sourceAspect = (float)w / h;
        float targetAspect = (float)targetWidth / targetHeight;
        float factor;
        int xOffset = 0, yOffset = 0;
        if (sourceAspect > targetAspect)
        {
            factor = (float)targetHeight / h;
            xOffset = (int)((w - targetAspect * h) * 0.5f);
        }
        else
        {
            factor = (float)targetWidth / w;
            yOffset = (int)((h - w / targetAspect) * 0.5f);
        }

        var x1 = new int[targetWidth];
        var x2 = new int[targetWidth];
        var fx = new float[targetWidth];
        for (int x = 0; x < targetWidth; x++)
        {
            float px = Math.Clamp(xOffset + x / factor, 0, w - 1);
            x1[x] = (int)MathF.Floor(px);
            x2[x] = (int)MathF.Ceiling(px);
            fx[x] = px - x1[x];
        }

        var dst = new byte[targetWidth * targetHeight * 4];
        void Row(int y)
        {
            float py = Math.Clamp(yOffset + y / factor, 0, h - 1);
            int y1 = (int)MathF.Floor(py), y2 = (int)MathF.Ceiling(py);
            float fy = py - y1;
            var srcPixels = MemoryMarshal.Cast<byte, uint>(src.AsSpan());
            var dstPixels = MemoryMarshal.Cast<byte, uint>(dst.AsSpan(y * targetWidth * 4, targetWidth * 4));
            int row1 = w * y1, row2 = w * y2;
            for (int x = 0; x < targetWidth; x++)
            {
                if (fy == 0 && fx[x] == 0)
                {
                    // Both fractions 0: the mix of the rule is the pixel itself, byte for byte.
                    dstPixels[x] = srcPixels[x1[x] + row1];
                    continue;
                }
                int c11 = (x1[x] + row1) * 4, c12 = (x1[x] + row2) * 4, c21 = (x2[x] + row1) * 4, c22 = (x2[x] + row2) * 4;
                int o = (y * targetWidth + x) * 4;
                float t = fx[x];
                for (int ch = 0; ch < 4; ch++)
                {
                    float a = Lerp(Unit[src[c11 + ch]], Unit[src[c12 + ch]], fy);
                    float b = Lerp(Unit[src[c21 + ch]], Unit[src[c22 + ch]], fy);
                    float v = Lerp(a, b, t);
                    dst[o + ch] = (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f, MidpointRounding.ToEven);
                }
            }
        }

        // Rows are independent; large pictures share them out among the cores.
        if ((long)targetWidth * targetHeight >= 256 * 256) Parallel.For(0, targetHeight, Row);
        else for (int y = 0; y < targetHeight; y++) Row(y);
        return dst;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
