using System.Numerics;

namespace FrostMasks.Engine;

/// <summary>
/// Triangles with per-vertex normals, UVs and optional colours. Bump <see cref="version"/> after edits:
/// <see cref="MarkChanged"/> after any, <see cref="MarkVertexDataChanged"/> when only the values of the
/// vertex arrays changed (same vertices, same triangles), which the renderer can rewrite in place.
/// </summary>
public sealed class Mesh
{
    public string name = "";
    public Vector3[] vertices = Array.Empty<Vector3>();
    public Vector3[] normals = Array.Empty<Vector3>();
    public Vector2[] uv = Array.Empty<Vector2>();
    public Color[]? colors;
    public int[] triangles = Array.Empty<int>();
    public int version { get; private set; }
    /// <summary>Bumped when the vertex count or the triangles may have changed.</summary>
    public int shapeVersion { get; private set; }

    public void MarkChanged()
    {
        version++;
        shapeVersion++;
    }

    public void MarkVertexDataChanged() => version++;

    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            var fn = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += fn; n[b] += fn; n[c] += fn;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        normals = n;
        MarkChanged();
    }

    public (Vector3 min, Vector3 max) Bounds()
    {
        if (vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        return (min, max);
    }
}
