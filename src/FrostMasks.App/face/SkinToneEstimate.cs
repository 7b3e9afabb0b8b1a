using System.Globalization;
using FrostMasks.Engine;

namespace FrostMasks.App.face;

/// <summary>
/// The face's skin colour from six points on the cheeks and forehead of a captured face, and which of
/// the seven stock masks (light to dark) matches it best.
/// </summary>
public static class SkinToneEstimate
{
    public static readonly float[] ToneSums = { 2.3f, 2.1f, 1.9f, 1.7f, 1.5f, 1.3f, 1.1f };

    public const string MaskFolder = "4_ImageEdit/Mascaras/";

    /// <summary>The six sample points, each coordinate rounded to the nearest integer, halves to even.</summary>
    public static (int x, int y)[] SamplePoints(int w, int h) => new[]
    {
        (R(w / 2.5f), R(h / 1.58f)),
        (R(w * 0.5f), R(h / 1.58f)),
        (R(w / 1.8f), R(h / 1.58f)),
        (R(w / 2.83f), R(h / 2.64f)),
        (R(w / 1.61f), R(h / 2.64f)),
        (R(w * 0.5f), R(h / 2.64f)),
    };

    private static int R(float v) => MathUtil.RoundToInt(v);

    /// <summary>Average of the sample points, alpha 1.</summary>
    public static Color AverageColour(Texture2D face)
    {
        float r = 0, g = 0, b = 0;
        var points = SamplePoints(face.width, face.height);
        foreach (var (x, y) in points)
        {
            var c = face.GetPixel(x, y);
            r += c.r; g += c.g; b += c.b;
        }
        return new Color(r / points.Length, g / points.Length, b / points.Length, 1f);
    }

    /// <summary>Index of the tone sum nearest to <paramref name="sum"/>; the first wins a tie.</summary>
    public static int NearestTone(float sum)
    {
        float best = 100f;
        int index = 0;
        for (int i = 0; i < ToneSums.Length; i++)
        {
            float d = MathF.Abs(sum - ToneSums[i]);
            if (d < best) { best = d; index = i; }
        }
        return index;
    }

    public static string MaskName(int toneIndex) => MaskFolder + (toneIndex + 1);

    public static string LogLine(float sum, int index) =>
        "El valor mas cercano a " + sum.ToString(CultureInfo.InvariantCulture) + " es: " + index;
}
