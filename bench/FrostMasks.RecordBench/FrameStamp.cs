using System.Diagnostics;
using System.Globalization;

namespace FrostMasks.RecordBench;

/// <summary>
/// A frame number written into a picture as 16 black or white blocks of 32 × 32 pixels along its top
/// edge, big enough to survive H.264; read back from a video with ffmpeg.
/// </summary>
internal static class FrameStamp
{
    public const int Bits = 16, Block = 32;

    /// <summary>Writes <paramref name="number"/> into an RGBA picture whose rows run bottom-up.</summary>
    public static void WriteBottomUp(byte[] rgba, int width, int height, int number)
    {
        for (int bit = 0; bit < Bits; bit++)
        {
            byte v = ((number >> bit) & 1) != 0 ? (byte)255 : (byte)0;
            for (int y = height - Block; y < height; y++)
                for (int x = bit * Block; x < (bit + 1) * Block && x < width; x++)
                {
                    int i = (y * width + x) * 4;
                    rgba[i] = rgba[i + 1] = rgba[i + 2] = v;
                    rgba[i + 3] = 255;
                }
        }
    }

    /// <summary>Writes <paramref name="number"/> into a picture whose rows run top-down, in either layout (NV12: into the luma).</summary>
    public static void WriteTopDown(Span<byte> picture, int width, int height, FrostMasks.Engine.Rendering.PicturePixels pixels, int number)
    {
        bool nv12 = pixels == FrostMasks.Engine.Rendering.PicturePixels.Nv12;
        int bytesPerPixel = nv12 ? 1 : 4;
        for (int bit = 0; bit < Bits; bit++)
        {
            bool on = ((number >> bit) & 1) != 0;
            for (int y = 0; y < Block; y++)
                for (int x = bit * Block; x < (bit + 1) * Block && x < width; x++)
                {
                    int i = (y * width + x) * bytesPerPixel;
                    if (nv12) picture[i] = on ? (byte)235 : (byte)16;
                    else { picture[i] = picture[i + 1] = picture[i + 2] = on ? (byte)255 : (byte)0; picture[i + 3] = 255; }
                }
        }
        if (!nv12) return;
        // Grey chroma under the blocks, so the colour around them does not bleed into the reading.
        int chroma = width * height;
        for (int y = 0; y < Block / 2; y++)
            for (int x = 0; x < Math.Min(width, Bits * Block); x++) picture[chroma + y * width + x] = 128;
    }

    /// <summary>The stamp of every frame of a video, in order.</summary>
    public static int[] ReadAll(string video)
    {
        var psi = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        var crop = $"crop={Bits * Block}:{Block}:0:0,scale={Bits}:1:flags=area";
        foreach (var a in new[] { "-v", "error", "-i", video, "-an", "-vf", crop, "-fps_mode", "passthrough", "-f", "rawvideo", "-pix_fmt", "gray", "pipe:1" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        using var ms = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(ms);
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg could not read the stamps: " + err.Result);
        var bytes = ms.ToArray();
        var stamps = new int[bytes.Length / Bits];
        for (int f = 0; f < stamps.Length; f++)
        {
            int n = 0;
            for (int bit = 0; bit < Bits; bit++) if (bytes[f * Bits + bit] > 128) n |= 1 << bit;
            stamps[f] = n;
        }
        return stamps;
    }

    public static string F(double v, string format = "0.0") => v.ToString(format, CultureInfo.InvariantCulture);
}
