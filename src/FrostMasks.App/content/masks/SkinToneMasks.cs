using FrostMasks.Engine;

namespace FrostMasks.App.content.masks;

/// <summary>
/// The seven stock face masks "4_ImageEdit/Mascaras/1" (lightest) to "7" (darkest): clear in the middle
/// of the face oval, a soft skin-coloured rim towards the edge and full skin outside it. Painted in code
/// once and shared.
/// </summary>
public static class SkinToneMasks
{
    public const int Size = 256;
    public const string Folder = "4_ImageEdit/Mascaras/";

    /// <summary>Where the rim starts and where it is fully opaque, as a fraction of the oval's radius.</summary>
    public const float RimStart = 0.80f, RimEnd = 0.98f;

    // A warm skin hue; each tone scales it so that r + g + b is that mask's tone sum.
    private static readonly (float r, float g, float b) hue = (1.0f, 0.78f, 0.64f);
    private static readonly float[] toneSums = { 2.3f, 2.1f, 1.9f, 1.7f, 1.5f, 1.3f, 1.1f };
    private static readonly Texture2D?[] cache = new Texture2D?[7];
    private static readonly object gate = new();

    public static int Count => toneSums.Length;

    /// <summary>The mask's base colour for tone 1 to 7.</summary>
    public static Color Tone(int number)
    {
        float k = toneSums[number - 1] / (hue.r + hue.g + hue.b);
        return new Color(hue.r * k, hue.g * k, hue.b * k);
    }

    /// <summary>The mask of a resource name such as "4_ImageEdit/Mascaras/3"; null for any other name.</summary>
    public static Texture2D? Load(string resourceName)
    {
        if (!resourceName.StartsWith(Folder, StringComparison.Ordinal)) return null;
        if (!int.TryParse(resourceName.AsSpan(Folder.Length), out int n) || n < 1 || n > Count) return null;
        lock (gate) return cache[n - 1] ??= Paint(n);
    }

    /// <summary>Alpha of the mask at a point, from its distance to the centre relative to the inscribed oval.</summary>
    public static float Opacity(float u, float v)
    {
        float dx = (u - 0.5f) / 0.5f, dy = (v - 0.5f) / 0.5f;
        float r = MathF.Sqrt(dx * dx + dy * dy);
        return MathUtil.SmoothStep(0f, 1f, (r - RimStart) / (RimEnd - RimStart));
    }

    private static Texture2D Paint(int number)
    {
        var tone = Tone(number);
        var t = new Texture2D(Size, Size) { name = Folder + number };
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float u = (x + 0.5f) / Size, v = (y + 0.5f) / Size;
                float a = Opacity(u, v);
                // A little darker towards the rim and below, as a cheek in light from above.
                float shade = 1f - 0.10f * a - 0.06f * (0.5f - v);
                t.SetPixel(x, y, new Color(tone.r * shade, tone.g * shade, tone.b * shade, a));
            }
        t.Apply();
        return t;
    }
}
