/*
 * Builds a sphere and a box as plain vertex, normal, texture and index arrays centred on the
 * origin. Both span one unit, so the sphere's radius is 0.5.
 */
using System.Numerics;
using FrostMasks.Engine;

namespace FrostMasks.Bench;

/// <summary>Unit sphere and cube meshes, counter-clockwise outward faces, for the lit-scene measurement.</summary>
public static class Shapes
{
    /// <summary>
    /// Makes (rings + 1) × (segments + 1) vertices, 425 by default. The last column repeats the
    /// first one's positions, so the texture coordinate can reach 1 at the seam instead of jumping
    /// back to 0.
    /// </summary>
    public static Mesh Sphere(int rings = 16, int segments = 24)
    {
        var v = new List<Vector3>(); var uv = new List<Vector2>(); var tri = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2 * MathF.PI * s / segments;
                v.Add(new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta)) * 0.5f);
                uv.Add(new Vector2((float)s / segments, 1 - (float)r / rings));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, b = a + row;
                // This order runs counter-clockwise seen from outside; swapping two indices would
                // turn the face inward.
                tri.AddRange(new[] { a, a + 1, b, a + 1, b + 1, b });
            }
        var m = new Mesh { name = "sphere", vertices = v.ToArray(), uv = uv.ToArray(), triangles = tri.ToArray() };
        // With the centre at the origin, a vertex's direction is its normal.
        m.normals = m.vertices.Select(Vector3.Normalize).ToArray();
        m.MarkChanged();
        return m;
    }

    public static Mesh Box()
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var tri = new List<int>();
        foreach (var normal in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            // The top and bottom faces need another up vector, since the cross product of parallel
            // vectors is zero.
            var up = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            var right = Vector3.Cross(up, normal);
            // Corners are not shared between faces, giving 24 vertices, so each face keeps its
            // flat normal.
            int start = v.Count;
            foreach (var (x, y) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                v.Add((normal + right * x + up * y) * 0.5f);
                n.Add(normal);
                uv.Add(new Vector2((x + 1) / 2, (y + 1) / 2));
            }
            tri.AddRange(new[] { start, start + 1, start + 2, start, start + 2, start + 3 });
        }
        var m = new Mesh { name = "box", vertices = v.ToArray(), normals = n.ToArray(), uv = uv.ToArray(), triangles = tri.ToArray() };
        m.MarkChanged();
        return m;
    }
}
