using System.Numerics;

namespace FrostMasks.Engine;

// Round solids: their normals are analytic, so they shade smoothly at any segment count.
public sealed partial class MeshBuilder
{
    /// <summary>
    /// An ellipsoid with the given radii, optionally turned; a latitude band of it (radians, -π/2 at the
    /// bottom) when <paramref name="fromLatitude"/> or <paramref name="toLatitude"/> are given.
    /// </summary>
    public MeshBuilder Ellipsoid(Vector3 centre, Vector3 radii, Color color, Quaternion? rotation = null, int segments = 20, int rings = 14,
        float fromLatitude = -MathF.PI / 2, float toLatitude = MathF.PI / 2)
    {
        segments = Segments(segments); rings = Segments(rings);
        var q = rotation ?? Quaternion.Identity;
        float span = toLatitude - fromLatitude;
        Grid(rings + 1, segments + 1, (r, k) =>
        {
            float phi = span * r / rings + fromLatitude;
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
        segments = Segments(segments);
        var axis = b - a;
        float len = axis.Length();
        if (len < 1e-5f) return Sphere(a, MathF.Max(ra, rb), color, segments);
        var w = axis / len;
        var (u, v) = Basis(w);
        // Profile: cap at a (hemisphere), straight part, cap at b.
        var profile = new List<(float along, float radius, float axial)>();
        int capRings = ProfileRings(5, 3);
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

    /// <summary>A cone from a round, closed base to a rounded tip; used for hats, carrots and ears.</summary>
    public MeshBuilder Cone(Vector3 baseCentre, Vector3 tip, float baseRadius, Color color, int segments = 18, float tipRadius = 0.02f)
    {
        segments = Segments(segments);
        var axis = tip - baseCentre;
        float len = axis.Length();
        if (len < 1e-5f) return this;
        var w = axis / len;
        var (u, v) = Basis(w);
        float slope = (baseRadius - tipRadius) / len;
        // The sides are straight: rings only spread the shading's interpolation, so a small figure needs few.
        int rings = ProfileRings(6, 2);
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

    /// <summary>A ring around an axis: hat brims, belts, scarves, wreaths. <paramref name="squash"/> x thins it radially, y along the axis.</summary>
    public MeshBuilder Torus(Vector3 centre, Vector3 axis, float majorRadius, float minorRadius, Color color, int segments = 24, int sides = 10, Vector2? squash = null)
    {
        var w = Vector3.Normalize(axis);
        var (u, v) = Basis(w);
        return Ring(centre, u, v, w, majorRadius, minorRadius, color, segments, sides, squash ?? Vector2.One);
    }

    /// <summary>
    /// A ring turned by <paramref name="rotation"/> from lying flat around +Y, its first segment towards +X:
    /// the turn matters for rings of few segments, such as a four-segment square frame.
    /// </summary>
    public MeshBuilder Torus(Vector3 centre, Quaternion rotation, float majorRadius, float minorRadius, Color color, int segments = 24, int sides = 10) =>
        Ring(centre, Vector3.Transform(Vector3.UnitX, rotation), Vector3.Transform(Vector3.UnitZ, rotation), Vector3.Transform(Vector3.UnitY, rotation),
            majorRadius, minorRadius, color, segments, sides, Vector2.One);

    private MeshBuilder Ring(Vector3 centre, Vector3 u, Vector3 v, Vector3 w, float majorRadius, float minorRadius, Color color, int segments, int sides, Vector2 squash)
    {
        segments = Segments(segments); sides = Segments(sides);
        Grid(segments + 1, sides + 1, (r, k) =>
        {
            float a = MathF.Tau * r / segments, b = MathF.Tau * k / sides;
            var radial = u * MathF.Cos(a) + v * MathF.Sin(a);
            var n = Vector3.Normalize(radial * MathF.Cos(b) / squash.X + w * MathF.Sin(b) / squash.Y);
            var p = centre + radial * (majorRadius + MathF.Cos(b) * minorRadius * squash.X) + w * (MathF.Sin(b) * minorRadius * squash.Y);
            return (p, n, new Vector2((float)r / segments, (float)k / sides));
        }, color);
        return this;
    }

    /// <summary>
    /// A curved patch over the unit disc: <paramref name="at"/> maps a disc point (ox, oy) to a position and
    /// normal, <paramref name="uv"/> to texture coordinates. Rings run from the centre out; faces the normals.
    /// </summary>
    public MeshBuilder Disc(Func<float, float, (Vector3 position, Vector3 normal)> at, Func<float, float, Vector2> uv, Color color, int rings = 10, int segments = 28)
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
                var (position, normal) = at(ox, oy);
                int idx = Add(position, normal, uv(ox, oy), color);
                if (r == 0) centreIndex = idx;
            }
        }
        // Fan around the centre, then quads between rings.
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
}
