using System.Numerics;

namespace FrostMasks.Engine;

// Lathed and extruded solids: their normals are worked out from their own faces once they are laid,
// and each face is wound by checking it against the solid's outward direction.
public sealed partial class MeshBuilder
{
    /// <summary>
    /// A profile (radius, height) turned about local Y and placed by a matrix; convex, so outward is
    /// simply away from <paramref name="centre"/>.
    /// </summary>
    public MeshBuilder Lathe(IReadOnlyList<Vector2> profile, Matrix4x4 place, Color color, int segments, Vector3 centre)
    {
        int firstVertex = vertices.Count, firstTriangle = triangles.Count;
        LatheRings(profile, place, color, segments);
        for (int i = 0; i + 1 < profile.Count; i++)
            for (int s = 0; s < segments; s++)
            {
                var (a, b, c, d) = LatheQuad(firstVertex, i, s, segments);
                QuadFacing(a, b, d, c, FaceCentre(a, b, d, c) - centre);
            }
        FaceNormals(firstVertex, firstTriangle);
        return this;
    }

    /// <summary>A closed cone or cylinder-like solid from radii spaced evenly along its axis, base to tip.</summary>
    public MeshBuilder Solid(Vector3 baseCentre, Vector3 tip, float[] radii, Color color, int segments = 20)
    {
        var axis = tip - baseCentre;
        float length = axis.Length();
        if (length < 1e-6f) return this;
        var place = Matrix4x4.CreateFromQuaternion(FromTo(Vector3.UnitY, axis / length)) * Matrix4x4.CreateTranslation(baseCentre);
        int firstVertex = vertices.Count, firstTriangle = triangles.Count;
        // Caps close the ends that have a radius: a centre vertex at each end.
        var profile = new List<Vector2> { new(0, 0) };
        for (int i = 0; i < radii.Length; i++) profile.Add(new Vector2(radii[i], length * i / (radii.Length - 1)));
        profile.Add(new Vector2(0, length));
        LatheRings(profile, place, color, segments);
        for (int i = 0; i + 1 < profile.Count; i++)
            for (int s = 0; s < segments; s++)
            {
                var (a, b, c, d) = LatheQuad(firstVertex, i, s, segments);
                Vector3 outward;
                if (i == 0) outward = -axis;                       // bottom cap
                else if (i == profile.Count - 2) outward = axis;   // top cap
                else outward = FaceCentre(a, b, d, c) - Vector3.Transform(new Vector3(0, (profile[i].Y + profile[i + 1].Y) / 2f, 0), place);
                QuadFacing(a, b, d, c, outward);
            }
        FaceNormals(firstVertex, firstTriangle);
        return this;
    }

    public MeshBuilder Tube(Vector3 from, Vector3 to, float radiusFrom, float radiusTo, Color color, int segments = 12) =>
        Solid(from, to, [radiusFrom, radiusTo], color, segments);

    /// <summary>A flat outline (x, y in the plane) extruded along local Z by a thickness, placed by a matrix.</summary>
    public MeshBuilder Slab(IReadOnlyList<Vector2> outline, float thickness, Matrix4x4 place, Color front, Color? sides = null)
    {
        int firstVertex = vertices.Count, firstTriangle = triangles.Count;
        var centre2 = new Vector2(outline.Average(p => p.X), outline.Average(p => p.Y));
        var normal = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, place));
        foreach (var (z, sign) in new[] { (thickness / 2f, 1f), (-thickness / 2f, -1f) })
        {
            int c = Add(Vector3.Transform(new Vector3(centre2, z), place), Vector3.Zero, Vector2.Zero, front);
            int first = vertices.Count;
            foreach (var p in outline) Add(Vector3.Transform(new Vector3(p, z), place), Vector3.Zero, Vector2.Zero, front);
            for (int i = 0; i < outline.Count; i++)
                Triangle(c, first + i, first + (i + 1) % outline.Count, normal * sign);
        }
        var sideColor = sides ?? front;
        var centre3 = Vector3.Transform(new Vector3(centre2, 0), place);
        for (int i = 0; i < outline.Count; i++)
        {
            var p0 = outline[i];
            var p1 = outline[(i + 1) % outline.Count];
            int a = Add(Vector3.Transform(new Vector3(p0, thickness / 2f), place), Vector3.Zero, Vector2.Zero, sideColor);
            int b = Add(Vector3.Transform(new Vector3(p1, thickness / 2f), place), Vector3.Zero, Vector2.Zero, sideColor);
            int d = Add(Vector3.Transform(new Vector3(p1, -thickness / 2f), place), Vector3.Zero, Vector2.Zero, sideColor);
            int e = Add(Vector3.Transform(new Vector3(p0, -thickness / 2f), place), Vector3.Zero, Vector2.Zero, sideColor);
            var mid = Vector3.Transform(new Vector3((p0 + p1) / 2f, 0), place);
            QuadFacing(a, b, d, e, mid - centre3);
        }
        FaceNormals(firstVertex, firstTriangle);
        return this;
    }

    /// <summary>A box of the given size, each face flat with its own four vertices and UVs 0..1.</summary>
    public MeshBuilder Box(Vector3 centre, Vector3 size, Color color)
    {
        var h = size / 2;
        void Face(Vector3 normal, Vector3 u, Vector3 w)
        {
            var c = centre + normal * h;
            var du = u * h; var dw = w * h;
            int a = Add(c - du - dw, normal, new(0, 0), color), b = Add(c + du - dw, normal, new(1, 0), color);
            int d = Add(c + du + dw, normal, new(1, 1), color), e = Add(c - du + dw, normal, new(0, 1), color);
            Triangle(a, b, d);
            Triangle(a, d, e);
        }
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        Face(Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        return this;
    }

    /// <summary>A flat rectangle on the local XY plane facing +Z, UVs 0..1.</summary>
    public MeshBuilder Quad(Vector2 size, Color color)
    {
        float hx = size.X / 2, hy = size.Y / 2;
        // Seen from the front (+Z), +X is on the viewer's right, so u grows with x.
        int a = Add(new Vector3(-hx, -hy, 0), Vector3.UnitZ, new Vector2(0, 0), color);
        int b = Add(new Vector3(hx, -hy, 0), Vector3.UnitZ, new Vector2(1, 0), color);
        int c = Add(new Vector3(hx, hy, 0), Vector3.UnitZ, new Vector2(1, 1), color);
        int d = Add(new Vector3(-hx, hy, 0), Vector3.UnitZ, new Vector2(0, 1), color);
        Triangle(a, b, c);
        Triangle(a, c, d);
        return this;
    }

    /// <summary>The rings of a lathe: segments + 1 vertices a profile point, the seam doubled.</summary>
    private void LatheRings(IReadOnlyList<Vector2> profile, Matrix4x4 place, Color color, int segments)
    {
        for (int i = 0; i < profile.Count; i++)
            for (int s = 0; s <= segments; s++)
            {
                float a = s * MathF.Tau / segments;
                Add(Vector3.Transform(new Vector3(MathF.Cos(a) * profile[i].X, profile[i].Y, MathF.Sin(a) * profile[i].X), place), Vector3.Zero, Vector2.Zero, color);
            }
    }

    private static (int a, int b, int c, int d) LatheQuad(int start, int ring, int segment, int segments)
    {
        int a = start + ring * (segments + 1) + segment;
        return (a, a + 1, a + segments + 1, a + segments + 2);
    }

    private Vector3 FaceCentre(int a, int b, int c, int d) => (vertices[a] + vertices[b] + vertices[c] + vertices[d]) / 4f;

    private void QuadFacing(int a, int b, int c, int d, Vector3 outward)
    {
        Triangle(a, b, c, outward);
        Triangle(a, c, d, outward);
    }
}
