using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using EngineMesh = FrostMasks.Engine.Mesh;

namespace FrostMasks.Desktop.Rendering;

/// <summary>Uploads engine meshes to the GPU once per version. Meshes beyond 16-bit indices are drawn unindexed.</summary>
public sealed unsafe class GpuMeshes : IDisposable
{
    private sealed class Entry { public Mesh mesh; public int version = int.MinValue; public bool uploaded; public bool opaque; }

    private readonly ConditionalWeakTable<EngineMesh, Entry> meshes = new();
    private readonly List<Entry> all = new();

    public Mesh Get(EngineMesh m)
    {
        if (!meshes.TryGetValue(m, out var e))
        {
            e = new Entry();
            meshes.Add(m, e);
            all.Add(e);
        }
        if (e.version != m.version || !e.uploaded)
        {
            if (e.uploaded) Raylib.UnloadMesh(e.mesh);
            e.mesh = Build(m);
            Raylib.UploadMesh(ref e.mesh, false);
            e.uploaded = true;
            e.version = m.version;
            e.opaque = m.colors == null || m.colors.All(c => c.a >= 1f);
        }
        return e.mesh;
    }

    /// <summary>Whether every vertex colour of the mesh, as last uploaded by <see cref="Get"/>, has full alpha.</summary>
    public bool IsOpaque(EngineMesh m) => meshes.TryGetValue(m, out var e) && e.opaque;

    private static Mesh Build(EngineMesh m)
    {
        bool indexed = m.vertices.Length <= 65535;
        int vcount = indexed ? m.vertices.Length : m.triangles.Length;
        var mesh = new Mesh(vcount, m.triangles.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        if (indexed) mesh.AllocIndices();
        var v = mesh.VerticesAs<Vector3>();
        var n = mesh.NormalsAs<Vector3>();
        var uv = mesh.TexCoordsAs<Vector2>();
        var col = mesh.ColorsAs<Color>();
        for (int i = 0; i < vcount; i++)
        {
            int src = indexed ? i : m.triangles[i];
            v[i] = m.vertices[src];
            n[i] = src < m.normals.Length ? m.normals[src] : Vector3.UnitY;
            uv[i] = src < m.uv.Length ? m.uv[src] : Vector2.Zero;
            var c = m.colors != null && src < m.colors.Length ? m.colors[src] : FrostMasks.Engine.Color.white;
            col[i] = new Color((byte)Math.Clamp(c.r * 255, 0, 255), (byte)Math.Clamp(c.g * 255, 0, 255), (byte)Math.Clamp(c.b * 255, 0, 255), (byte)Math.Clamp(c.a * 255, 0, 255));
        }
        if (indexed)
        {
            var idx = mesh.IndicesAs<ushort>();
            for (int i = 0; i < m.triangles.Length; i++) idx[i] = (ushort)m.triangles[i];
        }
        return mesh;
    }

    public void Dispose()
    {
        foreach (var e in all) if (e.uploaded) Raylib.UnloadMesh(e.mesh);
        all.Clear();
    }
}
