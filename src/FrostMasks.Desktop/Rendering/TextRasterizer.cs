/*
 * Turns a string into pixels in stages. Layout cuts it into paragraphs and tokens, Runs splits
 * each token by face and measures it with HarfBuzz, and FitLines repeats the layout at smaller
 * sizes until the block fits. Paint and Fit both go through FitLines, so a measured block matches
 * the painted one. The faces are picked once in the constructor, while fallback faces, shapers and
 * colour flags are cached on the instance as new characters and faces turn up.
 */
using FrostMasks.Engine;
using System.Globalization;
using System.Text;
using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace FrostMasks.Desktop.Rendering;

/// <summary>
/// Lays out and paints text with SkiaSharp, shaped by HarfBuzz so joined scripts (Arabic,
/// Devanagari, Thai) and emoji sequences come out as their fonts mean them. Each grapheme gets a
/// font that has its glyphs (the UI font first, the colour emoji font for emoji, then whatever
/// fontconfig offers); graphemes no font has are dropped. Right-to-left runs are put in visual
/// order per line.
/// </summary>
public sealed class TextRasterizer
{
    private readonly SKTypeface regular;
    private readonly SKTypeface bold;
    private readonly SKTypeface? emoji;
    /// <summary>
    /// Null is stored too, so a character no font has is searched for once per weight and not on
    /// every layout.
    /// </summary>
    private readonly Dictionary<(int cp, bool bold), SKTypeface?> fallback = new();
    private readonly Dictionary<SKTypeface, SKShaper> shapers = new();
    private readonly Dictionary<SKTypeface, bool> colourFaces = new();
    private readonly SKFontManager fonts = SKFontManager.Default;

    public string FontFamily { get; }

    public TextRasterizer()
    {
        // A rounded face for the festive look; DejaVu when it is not installed.
        regular = Pick("Comfortaa", SKFontStyle.Normal) ?? Pick("DejaVu Sans", SKFontStyle.Normal) ?? SKTypeface.Default;
        bold = Pick("Comfortaa", SKFontStyle.Bold) ?? Pick("DejaVu Sans", SKFontStyle.Bold) ?? regular;
        emoji = Pick("Noto Color Emoji", SKFontStyle.Normal);
        FontFamily = regular.FamilyName;
    }

    private SKTypeface? Pick(string family, SKFontStyle style)
    {
        // The font manager may answer with a substitute family, so the name is compared; without
        // that the DejaVu step would never be reached.
        var t = fonts.MatchFamily(family, style);
        return t != null && t.FamilyName.Equals(family, StringComparison.OrdinalIgnoreCase) ? t : null;
    }

    /// <summary>
    /// Only the grapheme's first code point is looked up, and that face then draws the whole
    /// grapheme. The order matters: the emoji face must come before the UI face, which may have a
    /// plain glyph for the same character, such as the digit in a keycap.
    /// </summary>
    private SKTypeface? FaceFor(int codepoint, bool isBold, bool asEmoji)
    {
        if (asEmoji && emoji != null && emoji.ContainsGlyph(codepoint)) return emoji;
        var main = isBold ? bold : regular;
        if (main.ContainsGlyph(codepoint)) return main;
        if (fallback.TryGetValue((codepoint, isBold), out var f)) return f;
        // The language list steers the match towards Japanese, then Chinese, faces for ideographs
        // that several scripts share.
        f = fonts.MatchCharacter(null, isBold ? SKFontStyle.Bold : SKFontStyle.Normal, new[] { "ja", "zh" }, codepoint);
        if (f != null && !f.ContainsGlyph(codepoint)) f = null;
        fallback[(codepoint, isBold)] = f;
        return f;
    }

    /// <summary>Whether a grapheme asks for emoji presentation (a pictograph, a variation selector, a joiner or a skin tone).</summary>
    private static bool IsEmoji(string grapheme, int first) =>
        first >= 0x1F000 || grapheme.Contains('\uFE0F') || grapheme.Contains('\u200D') || grapheme.Contains('\u20E3')
        || grapheme.Length > 1 && Rune.TryGetRuneAt(grapheme, grapheme.Length - 2, out var r) && r.Value is >= 0x1F3FB and <= 0x1F3FF;

    private SKShaper ShaperFor(SKTypeface face)
    {
        if (!shapers.TryGetValue(face, out var s)) shapers[face] = s = new SKShaper(face);
        return s;
    }

    /// <summary>Colour fonts (emoji) paint their own colours; they get no outline or shadow.</summary>
    private bool IsColour(SKTypeface face)
    {
        if (colourFaces.TryGetValue(face, out var c)) return c;
        // Packs four letters into the big-endian number a font table is tagged with: "CBDT"
        // becomes 0x43424454. The tag "SVG " needs its trailing space to make four.
        static uint Tag(string t) => (uint)(t[0] << 24 | t[1] << 16 | t[2] << 8 | t[3]);
        var tags = face.GetTableTags() ?? Array.Empty<uint>();
        c = tags.Contains(Tag("CBDT")) || tags.Contains(Tag("COLR")) || tags.Contains(Tag("sbix")) || tags.Contains(Tag("SVG "));
        colourFaces[face] = c;
        return c;
    }

    /// <summary>
    /// The width holds only for the size the run was measured at, so a new size needs new runs.
    /// </summary>
    private readonly record struct Run(string text, SKTypeface face, float width, BidiOrder.Direction direction, bool colour);

    private sealed class Line
    {
        /// <summary>
        /// Kept in reading order; Paint works out the visual order, so wrapping and trimming can
        /// treat the last run as the last one read.
        /// </summary>
        public readonly List<Run> runs = new();
        public float width;
        public BidiOrder.Direction direction;
    }

    /// <summary>Splits a text into runs of one face; graphemes without a face are dropped.</summary>
    private List<Run> Runs(string text, float size, bool isBold)
    {
        var runs = new List<Run>();
        var sb = new StringBuilder();
        SKTypeface? current = null;
        // Ends the pending run. It is shaped as a whole because joined letters and kerning make
        // its width differ from the sum of its graphemes.
        void Flush()
        {
            if (sb.Length > 0 && current != null)
            {
                var t = sb.ToString();
                runs.Add(new Run(t, current, Measure(t, current, size), BidiOrder.StrongDirection(t), IsColour(current)));
            }
            sb.Clear();
        }
        var graphemes = StringInfo.GetTextElementEnumerator(text);
        while (graphemes.MoveNext())
        {
            var g = graphemes.GetTextElement();
            if (!Rune.TryGetRuneAt(g, 0, out var first)) continue; // a broken surrogate half
            var face = FaceFor(first.Value, isBold, IsEmoji(g, first.Value));
            // A dropped grapheme does not end the run, so its neighbours are joined and shaped
            // together when they share a face.
            if (face == null) continue;
            if (face != current) { Flush(); current = face; }
            // Enumerating runes turns a stray surrogate into U+FFFD. Those are left out, unless
            // the grapheme itself begins with that character.
            foreach (var rune in g.EnumerateRunes())
                if (rune.Value != 0xFFFD || first.Value == 0xFFFD) sb.Append(rune.ToString());
        }
        Flush();
        return runs;
    }

    private float Measure(string s, SKTypeface face, float size)
    {
        using var font = new SKFont(face, size);
        return ShaperFor(face).Shape(s, font).Width;
    }

    /// <summary>Width and height of a text set in one line at a size, in pixels.</summary>
    public (float width, float height) MeasureLine(string text, float size, bool isBold)
    {
        var w = Runs(text, size, isBold).Sum(r => r.width);
        return (w, size * 1.2f);
    }

    private List<Line> Layout(string text, float size, bool isBold, float maxWidth, bool wrap)
    {
        var lines = new List<Line>();
        // Every line break starts a new Line even when nothing follows, so "a\n\nb" takes three
        // lines and an empty text takes one.
        foreach (var paragraph in text.Replace("\r", "").Split('\n'))
        {
            // Taken from the whole paragraph, so wrapped lines keep its direction even when one
            // holds only words of the other.
            var direction = BidiOrder.StrongDirection(paragraph);
            var line = new Line { direction = direction };
            lines.Add(line);
            foreach (var token in Tokens(paragraph))
            {
                var runs = Runs(token, size, isBold);
                var w = runs.Sum(r => r.width);
                // Greedy wrapping. With a limit of 100 and widths 60, 10 (space) and 50, the last
                // word would reach 120, so it moves down and the first line is trimmed to 60. A
                // word wider than the limit stays alone on its line, as an empty line never wraps,
                // and a space never starts one.
                if (wrap && maxWidth > 0 && line.width > 0 && line.width + w > maxWidth && !string.IsNullOrWhiteSpace(token))
                {
                    // A space left at the end would count in the width and shift centred and
                    // right-aligned lines.
                    TrimTrailingSpace(line, size, isBold);
                    line = new Line { direction = direction };
                    lines.Add(line);
                    if (token == " ") continue;
                }
                foreach (var r in runs) line.runs.Add(r);
                line.width += w;
            }
        }
        return lines;
    }

    private static void TrimTrailingSpace(Line line, float size, bool isBold)
    {
        if (line.runs.Count == 0) return;
        var last = line.runs[^1];
        if (last.text == " ") { line.runs.RemoveAt(line.runs.Count - 1); line.width -= last.width; }
    }

    /// <summary>Words, single spaces, and single CJK characters (which may break anywhere).</summary>
    private static IEnumerable<string> Tokens(string s)
    {
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < s.Length; i++)
        {
            var c = s[i];
            // Tests single UTF-16 units, so ideographs beyond U+FFFF stay inside words. "Hi 世界"
            // gives "Hi", " ", "世" and "界".
            bool cjk = c >= 0x2E80 && c <= 0x9FFF || c >= 0xF900 && c <= 0xFAFF || c >= 0xFF00 && c <= 0xFFEF;
            if (c == ' ' || cjk)
            {
                if (sb.Length > 0) { yield return sb.ToString(); sb.Clear(); }
                yield return c.ToString();
            }
            else sb.Append(c);
        }
        if (sb.Length > 0) yield return sb.ToString();
    }

    /// <summary>
    /// The font size a text is painted at in a box (smaller than asked when it must shrink to fit)
    /// and the width and height of the block it then takes, as <see cref="Paint"/> lays it out.
    /// </summary>
    public (float size, float width, float height) Fit(string text, int width, int height, Style style, bool bestFit)
    {
        var (size, lines) = FitLines(text, width, height, style, bestFit);
        // The outline reaches past the glyphs on both sides, hence twice its width.
        return (size, lines.Count == 0 ? 0 : lines.Max(l => l.width) + style.outlineWidth * 2, lines.Count * size * style.lineSpacing);
    }

    private (float size, List<Line> lines) FitLines(string text, int width, int height, Style style, bool bestFit)
    {
        float size = style.size;
        var pad = style.outlineWidth;
        while (true)
        {
            var lines = Layout(text, size, style.bold, width - pad * 2, style.wrap);
            var totalH = lines.Count * size * style.lineSpacing;
            var maxW = lines.Count == 0 ? 0 : lines.Max(l => l.width);
            // The size is tested before shrinking, so the result can end a little under 8: from
            // 20, the ninth step goes from 8.61 to 7.75.
            if (!bestFit || size <= 8 || (totalH <= height && maxW <= width - pad * 2)) return (size, lines);
            size *= 0.9f;
        }
    }

    public readonly record struct Style(float size, bool bold, TextAnchor alignment, bool wrap, Color color, Color outline, float outlineWidth, Color shadow, float lineSpacing);

    /// <summary>Paints text into an RGBA picture of the box size (top-down rows). Shrinks to fit when asked.</summary>
    public byte[] Paint(string text, int width, int height, Style style, bool bestFit)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        // Blending happens in premultiplied alpha; the read at the end converts to the straight
        // alpha that info describes.
        using var surface = SKSurface.Create(info.WithAlphaType(SKAlphaType.Premul));
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);

        var pad = style.outlineWidth;
        var (size, lines) = FitLines(text, width, height, style, bestFit);

        float lineH = size * style.lineSpacing;
        float blockH = lines.Count * lineH;
        // The anchors count row by row, three to a row: 5 gives column 2 and row 1, right-aligned
        // at middle height.
        int col = (int)style.alignment % 3, row = (int)style.alignment / 3;
        float top = row switch { 0 => pad, 1 => (height - blockH) / 2f, _ => height - blockH - pad };

        using var fill = new SKPaint { IsAntialias = true, Color = ToSk(style.color) };
        // A stroke is centred on the glyph's edge, so it is twice as wide as the outline; the fill
        // painted later covers the inner half.
        using var stroke = new SKPaint
        {
            IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = style.outlineWidth * 2,
            StrokeJoin = SKStrokeJoin.Round, Color = ToSk(style.outline),
        };
        using var shadowPaint = new SKPaint { IsAntialias = true, Color = ToSk(style.shadow) };

        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            float x = col switch { 0 => pad, 1 => (width - line.width) / 2f, _ => width - line.width - pad };
            // Text is taken as 1.2 times its size high, and spacing beyond that is split above and
            // below. At size 20 and spacing 1.5 the line is 30 high and the baseline sits 19 + 3 =
            // 22 below its top.
            float baseline = top + li * lineH + size * 0.95f + (lineH - size * 1.2f) / 2f;
            var order = BidiOrder.VisualOrder(line.runs.Select(r => r.direction).ToList(), line.direction);
            // Shadow, outline and fill each cross the whole line before the next begins, so one
            // run's outline cannot cover its neighbour's fill.
            foreach (var pass in new[] { 0, 1, 2 })
            {
                if (pass == 0 && style.shadow.a <= 0) continue;
                if (pass == 1 && (style.outline.a <= 0 || style.outlineWidth <= 0)) continue;
                float cx = x;
                foreach (int ri in order)
                {
                    var run = line.runs[ri];
                    // The pen still advances past a skipped colour run, or the shadows and
                    // outlines after it would slide out of place.
                    if (pass < 2 && run.colour) { cx += run.width; continue; }
                    using var font = new SKFont(run.face, size) { Subpixel = true, Edging = SKFontEdging.Antialias };
                    var paint = pass == 0 ? shadowPaint : pass == 1 ? stroke : fill;
                    // The shadow falls down and half as far right: at size 20, 2.2 and 1.1 pixels.
                    var dy = pass == 0 ? size * 0.06f + 1 : 0;
                    canvas.DrawShapedText(ShaperFor(run.face), run.text, cx + dy * 0.5f, baseline + dy, SKTextAlign.Left, font, paint);
                    cx += run.width;
                }
            }
        }

        var outPixels = new byte[width * height * 4];
        using var img = surface.Snapshot();
        using var pixmap = new SKBitmap(info);
        img.ReadPixels(info, pixmap.GetPixels(), info.RowBytes, 0, 0);
        System.Runtime.InteropServices.Marshal.Copy(pixmap.GetPixels(), outPixels, 0, outPixels.Length);
        return outPixels;
    }

    /// <summary>
    /// Adding 0.5 before the cast rounds to the nearest step, so 0.5 becomes 128; values outside 0
    /// to 1 are clamped instead of wrapping round.
    /// </summary>
    public static SKColor ToSk(Color c) => new(
        (byte)Math.Clamp(c.r * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.g * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.b * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.a * 255f + 0.5f, 0, 255));
}
