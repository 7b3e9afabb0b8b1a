/*
 * Paints a character's default face into a 256 by 256 texture, which Build stores in the model and
 * Create puts on the face surface. Paint lays down the skin oval first, then eyes, cheeks and
 * brows for each side, and last the nose and mouth of the given kind, since later strokes cover
 * earlier ones. Sizes are fractions of the width and height, and y grows downwards.
 */
using FrostMasks.App.content.backgrounds;
using FrostMasks.Engine;
using SkiaSharp;

namespace FrostMasks.App.content.characters;

/// <summary>
/// The cartoon face a character wears until the user captures one: the same oval layout as a
/// framed photo (eyes a little above the middle), so the captured face lands where this one was.
/// </summary>
public static class DefaultFacePainter
{
    /// <summary>
    /// Human and Gingerbread share the default branch and are the kinds with brows; a new kind
    /// without its own case gets that nose and mouth but no brows.
    /// </summary>
    public enum Kind { Human, Snowman, Reindeer, Gingerbread, Penguin }

    public static Texture2D Paint(Kind kind, SKColor skin, string name) => PaintedTexture.Paint(256, 256, (c, w, h) =>
    {
        c.DrawOval(new SKRect(0, 0, w, h), PaintedTexture.RadialGlow(w * 0.5f, h * 0.45f, w * 0.62f, skin, Darken(skin, 0.82f)));
        // At 256 pixels the eyes are centred at x 84.5 and 171.5, y 107.5.
        float eyeY = h * 0.42f, eyeDx = w * 0.17f;
        var dark = new SKColor(0x2b, 0x1d, 0x1a);
        using var eye = PaintedTexture.Fill(dark);
        using var shine = PaintedTexture.Fill(SKColors.White);
        float eyeR = kind == Kind.Snowman ? w * 0.055f : w * 0.05f;
        foreach (var sx in new[] { -1f, 1f })
        {
            float ex = w * 0.5f + sx * eyeDx;
            if (kind == Kind.Snowman) c.DrawCircle(ex, eyeY, eyeR, eye);
            else
            {
                c.DrawOval(new SKRect(ex - eyeR, eyeY - eyeR * 1.3f, ex + eyeR, eyeY + eyeR * 1.3f), eye);
                // The offset is not multiplied by sx, so both highlights fall on the same side, as
                // from a single light.
                c.DrawCircle(ex + eyeR * 0.35f, eyeY - eyeR * 0.5f, eyeR * 0.38f, shine);
            }
            // The outer colour is the same pink with zero alpha and the circle has the glow's
            // radius, so the cheek fades out without a hard edge.
            using var cheek = PaintedTexture.RadialGlow(ex + sx * w * 0.05f, h * 0.6f, w * 0.09f, new SKColor(0xff, 0x6f, 0x7a, 0x90), new SKColor(0xff, 0x6f, 0x7a, 0));
            c.DrawCircle(ex + sx * w * 0.05f, h * 0.6f, w * 0.09f, cheek);
            using var brow = PaintedTexture.Stroke(Darken(skin, 0.55f), w * 0.018f);
            // Skia angles run clockwise from the right, so 200 plus a sweep of 140 covers the top
            // of the oval and arches the brow.
            if (kind is Kind.Human or Kind.Gingerbread)
                c.DrawArc(new SKRect(ex - eyeR * 1.6f, eyeY - eyeR * 3.2f, ex + eyeR * 1.6f, eyeY - eyeR * 1.2f), 200, 140, false, brow);
        }
        switch (kind)
        {
            case Kind.Snowman:
                using (var carrot = PaintedTexture.Fill(new SKColor(0xf5, 0x8a, 0x1f)))
                using (var path = new SKPath())
                {
                    path.MoveTo(w * 0.5f, h * 0.5f); path.LineTo(w * 0.5f, h * 0.58f); path.LineTo(w * 0.72f, h * 0.56f); path.Close();
                    c.DrawPath(path, carrot);
                }
                using (var coal = PaintedTexture.Fill(dark))
                    for (int i = 0; i < 5; i++)
                    {
                        // Angles go from 27 to 153 degrees. With y downwards, the middle coal (i =
                        // 2, 90 degrees) is lowest at 0.70 h and the end ones sit near 0.656 h,
                        // which makes a smile.
                        float a = MathF.PI * (0.15f + 0.175f * i);
                        c.DrawCircle(w * 0.5f + MathF.Cos(a) * w * 0.16f, h * 0.62f + MathF.Sin(a) * h * 0.08f, w * 0.018f, coal);
                    }
                break;
            case Kind.Reindeer:
                c.DrawCircle(w * 0.5f, h * 0.56f, w * 0.075f, PaintedTexture.RadialGlow(w * 0.48f, h * 0.54f, w * 0.08f, new SKColor(0xff, 0x45, 0x45), new SKColor(0xc0, 0x10, 0x18)));
                c.DrawArc(new SKRect(w * 0.38f, h * 0.6f, w * 0.62f, h * 0.74f), 20, 140, false, PaintedTexture.Stroke(dark, w * 0.022f));
                break;
            case Kind.Penguin:
                using (var beak = PaintedTexture.Fill(new SKColor(0xff, 0xa8, 0x26)))
                    c.DrawOval(new SKRect(w * 0.42f, h * 0.52f, w * 0.58f, h * 0.64f), beak);
                break;
            default:
                c.DrawOval(new SKRect(w * 0.46f, h * 0.5f, w * 0.54f, h * 0.57f), PaintedTexture.Fill(Darken(skin, 0.88f)));
                c.DrawArc(new SKRect(w * 0.36f, h * 0.58f, w * 0.64f, h * 0.75f), 15, 150, false, PaintedTexture.Stroke(new SKColor(0x9c, 0x2a, 0x2a), w * 0.025f));
                break;
        }
    }, name);

    /// <summary>
    /// Scales the colour channels and keeps alpha. The cast drops the fraction, so 246 * 0.82 =
    /// 201.72 becomes 201; k must stay within 0 to 1 for the result to fit a byte.
    /// </summary>
    private static SKColor Darken(SKColor c, float k) => new((byte)(c.Red * k), (byte)(c.Green * k), (byte)(c.Blue * k), c.Alpha);
}
