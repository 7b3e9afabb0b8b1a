using System.Numerics;

namespace FrostMasks.Engine;

/// <summary>
/// Single solids centred on the origin, built by <see cref="MeshBuilder"/>, in white so a material's
/// colour shows as it is. Front faces wind counter-clockwise seen from outside; UV (0,0) is the
/// bottom-left of the texture.
/// </summary>
public static class Primitives
{
    public static Mesh Sphere(float radius = 0.5f, int segments = 32, int rings = 20) => Ellipsoid(new Vector3(radius), segments, rings);

    /// <summary>A UV sphere stretched to the given radii.</summary>
    public static Mesh Ellipsoid(Vector3 radii, int segments = 32, int rings = 20) =>
        new MeshBuilder().Ellipsoid(Vector3.Zero, radii, Color.white, null, segments, rings).Build("sphere");

    public static Mesh Box(Vector3 size) => new MeshBuilder().Box(Vector3.Zero, size, Color.white).Build("box");

    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int segments = 32) =>
        new MeshBuilder().Solid(new Vector3(0, -height / 2, 0), new Vector3(0, height / 2, 0), [radius, radius], Color.white, segments).Build("cylinder");

    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 32) =>
        new MeshBuilder().Cone(Vector3.Zero, new Vector3(0, height, 0), radius, Color.white, segments, tipRadius: 0.0001f).Build("cone");

    /// <summary>A ring lying around the Y axis.</summary>
    public static Mesh Torus(float major = 0.5f, float minor = 0.15f, int segments = 40, int sides = 16) =>
        new MeshBuilder().Torus(Vector3.Zero, Vector3.UnitY, major, minor, Color.white, segments, sides).Build("torus");

    /// <summary>A flat quad on XY facing +Z.</summary>
    public static Mesh Quad(float width = 1f, float height = 1f) => new MeshBuilder().Quad(new Vector2(width, height), Color.white).Build("quad");

    /// <summary>Gives every vertex one colour, so one material can serve many parts.</summary>
    public static Mesh Tinted(this Mesh m, Color c)
    {
        m.colors = Enumerable.Repeat(c, m.vertices.Length).ToArray();
        m.MarkChanged();
        return m;
    }
}
