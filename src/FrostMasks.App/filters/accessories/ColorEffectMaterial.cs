using System.Numerics;
using FrostMasks.Engine;

namespace FrostMasks.App.filters.accessories;

/// <summary>
/// A material that describes a full-screen colour pass — a colour matrix, an offset and a vignette —
/// in named floats, and the conversion to the camera's colour effect that the renderer draws.
/// </summary>
public static class ColorEffectMaterial
{
    public const string Shader = "ColorMatrix";
    private static readonly string[] Cells = Enumerable.Range(1, 4).SelectMany(r => Enumerable.Range(1, 4).Select(c => $"_M{r}{c}")).ToArray();

    public static Material Create(string name, Matrix4x4 matrix, Vector4 offset, float vignette, Color vignetteColor)
    {
        var m = new Material(Shader, Color.white) { name = name };
        var values = ToArray(matrix);
        for (int i = 0; i < 16; i++) m.SetFloat(Cells[i], values[i]);
        m.SetFloat("_OffsetR", offset.X); m.SetFloat("_OffsetG", offset.Y); m.SetFloat("_OffsetB", offset.Z); m.SetFloat("_OffsetA", offset.W);
        m.SetFloat("_Vignette", vignette);
        m.color = vignetteColor;
        m.SetFloat("_IsColorMatrix", 1);
        return m;
    }

    /// <summary>The effect a material describes, or null when it is no colour-matrix material.</summary>
    public static ColorEffect? ToColorEffect(Material material)
    {
        if (material.shader != Shader || material.GetFloat("_IsColorMatrix") != 1) return null;
        var v = Cells.Select(material.GetFloat).ToArray();
        return new ColorEffect
        {
            matrix = new Matrix4x4(v[0], v[1], v[2], v[3], v[4], v[5], v[6], v[7], v[8], v[9], v[10], v[11], v[12], v[13], v[14], v[15]),
            offset = new Vector4(material.GetFloat("_OffsetR"), material.GetFloat("_OffsetG"), material.GetFloat("_OffsetB"), material.GetFloat("_OffsetA")),
            vignette = material.GetFloat("_Vignette"),
            vignetteColor = material.color,
        };
    }

    /// <summary>
    /// The effect on one pixel, as the renderer's pass does it: the matrix times the column (r, g, b, 1)
    /// (row i of the matrix makes output channel i), plus the offset; then the vignette pulls toward its
    /// colour from 0.35 to 0.8 of the way out from the centre (u, v in 0..1).
    /// </summary>
    public static Color Apply(ColorEffect effect, Color c, float u, float v)
    {
        var o = Vector4.Transform(new Vector4(c.r, c.g, c.b, 1f), Matrix4x4.Transpose(effect.matrix)) + effect.offset;
        var result = new Color(Math.Clamp(o.X, 0, 1), Math.Clamp(o.Y, 0, 1), Math.Clamp(o.Z, 0, 1), c.a);
        if (effect.vignette > 0)
        {
            float d = MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f));
            float k = MathUtil.SmoothStep(0f, 1f, (d - 0.35f) / 0.45f) * effect.vignette;
            result = Color.Lerp(result, effect.vignetteColor.WithAlpha(c.a), k);
        }
        return result;
    }

    private static float[] ToArray(Matrix4x4 m) =>
        [m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44];
}
