/*
 * Builds a separate four-vertex mesh on each call, with uv running from (0, 0) at bottom left to
 * (1, 1) at top right.
 */
using System.Numerics;
using FrostMasks.Engine;

namespace FrostMasks.App.face;

/// <summary>A unit quad on the local XY plane, centred, facing +Z.</summary>
public static class QuadMesh
{
    public static Mesh Create()
    {
        // Both triangles wind clockwise seen from +Z; vertices, normals and uv share one index
        // order.
        var m = new Mesh
        {
            name = "Quad",
            vertices = new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, -0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(-0.5f, 0.5f, 0) },
            normals = new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ },
            uv = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) },
            triangles = new[] { 0, 2, 1, 0, 3, 2 },
        };
        m.MarkChanged();
        return m;
    }
}
