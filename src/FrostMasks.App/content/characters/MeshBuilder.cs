using System.Numerics;
using FrostMasks.Engine;

namespace FrostMasks.App.content.characters;

/// <summary>
/// Builds smooth, vertex-coloured meshes from round primitives (ellipsoids, capsules, cones, tori).
/// Triangles wind counter-clockwise seen from outside; normals are analytic, so shapes shade smoothly.
/// </summary>
public sealed class MeshBuilder
{
    /// <summary>
    /// Share of the nominal segments and rings that curved parts get. Software GL sets triangles up on
    /// one thread, so the stage's frame time follows the triangle count; at this level the smooth
    /// shading still hides the facets.
    /// </summary>
    public static float Detail = 0.7f;

    private readonly float detail;
    private readonly float share;

    public MeshBuilder() : this(1f) { }

    /// <param name="share">Share of the usual <see cref="Detail"/>: a figure seen small needs fewer segments for the same smoothness.</param>
    public MeshBuilder(float share)
    {
        this.share = share;
        detail = Detail * share;
    }

    private int D(int n) => Math.Max(6, (int)MathF.Round(n * detail));

    /// <summary>Rings along a profile: the usual count at full share, fewer for a figure seen small.</summary>
    private int Rings(int usual, int least) => Math.Max(least, (int)MathF.Round(usual * MathF.Min(1f, share)));

    private readonly List<Vector3> vertices = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<Color> colors = new();
    private readonly List<int> triangles = new();

    public int VertexCount => vertices.Count;

    private int Add(Vector3 p, Vector3 n, Vector2 uv, Color c)
    {
        vertices.Add(p); normals.Add(n); uvs.Add(uv); colors.Add(c);
        return vertices.Count - 1;
    }

    /// <summary>
    /// Adds a triangle wound counter-clockwise as seen from the side its vertex normals point to,
    /// so every primitive faces outward whatever order its grid runs in.
    /// </summary>
    private void Triangle(int a, int b, int c)
    {
        var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
        if (face.LengthSquared() < 1e-14f) return;
        var n = normals[a] + normals[b] + normals[c];
        if (Vector3.Dot(face, n) >= 0) triangles.AddRange(new[] { a, b, c });
        else triangles.AddRange(new[] { a, c, b });
    }

    /// <summary>A grid of rows × cols vertices, triangulated so that the (u, v) order faces outward.</summary>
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

    /// <summary>An ellipsoid with the given radii, optionally turned.</summary>
    public MeshBuilder Ellipsoid(Vector3 centre, Vector3 radii, Color color, Quaternion? rotation = null, int segments = 20, int rings = 14)
    {
        segments = D(segments); rings = D(rings);
        var q = rotation ?? Quaternion.Identity;
        Grid(rings + 1, segments + 1, (r, k) =>
        {
            float phi = MathF.PI * r / rings - MathF.PI / 2;   // -90° (bottom) .. 90° (top)
            float theta = MathF.Tau * k / segments;
            var s = new Vector3(MathF.Cos(phi) * MathF.Sin(theta), MathF.Sin(phi), MathF.Cos(phi) * MathF.Cos(theta));
            var p = s * radii;
            var n = Vector3.Normalize(s / radii);
            return (centre + Vector3.Transform(p, q), Vector3.Transform(n, q), new Vector2((float)k / segments, (float)r / rings));
        }, color);
        return this;
    }

    public MeshBuilder Sphere(Vector3 centre, float radius, Color color, int segments = 16, int rings = 12) =>
        Ellipsoid(centre, new Vector3(radius), color, null, segments, rings);

    /// <summary>A tapered tube from a to b with round ends of radii ra and rb.</summary>
    public MeshBuilder Capsule(Vector3 a, Vector3 b, float ra, float rb, Color color, int segments = 14)
    {
        segments = D(segments);
        var axis = b - a;
        float len = axis.Length();
        if (len < 1e-5f) return Sphere(a, MathF.Max(ra, rb), color, segments);
        var w = axis / len;
        var (u, v) = Basis(w);
        // Profile: cap at a (hemisphere), straight part, cap at b.
        var profile = new List<(float along, float radius, float axial)>();
        int capRings = Rings(5, 3);
        for (int i = 0; i <= capRings; i++)
        {
            float ang = -MathF.PI / 2 + MathF.PI / 2 * i / capRings;
            profile.Add((MathF.Sin(ang) * ra, MathF.Cos(ang) * ra, MathF.Sin(ang)));
        }
        for (int i = 0; i <= capRings; i++)
        {
            float ang = MathF.PI / 2 * i / capRings;
            profile.Add((len + MathF.Sin(ang) * rb, MathF.Cos(ang) * rb, MathF.Sin(ang)));
        }
        Grid(profile.Count, segments + 1, (r, k) =>
        {
            var (along, radius, axial) = profile[r];
            float t = MathF.Tau * k / segments;
            var radial = u * MathF.Cos(t) + v * MathF.Sin(t);
            var p = a + w * along + radial * radius;
            var n = Vector3.Normalize(radial * MathF.Sqrt(MathF.Max(0, 1 - axial * axial)) + w * axial);
            return (p, n, new Vector2((float)k / segments, (float)r / (profile.Count - 1)));
        }, color);
        return this;
    }

    /// <summary>A cone from a round base to a rounded tip; used for hats, carrots and ears.</summary>
    public MeshBuilder Cone(Vector3 baseCentre, Vector3 tip, float baseRadius, Color color, int segments = 18, float tipRadius = 0.02f)
    {
        segments = D(segments);
        var axis = tip - baseCentre;
        float len = axis.Length();
        if (len < 1e-5f) return this;
        var w = axis / len;
        var (u, v) = Basis(w);
        float slope = (baseRadius - tipRadius) / len;
        // The sides are straight: rings only spread the shading's interpolation, so a small figure needs few.
        int rings = Rings(6, 2);
        Grid(rings + 1, segments + 1, (r, k) =>
        {
            float f = (float)r / rings;
            float radius = MathUtil.LerpUnclamped(baseRadius, tipRadius, f);
            float t = MathF.Tau * k / segments;
            var radial = u * MathF.Cos(t) + v * MathF.Sin(t);
            var n = Vector3.Normalize(radial + w * slope);
            return (baseCentre + w * (len * f) + radial * radius, n, new Vector2((float)k / segments, f));
        }, color);
        // Base disc.
        int centre = Add(baseCentre, -w, new Vector2(0.5f, 0.5f), color);
        int first = vertices.Count;
        for (int k = 0; k <= segments; k++)
        {
            float t = MathF.Tau * k / segments;
            Add(baseCentre + (u * MathF.Cos(t) + v * MathF.Sin(t)) * baseRadius, -w, Vector2.Zero, color);
        }
        for (int k = 0; k < segments; k++) Triangle(centre, first + k, first + k + 1);
        return this;
    }

    /// <summary>A ring around an axis: hat brims, belts, scarves, wreaths.</summary>
    public MeshBuilder Torus(Vector3 centre, Vector3 axis, float majorRadius, float minorRadius, Color color, int segments = 24, int sides = 10, Vector2? squash = null)
    {
        segments = D(segments); sides = D(sides);
        var w = Vector3.Normalize(axis);
        var (u, v) = Basis(w);
        var sq = squash ?? Vector2.One;   // x: radial thickness, y: thickness along the axis
        Grid(segments + 1, sides + 1, (r, k) =>
        {
            float a = MathF.Tau * r / segments, b = MathF.Tau * k / sides;
            var radial = u * MathF.Cos(a) + v * MathF.Sin(a);
            var n = Vector3.Normalize(radial * MathF.Cos(b) / sq.X + w * MathF.Sin(b) / sq.Y);
            var p = centre + radial * (majorRadius + MathF.Cos(b) * minorRadius * sq.X) + w * (MathF.Sin(b) * minorRadius * sq.Y);
            return (p, n, new Vector2((float)r / segments, (float)k / sides));
        }, color);
        return this;
    }

    /// <summary>
    /// The oval face surface on the front (+Z) of an ellipsoidal head: a patch lying just outside
    /// the head, with UVs spanning the oval so the framed face is centred on it.
    /// </summary>
    public MeshBuilder FaceOval(FaceOvalSurface surface, Color color, int rings = 10, int segments = 28)
    {
        int centreIndex = -1;
        int start = vertices.Count;
        for (int r = 0; r <= rings; r++)
        {
            float f = (float)r / rings;
            for (int k = 0; k < (r == 0 ? 1 : segments); k++)
            {
                float t = MathF.Tau * k / segments;
                float ox = MathF.Cos(t) * f, oy = MathF.Sin(t) * f;
                var (position, normal) = surface.At(ox, oy);
                int idx = Add(position, normal, FaceOvalSurface.Uv(ox, oy), color);
                if (r == 0) centreIndex = idx;
            }
        }
        // Fan around the centre, then quads between rings (counter-clockwise seen from the front).
        for (int k = 0; k < segments; k++)
            Triangle(centreIndex, start + 1 + k, start + 1 + (k + 1) % segments);
        for (int r = 1; r < rings; r++)
        {
            int inner = start + 1 + (r - 1) * segments, outer = start + 1 + r * segments;
            for (int k = 0; k < segments; k++)
            {
                int k1 = (k + 1) % segments;
                Triangle(inner + k, outer + k, outer + k1);
                Triangle(inner + k, outer + k1, inner + k1);
            }
        }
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

    private static (Vector3 u, Vector3 v) Basis(Vector3 w)
    {
        var helper = MathF.Abs(w.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(helper, w));
        var v = Vector3.Cross(w, u);
        return (u, v);
    }

    /// <summary>Adds another builder's shapes, moved by an offset: parts that never turn on their own share one mesh.</summary>
    public MeshBuilder Append(MeshBuilder other, Vector3 offset)
    {
        int start = vertices.Count;
        for (int i = 0; i < other.vertices.Count; i++) Add(other.vertices[i] + offset, other.normals[i], other.uvs[i], other.colors[i]);
        foreach (var t in other.triangles) triangles.Add(start + t);
        return this;
    }

    public Mesh Build(string name)
    {
        var m = new Mesh
        {
            name = name,
            vertices = vertices.ToArray(),
            normals = normals.ToArray(),
            uv = uvs.ToArray(),
            colors = colors.ToArray(),
            triangles = triangles.ToArray(),
        };
        m.MarkChanged();
        return m;
    }
}
