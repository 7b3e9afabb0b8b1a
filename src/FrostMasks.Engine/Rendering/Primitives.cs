using System.Numerics;

namespace FrostMasks.Engine;

/// <summary>
/// Smooth-shaded meshes built in code. Front faces wind counter-clockwise seen from outside; UV (0,0)
/// is the bottom-left of the texture.
/// </summary>
public static class Primitives
{
    /// <summary>A UV sphere (or an ellipsoid when radii differ) centred on the origin.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 32, int rings = 20) => Ellipsoid(new Vector3(radius), segments, rings);

    public static Mesh Ellipsoid(Vector3 radii, int segments = 32, int rings = 20)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings; // 0 at the top
            for (int s = 0; s <= segments; s++)
            {
                float theta = MathF.Tau * s / segments;
                var unit = new Vector3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
                v.Add(unit * radii);
                n.Add(Vector3.Normalize(unit / radii));
                uv.Add(new Vector2((float)s / segments, 1f - (float)r / rings));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, b = a + row;
                t.AddRange(new[] { a, b, a + 1, a + 1, b, b + 1 });
            }
        return Build("sphere", v, n, uv, t);
    }

    public static Mesh Box(Vector3 size)
    {
        var h = size / 2;
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        void Face(Vector3 normal, Vector3 u, Vector3 w)
        {
            int i = v.Count;
            var c = normal * h;
            var du = u * h; var dw = w * h;
            v.Add(c - du - dw); v.Add(c + du - dw); v.Add(c + du + dw); v.Add(c - du + dw);
            for (int k = 0; k < 4; k++) n.Add(normal);
            uv.Add(new(0, 0)); uv.Add(new(1, 0)); uv.Add(new(1, 1)); uv.Add(new(0, 1));
            t.AddRange(new[] { i, i + 1, i + 2, i, i + 2, i + 3 });
        }
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        Face(Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        return Build("box", v, n, uv, t);
    }

    /// <summary>A surface of revolution about Y through the profile points (radius, height), bottom to top, capped.</summary>
    public static Mesh Lathe(IReadOnlyList<Vector2> profile, int segments = 32, bool capBottom = true, bool capTop = true)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        int rows = profile.Count;
        for (int i = 0; i < rows; i++)
        {
            var prev = profile[Math.Max(0, i - 1)];
            var next = profile[Math.Min(rows - 1, i + 1)];
            var tangent = next - prev;
            var pn = Vector2.Normalize(new Vector2(tangent.Y, -tangent.X));
            for (int s = 0; s <= segments; s++)
            {
                float theta = MathF.Tau * s / segments;
                float sin = MathF.Sin(theta), cos = MathF.Cos(theta);
                v.Add(new Vector3(profile[i].X * sin, profile[i].Y, profile[i].X * cos));
                n.Add(Vector3.Normalize(new Vector3(pn.X * sin, pn.Y, pn.X * cos)));
                uv.Add(new Vector2((float)s / segments, (float)i / Math.Max(1, rows - 1)));
            }
        }
        int row = segments + 1;
        for (int i = 0; i < rows - 1; i++)
            for (int s = 0; s < segments; s++)
            {
                int a = i * row + s, b = a + row;
                t.AddRange(new[] { a, a + 1, b, b, a + 1, b + 1 });
            }
        void Cap(Vector2 p, bool top)
        {
            if (p.X <= 1e-5f) return;
            int centre = v.Count;
            v.Add(new Vector3(0, p.Y, 0)); n.Add(top ? Vector3.UnitY : -Vector3.UnitY); uv.Add(new Vector2(0.5f, 0.5f));
            for (int s = 0; s <= segments; s++)
            {
                float theta = MathF.Tau * s / segments;
                v.Add(new Vector3(p.X * MathF.Sin(theta), p.Y, p.X * MathF.Cos(theta)));
                n.Add(top ? Vector3.UnitY : -Vector3.UnitY);
                uv.Add(new Vector2(0.5f + 0.5f * MathF.Sin(theta), 0.5f + 0.5f * MathF.Cos(theta)));
            }
            for (int s = 0; s < segments; s++)
                t.AddRange(top ? new[] { centre, centre + 1 + s, centre + 2 + s } : new[] { centre, centre + 2 + s, centre + 1 + s });
        }
        if (capBottom) Cap(profile[0], false);
        if (capTop) Cap(profile[^1], true);
        return Build("lathe", v, n, uv, t);
    }

    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int segments = 32) =>
        Lathe(new[] { new Vector2(radius, -height / 2), new Vector2(radius, height / 2) }, segments);

    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 32) =>
        Lathe(new[] { new Vector2(radius, 0), new Vector2(radius * 0.5f, height * 0.5f), new Vector2(0.0001f, height) }, segments);

    public static Mesh Torus(float major = 0.5f, float minor = 0.15f, int segments = 40, int sides = 16)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.Tau * i / segments;
            var centre = new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * major;
            for (int j = 0; j <= sides; j++)
            {
                float b = MathF.Tau * j / sides;
                var dir = new Vector3(MathF.Sin(a) * MathF.Cos(b), MathF.Sin(b), MathF.Cos(a) * MathF.Cos(b));
                v.Add(centre + dir * minor); n.Add(dir);
                uv.Add(new Vector2((float)i / segments, (float)j / sides));
            }
        }
        int row = sides + 1;
        for (int i = 0; i < segments; i++)
            for (int j = 0; j < sides; j++)
            {
                int p = i * row + j, q = p + row;
                t.AddRange(new[] { p, q, p + 1, p + 1, q, q + 1 });
            }
        return Build("torus", v, n, uv, t);
    }

    /// <summary>A flat quad on XY facing +Z.</summary>
    public static Mesh Quad(float width = 1f, float height = 1f)
    {
        var m = new Mesh
        {
            name = "quad",
            vertices = new[] { new Vector3(-width / 2, -height / 2, 0), new Vector3(width / 2, -height / 2, 0), new Vector3(width / 2, height / 2, 0), new Vector3(-width / 2, height / 2, 0) },
            normals = new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ },
            uv = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) },
            triangles = new[] { 0, 1, 2, 0, 2, 3 },
        };
        m.MarkChanged();
        return m;
    }

    /// <summary>Gives every vertex one colour, so one material can serve many parts.</summary>
    public static Mesh Tinted(this Mesh m, Color c)
    {
        m.colors = Enumerable.Repeat(c, m.vertices.Length).ToArray();
        m.MarkChanged();
        return m;
    }

    private static Mesh Build(string name, List<Vector3> v, List<Vector3> n, List<Vector2> uv, List<int> t)
    {
        var m = new Mesh { name = name, vertices = v.ToArray(), normals = n.ToArray(), uv = uv.ToArray(), triangles = t.ToArray() };
        m.MarkChanged();
        return m;
    }
}
