/*
 * Tests of the geometry that MeshBuilder produces. Build makes one named solid together with a
 * function giving, for a surface point, a point on the inner side of the surface, and the main
 * theory uses it to check that faces and normals look outward. The other tests count the triangles
 * left when the curve share is reduced, and check that parts built in one builder and appended to
 * another keep their normals, positions and indices.
 */
using System.Numerics;
using FrostMasks.Engine;

namespace FrostMasks.Engine.Tests;

public class MeshBuilderTests
{
    private static readonly Color Paint = new(0.2f, 0.6f, 0.3f);

    /// <summary>Each solid with the point its surface faces away from, nearest a given surface point.</summary>
    public static TheoryData<string> Solids => new()
    {
        "ellipsoid", "band", "capsule", "cone", "torus by axis", "torus by turn", "square ring", "solid", "lathe", "slab", "box", "quad", "disc",
    };

    /// <summary>
    /// An off-centre position and an odd turn are used for most shapes, so a builder that ignored
    /// either would not pass by symmetry. The returned function decides what "inside" means: a
    /// centre for compact shapes, the nearest centre-line point for tubes.
    /// </summary>
    private static (MeshBuilder builder, Func<Vector3, Vector3> inside) Build(string solid)
    {
        var b = new MeshBuilder();
        var c = new Vector3(0.3f, -0.2f, 0.1f);
        var turn = Quaternion.CreateFromYawPitchRoll(0.4f, 0.9f, -0.3f);
        var up = Vector3.Transform(Vector3.UnitY, turn);
        Func<Vector3, Vector3> centre = _ => c;
        // Nearest point on the ring's centre circle: remove the part of the offset along the axis,
        // then go 0.4, the ring radius, in what remains. A point on the axis has no such direction
        // and normalising it would give NaN, so it falls back to the centre.
        Func<Vector3, Vector3> ringCentre = p =>
        {
            var along = Vector3.Dot(p - c, up);
            var flat = p - c - up * along;
            return flat.LengthSquared() < 1e-12f ? c : c + Vector3.Normalize(flat) * 0.4f;
        };
        Func<Vector3, Vector3> axisPoint(Vector3 a, Vector3 z) => p =>
        {
            // Projects the point onto the segment from a to z. The clamp keeps the result between
            // the ends, so points on a capsule's round caps are measured from the cap's centre.
            var w = Vector3.Normalize(z - a);
            return a + w * Math.Clamp(Vector3.Dot(p - a, w), 0, (z - a).Length());
        };
        switch (solid)
        {
            case "ellipsoid": b.Ellipsoid(c, new Vector3(0.5f, 0.3f, 0.2f), Paint, turn, 20, 14); return (b, centre);
            case "band": b.Ellipsoid(c, new Vector3(0.5f, 0.3f, 0.2f), Paint, turn, 20, 10, -MathF.PI / 2, 0.4f); return (b, centre);
            case "capsule": b.Capsule(c, c + up, 0.2f, 0.1f, Paint); return (b, axisPoint(c, c + up));
            // "up" has length 1, so this is a point on the axis a quarter of the way from base to
            // tip, where the cone is still wide.
            case "cone": b.Cone(c, c + up, 0.3f, Paint, 18, 0.02f); return (b, _ => c + up * 0.25f);
            case "torus by axis": b.Torus(c, up, 0.4f, 0.1f, Paint); return (b, ringCentre);
            case "torus by turn": b.Torus(c, turn, 0.4f, 0.1f, Paint); return (b, ringCentre);
            case "square ring":
                // Four segments: the centre line is the square through four points of the circle.
                b.Torus(c, turn, 0.4f, 0.05f, Paint, 4, 8);
                // Corners at 0, 90, 180 and 270 degrees on the 0.4 circle in the turned X-Z plane.
                // With so few segments a circle would lie outside the tube between corners, so the
                // distance is taken to the square's sides.
                var corners = Enumerable.Range(0, 4).Select(k => c + 0.4f * (Vector3.Transform(Vector3.UnitX, turn) * MathF.Cos(k * MathF.PI / 2) + Vector3.Transform(Vector3.UnitZ, turn) * MathF.Sin(k * MathF.PI / 2))).ToArray();
                return (b, p => Enumerable.Range(0, 4).Select(k => axisPoint(corners[k], corners[(k + 1) % 4])(p)).MinBy(q => Vector3.DistanceSquared(p, q)));
            case "solid": b.Solid(c, c + up, [0.3f, 0.25f, 0.1f, 0.01f], Paint); return (b, _ => c + up * 0.3f);
            case "lathe":
                // Nine points of a half circle of radius 0.3, from (0, -0.3) through (0.3, 0) at i
                // = 4 to (0, 0.3). Spun round the axis this is a ball, so its centre serves as the
                // inside point.
                var profile = Enumerable.Range(0, 9).Select(i => { float a = -MathF.PI / 2 + MathF.PI * i / 8; return new Vector2(MathF.Cos(a) * 0.3f, MathF.Sin(a) * 0.3f); }).ToList();
                b.Lathe(profile, Matrix4x4.CreateTranslation(c), Paint, 16, c); return (b, centre);
            case "slab":
                // System.Numerics applies the left matrix first: the outline is turned about its
                // own origin and then moved to c. The other order would swing it away from c.
                b.Slab([new(-0.2f, -0.1f), new(0.2f, -0.1f), new(0.25f, 0.1f), new(-0.15f, 0.15f)], 0.05f, Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation(c), Paint);
                return (b, centre);
            case "box": b.Box(c, new Vector3(0.4f, 0.2f, 0.6f), Paint); return (b, centre);
            // A flat quad has no inside, so a point one unit behind it is used. The check then
            // means that it faces +Z.
            case "quad": b.Quad(new Vector2(2, 1), Paint); return (b, p => p - Vector3.UnitZ);
            default:
                // The height is 1 - 0.2(x² + y²), whose upward normal is (0.4x, 0.4y, 1) before
                // normalising. The inside point lies straight below at z = 0.
                b.Disc((x, y) => (new Vector3(x, y, 1 - 0.2f * (x * x + y * y)), Vector3.Normalize(new Vector3(0.4f * x, 0.4f * y, 1))), (x, y) => new Vector2(x, y), Paint);
                return (b, p => new Vector3(p.X, p.Y, 0));
        }
    }

    [Theory]
    [MemberData(nameof(Solids))]
    public void Every_solid_faces_outward_with_normals_that_agree_with_its_faces(string solid)
    {
        var (b, inside) = Build(solid);
        var m = b.Build(solid);

        Assert.NotEmpty(m.triangles);
        // Normals, uvs and colours are read with the vertex index, so their lengths must match the
        // vertex count.
        Assert.All(new[] { m.normals.Length, m.uv.Length, m.colors!.Length }, n => Assert.Equal(m.vertices.Length, n));
        Assert.All(m.colors, c => Assert.Equal(Paint, c));
        for (int i = 0; i < m.triangles.Length; i += 3)
        {
            int a = m.triangles[i], bb = m.triangles[i + 1], c = m.triangles[i + 2];
            // The cross product's direction follows the order of the three corners, so a positive
            // dot product with the way out from the inside point proves the winding. A triangle
            // without area gives zero and fails too.
            var face = Vector3.Cross(m.vertices[bb] - m.vertices[a], m.vertices[c] - m.vertices[a]);
            var centroid = (m.vertices[a] + m.vertices[bb] + m.vertices[c]) / 3;
            Assert.True(Vector3.Dot(face, centroid - inside(centroid)) > 0, $"{solid}: triangle {i / 3} faces inward");
            foreach (var v in new[] { a, bb, c })
                Assert.True(Vector3.Dot(m.normals[v], face) > 0, $"{solid}: vertex {v}'s normal points away from its face");
        }
        Assert.All(m.normals, n => Assert.InRange(n.Length(), 0.99f, 1.01f));
    }

    /// <summary>
    /// A ring has segments × sides × 2 triangles: 24 × 10 × 2 = 480. At a share of 0.1 both counts
    /// stop at the floor, 6 × 6 × 2 = 72. In the last row 4 stays and 8 becomes 6, giving 48.
    /// </summary>
    [Theory]
    [InlineData(1f, 24, 10, 480)]
    [InlineData(0.5f, 24, 10, 144)]   // 12 × 6: the share halves both, but never below six
    [InlineData(0.1f, 24, 10, 72)]
    [InlineData(0.5f, 4, 8, 48)]      // fewer than six asked stays as asked: a square frame keeps four sides
    public void The_curve_share_scales_segments_but_keeps_a_floor(float share, int segments, int sides, int expectedTriangles)
    {
        var m = new MeshBuilder(curveShare: share).Torus(Vector3.Zero, Vector3.UnitY, 0.4f, 0.1f, Paint, segments, sides).Build("ring");
        Assert.Equal(expectedTriangles, m.triangles.Length / 3);
    }

    [Fact]
    public void Normals_worked_out_from_faces_touch_no_other_solid_and_survive_being_appended()
    {
        // The ball is centred on the cone's tip, so the two overlap in space. Built together, they
        // must still get the normals each gets when built alone.
        var tip = new Vector3(0, 1, 0);
        var ball = new MeshBuilder().Sphere(tip, 0.2f, Paint).Build("ball");
        var cone = new MeshBuilder().Solid(Vector3.Zero, tip, [0.3f, 0.1f], Paint).Build("cone");
        var part = new MeshBuilder().Sphere(tip, 0.2f, Paint).Solid(Vector3.Zero, tip, [0.3f, 0.1f], Paint);
        var offset = new Vector3(2, 0, -1);
        var joined = new MeshBuilder().Box(Vector3.Zero, Vector3.One, Paint).Append(part, offset).Build("joined");

        // Six box faces with four corners each make 24 vertices, and two triangles per face make
        // the 36 indices skipped below.
        int first = 24; // the box's own vertices come first
        Assert.Equal(ball.normals.Concat(cone.normals), joined.normals.Skip(first));
        Assert.Equal(ball.vertices.Concat(cone.vertices).Select(v => v + offset), joined.vertices.Skip(first));
        // Cone indices are shifted twice: past the ball's vertices within the part, then past the
        // box's when the part is appended.
        Assert.Equal(ball.triangles.Concat(cone.triangles.Select(t => t + ball.vertices.Length)).Select(t => t + first), joined.triangles.Skip(36));
    }
}
