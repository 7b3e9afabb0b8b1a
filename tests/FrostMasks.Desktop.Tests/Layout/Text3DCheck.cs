using System.Numerics;
using FrostMasks.Desktop.Rendering;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;

namespace FrostMasks.Desktop.Tests.Layout;

/// <summary>
/// The 3D side of the layout check: each text drawn in the world (the stage's greeting, the characters'
/// names) is projected as the renderer sizes it, and any mesh point that lands inside its box nearer to the
/// camera than the text is a part of the scene drawn over it (a hat, antlers, a raised arm).
/// </summary>
public static class Text3DCheck
{
    private static readonly ThreadLocal<TextRasterizer> Text = new(() => new TextRasterizer());

    /// <summary>Pixels of the text's box edge that a point may fall inside before it counts as over the text:
    /// the picture's padding round the letters.</summary>
    private const float Margin = 6f;

    public static List<string> Findings(GameEngine e)
    {
        var findings = new List<string>();
        var cam = Camera.FindMain(e);
        if (cam == null) return findings;
        var meshes = e.FindObjectsOfType<MeshRenderer>().Where(m => m.enabled && m.gameObject.activeInHierarchy && m.mesh != null).ToList();
        foreach (var tm in e.FindObjectsOfType<TextMesh3D>())
        {
            if (!tm.enabled || !tm.gameObject.activeInHierarchy || string.IsNullOrWhiteSpace(tm.text) || tm.color.a < 0.05f) continue;
            var (w, h) = Text3DLayout.PictureSize(Text.Value!, tm);
            var (ww, wh) = Text3DLayout.WorldSize(tm, w, h);
            var world = tm.transform.localToWorldMatrix;
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue, depth = float.MaxValue;
            foreach (var (cx, cy) in new[] { (-0.5f, -0.5f), (0.5f, -0.5f), (0.5f, 0.5f), (-0.5f, 0.5f) })
            {
                var p = cam.WorldToScreenPoint(Vector3.Transform(new Vector3(cx * ww, cy * wh, 0), world));
                x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X); y0 = MathF.Min(y0, p.Y); y1 = MathF.Max(y1, p.Y);
                depth = MathF.Min(depth, p.Z);
            }
            if (depth <= cam.nearClipPlane) continue;
            x0 += Margin; y0 += Margin; x1 -= Margin; y1 -= Margin;
            foreach (var m in meshes)
            {
                if (m.gameObject == tm.gameObject) continue;
                var mw = m.transform.localToWorldMatrix;
                int over = 0;
                foreach (var v in m.mesh!.vertices)
                {
                    var p = cam.WorldToScreenPoint(Vector3.Transform(v, mw));
                    if (p.Z > cam.nearClipPlane && p.Z < depth - 0.01f && p.X > x0 && p.X < x1 && p.Y > y0 && p.Y < y1) over++;
                }
                if (over > 0)
                    findings.Add($"3D text {LayoutCheck.Path(tm.transform)} \"{Short(tm.text)}\" is covered by {LayoutCheck.Path(m.transform)} ({over} points)");
            }
        }
        return findings;
    }

    private static string Short(string s) => s.Length <= 28 ? s.Replace("\n", " ") : s[..27].Replace("\n", " ") + "…";
}
