/*
 * Draws the engine's meshes into plain arrays on the CPU, so that a test can ask what a camera
 * sees. Render clears the arrays, projects the vertices of each visible mesh and fills its
 * front-facing triangles pixel by pixel, keeping the nearest surface. Each pixel that wins the
 * depth test gets a shaded colour, a depth and the renderer that drew it. CountOwnedBy and SavePng
 * read the result, so they follow a call to Render.
 */
using System.Numerics;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using SkiaSharp;

namespace FrostMasks.App.Tests.Stage;

/// <summary>
/// A small z-buffered rasteriser for the engine's mesh renderers, so tests can see what a camera
/// would show (which surface is in front, where the face lands) without a window.
/// </summary>
public sealed class SoftwareRasterizer
{
    /// <summary>
    /// The three arrays share one index, y * width + x, with row 0 at the top.
    /// </summary>
    public readonly int width, height;
    public readonly Color[] colour;
    public readonly float[] depth;
    /// <summary>The renderer that drew each pixel last.</summary>
    public readonly Renderer?[] owner;

    public SoftwareRasterizer(int width, int height)
    {
        this.width = width; this.height = height;
        colour = new Color[width * height];
        depth = new float[width * height];
        owner = new Renderer?[width * height];
    }

    public void Render(GameEngine engine, Camera camera)
    {
        Array.Fill(colour, camera.backgroundColor);
        Array.Fill(depth, float.PositiveInfinity);
        Array.Fill(owner, null);
        var p = camera.transform.position;
        var view = Matrix4x4.CreateLookAt(p, p + camera.transform.forward, camera.transform.up);
        // System.Numerics multiplies row vectors from the left, so the view comes before the
        // projection; swapping them would break every position.
        var viewProj = view * camera.ProjectionMatrix((float)width / height);
        var light = Vector3.Normalize(new Vector3(-0.4f, 0.8f, -0.6f));
        foreach (var mr in engine.FindObjectsOfType<MeshRenderer>())
        {
            if (!mr.visible || mr.mesh == null || !camera.Draws(mr.gameObject.layer)) continue;
            var mesh = mr.mesh;
            var world = mr.transform.localToWorldMatrix;
            var tex = mr.material?.mainTexture as Texture2D;
            var tint = mr.material?.color ?? Color.white;
            int n = mesh.vertices.Length;
            var screen = new Vector4[n];
            var normals = new Vector3[n];
            for (int i = 0; i < n; i++)
            {
                var w = Vector3.Transform(mesh.vertices[i], world);
                screen[i] = Vector4.Transform(new Vector4(w, 1), viewProj);
                // TransformNormal leaves out the translation and Normalize takes away the scale. A
                // vertex without a normal uses the mesh's own up direction.
                normals[i] = Vector3.Normalize(Vector3.TransformNormal(mesh.normals.Length > i ? mesh.normals[i] : Vector3.UnitY, world));
            }
            for (int t = 0; t + 2 < mesh.triangles.Length; t += 3)
            {
                int a = mesh.triangles[t], b = mesh.triangles[t + 1], c = mesh.triangles[t + 2];
                // W is the distance in front of the camera. Dividing by zero or a negative value
                // would give meaningless pixels, so a triangle with even one corner this close is
                // dropped whole, not clipped.
                if (screen[a].W <= 0.01f || screen[b].W <= 0.01f || screen[c].W <= 0.01f) continue;
                var sa = ToPixels(screen[a]); var sb = ToPixels(screen[b]); var sc = ToPixels(screen[c]);
                float area = Edge(sa, sb, sc);
                // Counter-clockwise in view (y up) is front-facing; with y flipped to rows it turns negative.
                if (area >= 0) continue;
                // The box is cut to the image, which keeps the index in range. A triangle wholly
                // outside gives an empty loop.
                int minX = Math.Max(0, (int)MathF.Floor(MathF.Min(sa.X, MathF.Min(sb.X, sc.X))));
                int maxX = Math.Min(width - 1, (int)MathF.Ceiling(MathF.Max(sa.X, MathF.Max(sb.X, sc.X))));
                int minY = Math.Max(0, (int)MathF.Floor(MathF.Min(sa.Y, MathF.Min(sb.Y, sc.Y))));
                int maxY = Math.Min(height - 1, (int)MathF.Ceiling(MathF.Max(sa.Y, MathF.Max(sb.Y, sc.Y))));
                for (int y = minY; y <= maxY; y++)
                    for (int x = minX; x <= maxX; x++)
                    {
                        var pt = new Vector2(x + 0.5f, y + 0.5f);
                        // Each weight belongs to the corner opposite its edge, and the three add
                        // up to 1. Dividing by the negative area makes them positive inside. For
                        // corners (0,0), (0,4), (4,0) the area is -16, and the centre of pixel 0,0
                        // gets 0.75, 0.125 and 0.125.
                        float w0 = Edge(sb, sc, pt) / area, w1 = Edge(sc, sa, pt) / area, w2 = Edge(sa, sb, pt) / area;
                        if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                        float z = w0 * sa.Z + w1 * sb.Z + w2 * sc.Z;
                        int idx = y * width + x;
                        // On equal depth the surface drawn first stays.
                        if (z >= depth[idx]) continue;
                        depth[idx] = z;
                        var nrm = Vector3.Normalize(normals[a] * w0 + normals[b] * w1 + normals[c] * w2);
                        var baseColour = tint;
                        if (mesh.colors != null) baseColour = baseColour * Mix(mesh.colors[a], mesh.colors[b], mesh.colors[c], w0, w1, w2);
                        if (tex != null)
                        {
                            var uv = mesh.uv[a] * w0 + mesh.uv[b] * w1 + mesh.uv[c] * w2;
                            baseColour = baseColour * tex.GetPixelBilinear(uv.X, uv.Y);
                        }
                        // Lit surfaces range from 0.45 facing away to 1.1 facing the light, which
                        // is why the channels are capped at 1 below. A missing material counts as
                        // lit.
                        float lit = mr.material?.isLit == false ? 1f : 0.45f + 0.65f * MathF.Max(0, Vector3.Dot(nrm, light));
                        colour[idx] = new Color(MathF.Min(1, baseColour.r * lit), MathF.Min(1, baseColour.g * lit), MathF.Min(1, baseColour.b * lit));
                        owner[idx] = mr;
                    }
            }
        }
    }

    /// <summary>
    /// Maps -1..1 to the image and flips y, so y = 1 lands on row 0. The middle of a 540 by 960
    /// image is (270, 480). Z stays as it is for the depth test.
    /// </summary>
    private Vector3 ToPixels(Vector4 clip)
    {
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        return new Vector3((ndc.X * 0.5f + 0.5f) * width, (1 - (ndc.Y * 0.5f + 0.5f)) * height, ndc.Z);
    }

    /// <summary>
    /// Twice the signed area of the triangle; the sign tells on which side of the line from a to b
    /// the point c lies.
    /// </summary>
    private static float Edge(Vector3 a, Vector3 b, Vector3 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
    private static float Edge(Vector3 a, Vector3 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    private static Color Mix(Color a, Color b, Color c, float w0, float w1, float w2) =>
        new(a.r * w0 + b.r * w1 + c.r * w2, a.g * w0 + b.g * w1 + c.g * w2, a.b * w0 + b.b * w1 + c.b * w2, 1);

    /// <summary>
    /// Counts what is left in view, since a nearer surface replaces the owner of the pixels it
    /// covers.
    /// </summary>
    public int CountOwnedBy(Renderer r) => owner.Count(o => o == r);

    public void SavePng(string path)
    {
        using var bmp = new SKBitmap(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var c = colour[y * width + x].ToColor32();
                bmp.SetPixel(x, y, new SKColor(c.r, c.g, c.b, 255));
            }
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 90);
        File.WriteAllBytes(path, data.ToArray());
    }
}
