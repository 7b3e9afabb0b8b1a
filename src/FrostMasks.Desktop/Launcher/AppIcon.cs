/*
 * Draws one icon twice over, as SVG text and as PNG pixels, both laid out on a 512 × 512 grid. The
 * snow, hat and smile come from shared constants, but the other shapes' numbers and colours stand
 * in both Svg and Png, so a change to one must be repeated in the other. Order matters in both:
 * later shapes cover earlier ones. The window takes a 64-pixel PNG, and the menu installer writes
 * the SVG and one PNG per launcher size.
 */
using SkiaSharp;

namespace FrostMasks.Desktop.Launcher;

/// <summary>
/// The app's icon: a smiling face under a Santa hat on a winter-night tile, with snow. The same
/// shapes are drawn as PNG at any size (window icon, launcher sizes) and written as SVG.
/// </summary>
public static class AppIcon
{
    /// <summary>
    /// Each size becomes its own icon theme folder on install, such as 48x48.
    /// </summary>
    public static readonly int[] LauncherSizes = { 16, 24, 32, 48, 64, 128, 256, 512 };

    /// <summary>
    /// The path closes along y = 214, hidden behind the white band (y 194 to 248), and its tip at
    /// (420, 150) is the bobble's centre.
    /// </summary>
    private const string Hat = "M 112 214 C 150 96 260 52 372 92 C 400 104 414 124 420 150 L 400 214 Z";
    /// <summary>
    /// The control point lies at y = 404, but the curve only dips halfway to it, to 378.
    /// </summary>
    private const string Smile = "M 200 352 Q 256 404 312 352";
    /// <summary>
    /// Centre and radius on the grid. Whole numbers print the same in the SVG under any culture,
    /// while a fraction could get a decimal comma.
    /// </summary>
    private static readonly (float x, float y, float r)[] Snow = { (82, 92, 9), (446, 420, 11), (92, 436, 7), (462, 262, 8), (60, 300, 6), (300, 470, 6) };

    public static string Svg => $$"""
        <svg xmlns="http://www.w3.org/2000/svg" width="512" height="512" viewBox="0 0 512 512">
          <defs><linearGradient id="night" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#23408e"/><stop offset="1" stop-color="#0d1533"/></linearGradient></defs>
          <rect x="0" y="0" width="512" height="512" rx="112" fill="url(#night)"/>
        {{string.Concat(Snow.Select(s => $"  <circle cx=\"{s.x}\" cy=\"{s.y}\" r=\"{s.r}\" fill=\"#ffffff\" opacity=\"0.85\"/>\n"))}}  <ellipse cx="256" cy="310" rx="132" ry="148" fill="#f6d2b0"/>
          <circle cx="184" cy="344" r="22" fill="#f29a9a"/>
          <circle cx="328" cy="344" r="22" fill="#f29a9a"/>
          <circle cx="208" cy="296" r="15" fill="#2b1b17"/>
          <circle cx="304" cy="296" r="15" fill="#2b1b17"/>
          <path d="{{Smile}}" fill="none" stroke="#b3262e" stroke-width="13" stroke-linecap="round"/>
          <path d="{{Hat}}" fill="#d7263d"/>
          <rect x="100" y="194" width="312" height="54" rx="27" fill="#ffffff"/>
          <circle cx="420" cy="150" r="36" fill="#ffffff"/>
        </svg>
        """;

    /// <summary>The icon as a PNG of size × size pixels.</summary>
    public static byte[] Png(int size)
    {
        using var surface = SKSurface.Create(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        var c = surface.Canvas;
        c.Clear(SKColors.Transparent);
        // Everything below uses grid units: at size 64 the scale is 0.125, so the face's 132
        // half-width becomes 16.5 pixels.
        c.Scale(size / 512f);
        using (var night = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 512),
                new[] { SKColor.Parse("#23408e"), SKColor.Parse("#0d1533") }, SKShaderTileMode.Clamp),
        })
            c.DrawRoundRect(0, 0, 512, 512, 112, 112, night);
        using var paint = new SKPaint { IsAntialias = true };
        // 217 of 255 matches the SVG's 0.85 opacity.
        paint.Color = SKColors.White.WithAlpha(217);
        foreach (var (x, y, r) in Snow) c.DrawCircle(x, y, r, paint);
        // Six-digit colours parse as opaque, which ends the snow's transparency. The colour then
        // holds for each shape until the next Fill.
        void Fill(string colour) { paint.Color = SKColor.Parse(colour); paint.Style = SKPaintStyle.Fill; }
        Fill("#f6d2b0"); c.DrawOval(256, 310, 132, 148, paint);
        Fill("#f29a9a"); c.DrawCircle(184, 344, 22, paint); c.DrawCircle(328, 344, 22, paint);
        Fill("#2b1b17"); c.DrawCircle(208, 296, 15, paint); c.DrawCircle(304, 296, 15, paint);
        using (var smile = SKPath.ParseSvgPathData(Smile))
        using (var stroke = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 13, StrokeCap = SKStrokeCap.Round, Color = SKColor.Parse("#b3262e") })
            c.DrawPath(smile, stroke);
        using (var hat = SKPath.ParseSvgPathData(Hat)) { Fill("#d7263d"); c.DrawPath(hat, paint); }
        Fill("#ffffff"); c.DrawRoundRect(100, 194, 312, 54, 27, 27, paint); c.DrawCircle(420, 150, 36, paint);
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        // Copies the bytes out before the using declarations release the native data.
        return data.ToArray();
    }
}
