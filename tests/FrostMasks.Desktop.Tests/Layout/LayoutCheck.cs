using System.Numerics;
using FrostMasks.Desktop.Rendering;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.UI;
using Image = FrostMasks.Engine.UI.Image;

namespace FrostMasks.Desktop.Tests.Layout;

/// <summary>
/// Looks at what a screen draws, as the renderer would, and says what a user would see wrong:
/// a text or control covered by something drawn after it, a control floating over a modal it does
/// not belong to, a text larger than its box (or shrunk past reading), a control cut off by the
/// window's edge. Whatever a full-window shade covers is hidden behind its modal and not looked at.
/// </summary>
public static class LayoutCheck
{
    // The rasterizer keeps caches for one thread (the window's); layout checks run from parallel tests.
    private static readonly ThreadLocal<TextRasterizer> Text = new(() => new TextRasterizer());

    /// <summary>Pixels two things may touch by before they count as drawn over each other.</summary>
    private const float Touch = 4f;

    private sealed record Item(Graphic graphic, Rect rect, string name, bool isContent, int order)
    {
        public Canvas? canvas { get; init; }
    }

    /// <summary>Canvases from here up hold full-screen ad pages, which nothing of another canvas may cover.</summary>
    private const int FullScreenPageOrder = FrostMasks.App.ads.presentation.HouseAdLayout.SortingOrder;

    public static List<string> Findings(GameEngine e)
    {
        int w = e.Device.ScreenWidth, h = e.Device.ScreenHeight;
        var screen = new Rect(0, 0, w, h);
        var items = new List<Item>();
        var findings = new List<string>();
        int order = 0;
        foreach (var canvas in e.ActiveCanvases())
            foreach (var g in Drawn(canvas.transform))
            {
                var item = Describe(g, canvas.scaleFactor, findings, order++);
                if (item != null) items.Add(item with { canvas = canvas });
            }

        // The last thing that covers the whole window starts what is visible: a screen's backdrop or a modal's shade.
        int start = items.FindLastIndex(i => i.graphic is Image or RawImage && Covers(i.rect, screen) && i.graphic.drawColor.a > 0.3f);
        var shade = start >= 0 ? items[start] : null;
        bool modal = shade != null && shade.graphic.drawColor.a < 0.995f && !(shade.graphic is RawImage);
        var visible = start >= 0 ? items.Skip(start + 1).ToList() : items;
        // A shade holds its dialog, or is the backdrop of an overlay whose controls are its siblings.
        var modalRoot = shade == null ? null : shade.graphic.transform.childCount > 0 ? shade.graphic.transform : shade.graphic.transform.Parent ?? shade.graphic.transform;
        // A full-screen ad page is all there is while it shows: a banner or a control of another layer drawn
        // after it sits over the page.
        if (shade is { canvas.sortingOrder: >= FullScreenPageOrder } && !modal)
            foreach (var a in visible.Where(i => i.canvas != shade.canvas))
                findings.Add($"{a.name} is drawn over the full-screen page {Path(shade.graphic.transform)}");

        foreach (var a in visible.Where(i => i.isContent))
        {
            if (!Inside(a.rect, screen)) findings.Add($"{a.name} is cut off by the window's edge ({Show(a.rect)} in {w}x{h})");
            // Scroll views clip rows at their top and bottom as they scroll; a column cut at the side is lost.
            var whole = a.graphic.rectTransform.screenRect;
            if (a.graphic is not FrostMasks.Engine.UI.Text && (a.rect.width < whole.width - 2))
                findings.Add($"{a.name} is cut off at the side of its scroll view ({a.rect.width:0} of {whole.width:0} px shown)");
            if (modal && !IsUnder(a.graphic.transform, modalRoot!))
                findings.Add($"{a.name} floats over the modal {Path(modalRoot!)}");
            foreach (var b in visible)
            {
                if (b.order <= a.order || IsUnder(b.graphic.transform, a.graphic.transform) || IsUnder(a.graphic.transform, b.graphic.transform)) continue;
                if (b.graphic is Text && !b.isContent) continue;
                var overlap = Intersect(a.rect, b.rect);
                if (overlap.width > Touch && overlap.height > Touch)
                    findings.Add($"{a.name} is covered by {b.name} ({Show(overlap)})");
            }
        }
        return findings;
    }

    private static IEnumerable<Graphic> Drawn(Transform t)
    {
        if (!t.gameObject.activeInHierarchy) yield break;
        foreach (var g in t.gameObject.GetComponents<Graphic>()) if (g.enabled) yield return g;
        foreach (var c in t.Children.ToArray())
            foreach (var g in Drawn(c)) yield return g;
    }

    /// <summary>What of a graphic's box its masks (scroll views) let through; null when nothing shows.</summary>
    private static Rect? Clipped(Graphic g)
    {
        var rect = g.rectTransform.screenRect;
        for (var p = g.transform.Parent; p != null; p = p.Parent)
            if (p.gameObject.GetComponent<RectMask>() is { enabled: true } && p is RectTransform mask)
            {
                rect = Intersect(rect, mask.screenRect);
                if (rect.width <= 0 || rect.height <= 0) return null;
            }
        return rect;
    }

    private static Item? Describe(Graphic g, float scale, List<string> findings, int order)
    {
        if (Clipped(g) is not { } clipped) return null;
        var rect = clipped;
        var name = Path(g.transform);
        switch (g)
        {
            case FrostMasks.Engine.UI.Text label:
            {
                var s = UiRenderer.Shown(label);
                if (string.IsNullOrWhiteSpace(s) || label.drawColor.a < 0.05f) return null;
                int bw = Math.Max(1, (int)MathF.Ceiling(rect.width)), bh = Math.Max(1, (int)MathF.Ceiling(rect.height));
                var style = UiRenderer.StyleOf(label, scale, label.drawColor);
                var (size, tw, th) = Text.Value!.Fit(s, bw, bh, style, label.bestFit);
                if (tw > bw + 2 || th > bh + 2)
                    findings.Add($"{name} \"{Short(s)}\" runs outside its box ({tw:0}x{th:0} in {bw}x{bh})");
                else if (label.bestFit && size < Math.Min(9f, style.size))
                    findings.Add($"{name} \"{Short(s)}\" is shrunk to {size:0.#} px to fit");
                // The text's ink, not its whole box, is what can be covered or cover.
                int col = (int)label.alignment % 3, row = (int)label.alignment / 3;
                tw = Math.Min(tw, rect.width); th = Math.Min(th, rect.height);
                float x = col switch { 0 => rect.x, 1 => rect.x + (rect.width - tw) / 2, _ => rect.xMax - tw };
                float y = row switch { 0 => rect.yMax - th, 1 => rect.y + (rect.height - th) / 2, _ => rect.y };
                return new Item(g, new Rect(x, y, tw, th), $"{name} \"{Short(s)}\"", true, order);
            }
            case Image img:
            {
                bool control = g.GetComponent<Selectable>() != null;
                if (!control && (img.drawColor.a < 0.05f || rect.width < 1 || rect.height < 1)) return null;
                return new Item(g, rect, name, control, order);
            }
            case RawImage raw when raw.texture != null && raw.drawColor.a > 0.05f:
                return new Item(g, rect, name, false, order);
            default:
                return null;
        }
    }

    private static bool IsUnder(Transform t, Transform root)
    {
        for (var p = t; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }

    /// <summary>An object's place in its screen, for reading the findings: Canvas/Card/Button.</summary>
    public static string Path(Transform t)
    {
        var names = new List<string>();
        for (var p = t; p != null && names.Count < 4; p = p.Parent) names.Add(p.gameObject.name);
        names.Reverse();
        return string.Join("/", names);
    }

    private static string Short(string s) => s.Length <= 28 ? s.Replace("\n", " ") : s[..27].Replace("\n", " ") + "…";
    private static string Show(Rect r) => $"{r.width:0}x{r.height:0} at {r.x:0},{r.y:0}";
    private static bool Covers(Rect a, Rect screen) => a.xMin <= screen.xMin + 2 && a.yMin <= screen.yMin + 2 && a.xMax >= screen.xMax - 2 && a.yMax >= screen.yMax - 2;
    private static bool Inside(Rect a, Rect screen) => a.xMin >= screen.xMin - 2 && a.yMin >= screen.yMin - 2 && a.xMax <= screen.xMax + 2 && a.yMax <= screen.yMax + 2;

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin), x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return x1 > x0 && y1 > y0 ? Rect.MinMax(x0, y0, x1, y1) : new Rect(0, 0, 0, 0);
    }
}
