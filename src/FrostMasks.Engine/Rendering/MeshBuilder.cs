using System.Numerics;

namespace FrostMasks.Engine;

/// <summary>
/// Builds one vertex-coloured mesh from solids: round ones with analytic normals (MeshBuilder.Round.cs)
/// and lathed or extruded ones whose normals come from their faces (MeshBuilder.Solids.cs). Every
/// triangle is wound counter-clockwise seen from outside, whatever order a solid's grid runs in.
/// </summary>
public sealed partial class MeshBuilder
{
    private readonly float curveShare;
    private readonly float profileShare;

    /// <param name="curveShare">
    /// Share of the asked segments and rings that round solids get: software GL sets triangles up on one
    /// thread, so a figure seen small is cheaper with fewer for the same smoothness on screen.
    /// </param>
    /// <param name="profileShare">Share of the rings along a capsule's or cone's profile.</param>
    public MeshBuilder(float curveShare = 1f, float profileShare = 1f)
    {
        this.curveShare = curveShare;
        this.profileShare = profileShare;
    }

    private readonly List<Vector3> vertices = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<Color> colors = new();
    private readonly List<int> triangles = new();

    public int VertexCount => vertices.Count;

    /// <summary>A count of segments scaled by the curve share; never below six, or below what was asked when that is less.</summary>
    private int Segments(int asked) => Math.Max(Math.Min(asked, 6), (int)MathF.Round(asked * curveShare));

    /// <summary>Rings along a profile: the usual count at full share, fewer for a figure seen small.</summary>
    private int ProfileRings(int usual, int least) => Math.Max(least, (int)MathF.Round(usual * MathF.Min(1f, profileShare)));

    private int Add(Vector3 p, Vector3 n, Vector2 uv, Color c)
    {
        vertices.Add(p); normals.Add(n); uvs.Add(uv); colors.Add(c);
        return vertices.Count - 1;
    }

    /// <summary>Adds a triangle wound counter-clockwise as seen from <paramref name="outward"/>; slivers are dropped.</summary>
    private void Triangle(int a, int b, int c, Vector3 outward)
    {
        var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
        if (face.LengthSquared() < 1e-14f) return;
        if (Vector3.Dot(face, outward) >= 0) { triangles.Add(a); triangles.Add(b); triangles.Add(c); }
        else { triangles.Add(a); triangles.Add(c); triangles.Add(b); }
    }

    /// <summary>A vertex of a surface the caller lays out itself; its index is for <see cref="Triangle(int, int, int)"/>.</summary>
    public int Vertex(Vector3 position, Vector3 normal, Vector2 uv, Color color) => Add(position, normal, uv, color);

    /// <summary>A triangle facing the side its vertex normals point to; a sliver is left out.</summary>
    public void Triangle(int a, int b, int c) => Triangle(a, b, c, normals[a] + normals[b] + normals[c]);

    /// <summary>A grid of rows × cols vertices, triangulated so that it faces its vertex normals.</summary>
    private void Grid(int rows, int cols, Func<int, int, (Vector3 p, Vector3 n, Vector2 uv)> at, Color c)
    {
        int start = vertices.Count;
        for (int r = 0; r < rows; r++)
            for (int k = 0; k < cols; k++)
            {
                var (p, n, uv) = at(r, k);
                Add(p, n, uv, c);
            }
        for (int r = 0; r + 1 < rows; r++)
            for (int k = 0; k + 1 < cols; k++)
            {
                int a = start + r * cols + k, b = a + 1, d = a + cols, e = d + 1;
                Triangle(a, d, b);
                Triangle(b, d, e);
            }
    }

    /// <summary>
    /// Gives the vertices from <paramref name="firstVertex"/> on the area-weighted normals of the triangles
    /// from <paramref name="firstTriangle"/> on (a solid's own, as it never shares vertices with another).
    /// </summary>
    private void FaceNormals(int firstVertex, int firstTriangle)
    {
        for (int i = firstVertex; i < normals.Count; i++) normals[i] = Vector3.Zero;
        for (int i = firstTriangle; i + 2 < triangles.Count; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            var fn = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            normals[a] += fn; normals[b] += fn; normals[c] += fn;
        }
        for (int i = firstVertex; i < normals.Count; i++)
            normals[i] = normals[i].LengthSquared() > 0 ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
    }

    /// <summary>Adds another builder's shapes, moved by an offset: parts that never move apart share one mesh.</summary>
    public MeshBuilder Append(MeshBuilder other, Vector3 offset)
    {
        int start = vertices.Count;
        for (int i = 0; i < other.vertices.Count; i++) Add(other.vertices[i] + offset, other.normals[i], other.uvs[i], other.colors[i]);
        foreach (var t in other.triangles) triangles.Add(start + t);
        return this;
    }

    /// <summary>A new mesh of everything added so far, at version 0: nothing has changed it yet.</summary>
    public Mesh Build(string name) => new()
    {
        name = name,
        vertices = vertices.ToArray(),
        normals = normals.ToArray(),
        uv = uvs.ToArray(),
        colors = colors.ToArray(),
        triangles = triangles.ToArray(),
    };

    /// <summary>Two unit vectors that with <paramref name="w"/> make a right-handed frame.</summary>
    private static (Vector3 u, Vector3 v) Basis(Vector3 w)
    {
        var helper = MathF.Abs(w.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(helper, w));
        var v = Vector3.Cross(w, u);
        return (u, v);
    }

    /// <summary>The shortest turn that takes direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        from = Vector3.Normalize(from); to = Vector3.Normalize(to);
        float d = Vector3.Dot(from, to);
        if (d > 0.99999f) return Quaternion.Identity;
        if (d < -0.99999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, from);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitZ, from);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(c, 1 + d));
    }
}
