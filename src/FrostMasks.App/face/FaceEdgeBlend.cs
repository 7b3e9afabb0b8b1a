using FrostMasks.Engine;

namespace FrostMasks.App.face;

/// <summary>
/// Blends the edge of a captured face into the character's skin: where the stock mask is opaque the
/// face gives way to the mask's skin shading, tinted from the mask's own tone to the face's measured colour.
/// </summary>
public static class FaceEdgeBlend
{
    public static void Apply(Texture2D face, Texture2D mask, Color maskTone, Color skin)
    {
        float kr = Ratio(skin.r, maskTone.r), kg = Ratio(skin.g, maskTone.g), kb = Ratio(skin.b, maskTone.b);
        var px = face.pixels;
        int w = face.width, h = face.height;
        for (int y = 0; y < h; y++)
        {
            float v = (y + 0.5f) / h;
            for (int x = 0; x < w; x++)
            {
                var m = mask.GetPixelBilinear((x + 0.5f) / w, v);
                if (m.a <= 0.002f) continue;
                int i = (y * w + x) * 4;
                px[i] = Mix(px[i], m.r * kr, m.a);
                px[i + 1] = Mix(px[i + 1], m.g * kg, m.a);
                px[i + 2] = Mix(px[i + 2], m.b * kb, m.a);
            }
        }
        face.Apply();
    }

    private static float Ratio(float want, float have) => have > 1e-3f ? want / have : 1f;

    private static byte Mix(byte face, float edge, float a)
    {
        float f = face / 255f;
        float o = f + (Math.Clamp(edge, 0f, 1f) - f) * a;
        return (byte)MathUtil.RoundToInt(Math.Clamp(o, 0f, 1f) * 255f);
    }
}
