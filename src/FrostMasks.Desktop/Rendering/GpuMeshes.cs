/*
 * Turns engine meshes into raylib meshes: Get compares version numbers, then reuses, rewrites or
 * rebuilds the cached one. Build allocates CPU arrays that stay with the mesh after upload, and
 * Fill writes them for both a first upload and a rewrite. IsOpaque reads a flag that only Get
 * refreshes, so call Get first when a mesh has changed.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using EngineMesh = FrostMasks.Engine.Mesh;

namespace FrostMasks.Desktop.Rendering;

/// <summary>
/// Uploads engine meshes to the GPU once per version; a change of vertex values only (a face that sings)
/// rewrites the existing buffers in place. Meshes beyond 16-bit indices are drawn unindexed.
/// </summary>
public sealed unsafe class GpuMeshes : IDisposable
{
    private sealed class Entry { public Mesh mesh; public int version = int.MinValue; public int shapeVersion = int.MinValue; public bool uploaded; public bool opaque; }

    private readonly ConditionalWeakTable<EngineMesh, Entry> meshes = new();
    /// <summary>
    /// The table's keys are weak and may be collected; this list keeps the entries reachable so
    /// Dispose can unload them.
    /// </summary>
    private readonly List<Entry> all = new();

    public Mesh Get(EngineMesh m)
    {
        if (!meshes.TryGetValue(m, out var e))
        {
            e = new Entry();
            meshes.Add(m, e);
            all.Add(e);
        }
        // The vertex count must match too: an unindexed mesh has one vertex per triangle corner,
        // so it usually fails this test and is rebuilt.
        if (e.uploaded && e.version != m.version && e.shapeVersion == m.shapeVersion && e.mesh.VertexCount == m.vertices.Length)
        {
            Rewrite(e.mesh, m);
            e.version = m.version;
            // No colours counts as opaque because Fill then writes white.
            e.opaque = m.colors == null || m.colors.All(c => c.a >= 1f);
        }
        else if (e.version != m.version || !e.uploaded)
        {
            // Frees the old buffers and arrays before the struct that holds their handles is
            // overwritten.
            if (e.uploaded) Raylib.UnloadMesh(e.mesh);
            e.mesh = Build(m);
            Raylib.UploadMesh(ref e.mesh, false);
            e.uploaded = true;
            e.version = m.version;
            e.shapeVersion = m.shapeVersion;
            e.opaque = m.colors == null || m.colors.All(c => c.a >= 1f);
        }
        return e.mesh;
    }

    // Buffer numbers as raylib's UploadMesh lays them out: positions, UVs, normals, colours.
    private const int PositionBuffer = 0, UvBuffer = 1, NormalBuffer = 2, ColourBuffer = 3;

    private static void Rewrite(Mesh gpu, EngineMesh m)
    {
        // Indices are not sent again, so this is valid only while shapeVersion is unchanged.
        Fill(gpu, m);
        int n = gpu.VertexCount;
        Raylib.UpdateMeshBuffer(gpu, PositionBuffer, gpu.Vertices, n * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(gpu, UvBuffer, gpu.TexCoords, n * 2 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(gpu, NormalBuffer, gpu.Normals, n * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(gpu, ColourBuffer, gpu.Colors, n * 4, 0);
    }

    /// <summary>Whether every vertex colour of the mesh, as last uploaded by <see cref="Get"/>, has full alpha.</summary>
    public bool IsOpaque(EngineMesh m) => meshes.TryGetValue(m, out var e) && e.opaque;

    private static Mesh Build(EngineMesh m)
    {
        bool indexed = m.vertices.Length <= 65535;
        // Unindexed, 70000 vertices with 300000 triangle indices become 300000 vertices, one per
        // corner.
        int vcount = indexed ? m.vertices.Length : m.triangles.Length;
        var mesh = new Mesh(vcount, m.triangles.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        if (indexed) mesh.AllocIndices();
        Fill(mesh, m);
        if (indexed)
        {
            var idx = mesh.IndicesAs<ushort>();
            for (int i = 0; i < m.triangles.Length; i++) idx[i] = (ushort)m.triangles[i];
        }
        return mesh;
    }

    private static void Fill(Mesh mesh, EngineMesh m)
    {
        bool indexed = mesh.Indices != null;
        var v = mesh.VerticesAs<Vector3>();
        var n = mesh.NormalsAs<Vector3>();
        var uv = mesh.TexCoordsAs<Vector2>();
        var col = mesh.ColorsAs<Color>();
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            int src = indexed ? i : m.triangles[i];
            v[i] = m.vertices[src];
            // Arrays shorter than the vertices are allowed: missing normals point up, missing UVs
            // are zero and missing colours are white.
            n[i] = src < m.normals.Length ? m.normals[src] : Vector3.UnitY;
            uv[i] = src < m.uv.Length ? m.uv[src] : Vector2.Zero;
            var c = m.colors != null && src < m.colors.Length ? m.colors[src] : FrostMasks.Engine.Color.white;
            // The cast drops the fraction, so 0.5 gives 127; clamping first keeps values above 1
            // at 255.
            col[i] = new Color((byte)Math.Clamp(c.r * 255, 0, 255), (byte)Math.Clamp(c.g * 255, 0, 255), (byte)Math.Clamp(c.b * 255, 0, 255), (byte)Math.Clamp(c.a * 255, 0, 255));
        }
    }

    public void Dispose()
    {
        foreach (var e in all) if (e.uploaded) Raylib.UnloadMesh(e.mesh);
        all.Clear();
    }
}
