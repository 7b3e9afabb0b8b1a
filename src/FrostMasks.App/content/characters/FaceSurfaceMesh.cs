using System.Numerics;
using FrostMasks.Engine;

namespace FrostMasks.App.content.characters;

/// <summary>
/// A finer face oval for a worn face: rows of vertices that run level across the oval (v fixed), so the
/// lids and the jaw can be moved row by row, with rows and columns packed more densely where the caller
/// asks (around the eyes and the mouth). Every vertex carries an alpha from the caller, which lets the
/// face's edge fade into the head beneath it.
/// </summary>
public static class FaceSurfaceMesh
{
    /// <summary>A place where lines are packed more densely: centre, spread (both in the line's own units) and extra weight.</summary>
    public readonly record struct Crowd(float centre, float spread, float weight);

    /// <param name="rowsV">v of each row, ascending from 0 (bottom of the oval) to 1 (top).</param>
    /// <param name="columnsX">each column's place across its row, ascending from -1 (left edge) to 1.</param>
    /// <param name="alphaAt">the vertex alpha at a UV point.</param>
    /// <param name="albedo">the vertex colour's grey, which the picture is multiplied by before lighting.</param>
    public static Mesh Build(FaceOvalSurface surface, float[] rowsV, float[] columnsX, Func<Vector2, float> alphaAt, float albedo, string name)
    {
        int rows = rowsV.Length, cols = columnsX.Length;
        var b = new MeshBuilder();
        for (int r = 0; r < rows; r++)
        {
            float oy = Math.Clamp(rowsV[r] * 2 - 1, -1f, 1f);
            float chord = MathF.Sqrt(MathF.Max(0f, 1 - oy * oy));
            for (int c = 0; c < cols; c++)
            {
                float ox = columnsX[c] * chord;
                var (position, normal) = surface.At(ox, oy);
                var uv = FaceOvalSurface.Uv(ox, oy);
                b.Vertex(position, normal, uv, new Color(albedo, albedo, albedo, Math.Clamp(alphaAt(uv), 0f, 1f)));
            }
        }
        // Vertex r * cols + c; slivers at the oval's top and bottom are left out.
        for (int r = 0; r + 1 < rows; r++)
            for (int c = 0; c + 1 < cols; c++)
            {
                int a = r * cols + c, e = a + cols + 1;
                b.Triangle(a, a + 1, e);
                b.Triangle(a, e, a + cols);
            }
        return b.Build(name);
    }

    /// <summary>
    /// <paramref name="count"/> ascending values from <paramref name="min"/> to <paramref name="max"/>, both
    /// included, spaced by a density of 1 plus a bell of each crowd's weight around its centre.
    /// </summary>
    public static float[] Lines(int count, float min, float max, params Crowd[] crowds)
    {
        if (count < 2) throw new ArgumentOutOfRangeException(nameof(count), "at least the two ends");
        const int Steps = 1024;
        var cumulative = new double[Steps + 1];
        for (int s = 0; s < Steps; s++)
        {
            float x = min + (max - min) * (s + 0.5f) / Steps;
            double density = 1;
            foreach (var k in crowds)
            {
                float z = (x - k.centre) / MathF.Max(k.spread, 1e-4f);
                density += k.weight * Math.Exp(-z * z);
            }
            cumulative[s + 1] = cumulative[s] + density;
        }
        var lines = new float[count];
        int step = 0;
        for (int i = 0; i < count; i++)
        {
            double target = cumulative[Steps] * i / (count - 1);
            while (step < Steps - 1 && cumulative[step + 1] < target) step++;
            double within = (target - cumulative[step]) / Math.Max(cumulative[step + 1] - cumulative[step], 1e-12);
            lines[i] = min + (max - min) * (float)((step + Math.Clamp(within, 0, 1)) / Steps);
        }
        lines[0] = min;
        lines[^1] = max;
        return lines;
    }
}
