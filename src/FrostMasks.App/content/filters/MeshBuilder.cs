/*
 * Collects vertices, colours and triangle indices in three lists and turns them into a Mesh. Shape
 * methods append their vertices, offset their indices by the count found at the start, and return
 * the builder so calls can be chained. The solids send faces through Quad and Tri, which choose
 * the winding from an outward direction in placed space, while Append copies a finished mesh as it
 * is. Colours stay in step with vertices, one for each. Build copies the lists without emptying
 * them, so later calls add to what is there.
 */
using System.Numerics;
using FrostMasks.Engine;

namespace FrostMasks.App.content.filters;

/// <summary>
/// Builds one coloured mesh from simple solids (lathed profiles, ellipsoids, tori, tubes, extruded outlines).
/// Every triangle is wound counter-clockwise seen from outside, whatever the parametrisation, by checking
/// it against the solid's outward direction.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> vertices = new();
    private readonly List<Color> colors = new();
    private readonly List<int> triangles = new();

    public int vertexCount => vertices.Count;

    public Mesh Build(string name)
    {
        var mesh = new Mesh { name = name, vertices = vertices.ToArray(), colors = colors.ToArray(), triangles = triangles.ToArray(), uv = new Vector2[vertices.Count] };
        mesh.RecalculateNormals();
        return mesh;
    }

    public MeshBuilder Ellipsoid(Vector3 centre, Vector3 radii, Quaternion rotation, Color color, int rings = 12, int segments = 20, float fromLatitude = -90f, float toLatitude = 90f)
    {
        var profile = new List<Vector2>();
        for (int i = 0; i <= rings; i++)
        {
            // Latitude -90 is the bottom pole and 90 the top. With 12 rings the full range steps
            // by 15 degrees, and a narrower range leaves the solid open. rings is the divisor, so
            // it must be at least 1.
            float lat = (fromLatitude + (toLatitude - fromLatitude) * i / rings) * MathUtil.Deg2Rad;
            profile.Add(new Vector2(MathF.Cos(lat), MathF.Sin(lat)));
        }
        // System.Numerics applies these left to right: the unit sphere is scaled along its own
        // axes, then turned, then moved.
        var place = Matrix4x4.CreateScale(radii) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(centre);
        return LatheAround(profile, place, color, segments, centre);
    }

    public MeshBuilder Sphere(Vector3 centre, float radius, Color color, int rings = 10, int segments = 16) =>
        Ellipsoid(centre, new Vector3(radius), Quaternion.Identity, color, rings, segments);

    /// <summary>A lathed solid whose outward direction is simply away from one centre point (convex shapes).</summary>
    public MeshBuilder LatheAround(IReadOnlyList<Vector2> profile, Matrix4x4 place, Color color, int segments, Vector3 centre)
    {
        int start = vertices.Count;
        for (int i = 0; i < profile.Count; i++)
            for (int s = 0; s <= segments; s++)
            {
                // s includes segments itself, so the seam column is stored twice and a ring holds
                // segments + 1 vertices.
                float a = s * MathF.Tau / segments;
                vertices.Add(Vector3.Transform(new Vector3(MathF.Cos(a) * profile[i].X, profile[i].Y, MathF.Sin(a) * profile[i].X), place));
                colors.Add(color);
            }
        for (int i = 0; i + 1 < profile.Count; i++)
            for (int s = 0; s < segments; s++)
            {
                // a and b lie on one ring, c and d on the next. With 16 segments a ring is 17
                // long, so i = 1, s = 2 gives offsets 19, 20, 36 and 37.
                int a = start + i * (segments + 1) + s, b = a + 1, c = a + segments + 1, d = c + 1;
                // centre is compared with vertices that are already placed, so it must be given in
                // the final space, not the profile's.
                Quad(a, b, d, c, p => p - centre, null);
            }
        return this;
    }

    /// <summary>A closed cone or cylinder-like solid from radii along its axis; the axis runs from base to tip.</summary>
    public MeshBuilder Solid(Vector3 baseCentre, Vector3 tip, float[] radii, Color color, int segments = 20)
    {
        var axis = tip - baseCentre;
        float length = axis.Length();
        // An axis this short gives no usable direction, so nothing is added.
        if (length < 1e-6f) return this;
        var rot = FromTo(Vector3.UnitY, axis / length);
        var place = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(baseCentre);
        int start = vertices.Count;
        int rings = radii.Length;
        // Caps close the ends that have a radius: a centre vertex at each end.
        var profile = new List<Vector2> { new(0, 0) };
        // Radii are spread evenly along the axis, so at least two are needed. Radii 2 and 1 over
        // length 4 give the profile (0,0), (2,0), (1,4), (0,4): bottom cap, wall, top cap.
        for (int i = 0; i < rings; i++) profile.Add(new Vector2(radii[i], length * i / (rings - 1)));
        profile.Add(new Vector2(0, length));
        for (int i = 0; i < profile.Count; i++)
            for (int s = 0; s <= segments; s++)
            {
                float a = s * MathF.Tau / segments;
                vertices.Add(Vector3.Transform(new Vector3(MathF.Cos(a) * profile[i].X, profile[i].Y, MathF.Sin(a) * profile[i].X), place));
                colors.Add(color);
            }
        for (int i = 0; i + 1 < profile.Count; i++)
            for (int s = 0; s < segments; s++)
            {
                int a = start + i * (segments + 1) + s, b = a + 1, c = a + segments + 1, d = c + 1;
                Vector3 hint;
                // Caps need a fixed direction: mid lies in the cap's own plane, so pointing away
                // from it is at right angles to the normal and cannot decide the winding. On walls
                // mid is the axis point at the same height, so pointing away from it works, and a
                // zero hint selects that case.
                if (i == 0) hint = -axis;                       // bottom cap
                else if (i == profile.Count - 2) hint = axis;   // top cap
                else hint = Vector3.Zero;
                var mid = Vector3.Transform(new Vector3(0, (profile[i].Y + profile[i + 1].Y) / 2f, 0), place);
                if (hint == Vector3.Zero) Quad(a, b, d, c, p => p - mid, null);
                else Quad(a, b, d, c, _ => hint, null);
            }
        return this;
    }

    public MeshBuilder Tube(Vector3 from, Vector3 to, float radiusFrom, float radiusTo, Color color, int segments = 12) =>
        Solid(from, to, [radiusFrom, radiusTo], color, segments);

    public MeshBuilder Torus(Vector3 centre, float ringRadius, float tubeRadius, Quaternion rotation, Color color, int ringSegments = 28, int tubeSegments = 10)
    {
        int start = vertices.Count;
        var place = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(centre);
        for (int i = 0; i <= ringSegments; i++)
        {
            float a = i * MathF.Tau / ringSegments;
            for (int j = 0; j <= tubeSegments; j++)
            {
                float b = j * MathF.Tau / tubeSegments;
                float r = ringRadius + tubeRadius * MathF.Cos(b);
                vertices.Add(Vector3.Transform(new Vector3(MathF.Cos(a) * r, tubeRadius * MathF.Sin(b), MathF.Sin(a) * r), place));
                colors.Add(color);
            }
        }
        for (int i = 0; i < ringSegments; i++)
        {
            float a = (i + 0.5f) * MathF.Tau / ringSegments;
            // Outward is measured from the middle of the tube at this segment. Measured from the
            // torus centre, the faces around the hole would be turned inside out.
            var ringPoint = Vector3.Transform(new Vector3(MathF.Cos(a) * ringRadius, 0, MathF.Sin(a) * ringRadius), place);
            for (int j = 0; j < tubeSegments; j++)
            {
                int p = start + i * (tubeSegments + 1) + j, q = p + 1, r = p + tubeSegments + 1, s = r + 1;
                Quad(p, q, s, r, v => v - ringPoint, null);
            }
        }
        return this;
    }

    /// <summary>A flat outline (x, y in the plane) extruded along local Z by a thickness, placed by a matrix.</summary>
    public MeshBuilder Slab(IReadOnlyList<Vector2> outline, float thickness, Matrix4x4 place, Color front, Color? sides = null)
    {
        // The faces are fans around the mean of the points, so the whole outline must be visible
        // from there or triangles fold over. It may run either way round, as Tri fixes the
        // winding, but an empty outline throws.
        var centre2 = new Vector2(outline.Average(p => p.X), outline.Average(p => p.Y));
        var normal = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, place));
        foreach (var (z, sign) in new[] { (thickness / 2f, 1f), (-thickness / 2f, -1f) })
        {
            int c = Add(Vector3.Transform(new Vector3(centre2, z), place), front);
            int first = vertices.Count;
            foreach (var p in outline) Add(Vector3.Transform(new Vector3(p, z), place), front);
            for (int i = 0; i < outline.Count; i++)
                Tri(c, first + i, first + (i + 1) % outline.Count, normal * sign);
        }
        var sideColor = sides ?? front;
        var centre3 = Vector3.Transform(new Vector3(centre2, 0), place);
        for (int i = 0; i < outline.Count; i++)
        {
            var p0 = outline[i];
            var p1 = outline[(i + 1) % outline.Count];
            // Sides get four vertices of their own per edge, which lets them differ in colour from
            // the faces. A 4-point outline makes 10 face and 16 side vertices.
            int a = Add(Vector3.Transform(new Vector3(p0, thickness / 2f), place), sideColor);
            int b = Add(Vector3.Transform(new Vector3(p1, thickness / 2f), place), sideColor);
            int d = Add(Vector3.Transform(new Vector3(p1, -thickness / 2f), place), sideColor);
            int e = Add(Vector3.Transform(new Vector3(p0, -thickness / 2f), place), sideColor);
            var mid = Vector3.Transform(new Vector3((p0 + p1) / 2f, 0), place);
            Quad(a, b, d, e, _ => mid - centre3, null);
        }
        return this;
    }

    /// <summary>Another builder's triangles, moved by a matrix.</summary>
    public MeshBuilder Append(Mesh mesh, Matrix4x4 place, Color? tint = null)
    {
        int start = vertices.Count;
        for (int i = 0; i < mesh.vertices.Length; i++)
        {
            vertices.Add(Vector3.Transform(mesh.vertices[i], place));
            var c = mesh.colors != null && i < mesh.colors.Length ? mesh.colors[i] : Color.white;
            colors.Add(tint is { } t ? c * t : c);
        }
        // Indices are shifted past the vertices already here. The source's winding is kept, so a
        // mirroring matrix would turn the faces inside out.
        foreach (var t in mesh.triangles) triangles.Add(start + t);
        return this;
    }

    private int Add(Vector3 p, Color c)
    {
        vertices.Add(p);
        colors.Add(c);
        return vertices.Count - 1;
    }

    private void Quad(int a, int b, int c, int d, Func<Vector3, Vector3> outward, Vector3? capHint)
    {
        // The corners must run round the edge, since the quad is split along a to c. Both halves
        // share one outward direction taken at the centre.
        var centre = (vertices[a] + vertices[b] + vertices[c] + vertices[d]) / 4f;
        var dir = capHint ?? outward(centre);
        Tri(a, b, c, dir);
        Tri(a, c, d, dir);
    }

    private void Tri(int a, int b, int c, Vector3 outward)
    {
        var n = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
        // Drops triangles whose doubled area is below 1e-10, such as the half of a cap quad whose
        // two corners coincide on the axis.
        if (n.LengthSquared() < 1e-20f) return;
        // For (0,0,0), (1,0,0), (0,1,0) the cross product is +Z, so an outward direction of -Z
        // swaps b and c.
        if (Vector3.Dot(n, outward) < 0) (b, c) = (c, b);
        triangles.Add(a); triangles.Add(b); triangles.Add(c);
    }

    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        from = Vector3.Normalize(from); to = Vector3.Normalize(to);
        float d = Vector3.Dot(from, to);
        if (d > 0.99999f) return Quaternion.Identity;
        // Opposite directions leave both the cross product and 1 + d near zero, so a half turn
        // about a perpendicular axis is used. Z replaces X when from itself lies along X.
        if (d < -0.99999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, from);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitZ, from);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(from, to);
        // Normalising the cross product with 1 + cosine gives the shortest rotation. For Y to X it
        // starts as (0, 0, -1, 1), a quarter turn about Z.
        return Quaternion.Normalize(new Quaternion(c, 1 + d));
    }
}
