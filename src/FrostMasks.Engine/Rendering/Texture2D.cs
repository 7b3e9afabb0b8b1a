/*
 * Keeps a picture in one byte array that the pixel methods read and write directly, pixel (x, y)
 * starting at byte (y * width + x) * 4. Writing pixels does not touch version, so a caller
 * finishes a batch of edits with one Apply; FromPixels, FromTopDown and LoadImage call it
 * themselves. Codecs work on top-down rows, so loading and encoding pass through FlipRows.
 * Encoding and LoadImage also depend on the static Codec, which has to be installed first.
 */
namespace FrostMasks.Engine;

/// <summary>
/// A picture as a pixel buffer, RGBA32, rows bottom-up (row 0 is the bottom of the picture, as UVs count).
/// Changes reach the renderer after <see cref="Apply"/>.
/// </summary>
public class Texture2D
{
    public int width { get; private set; }
    public int height { get; private set; }
    public byte[] pixels { get; private set; }
    public FilterMode filterMode = FilterMode.Bilinear;
    public bool mipmaps;
    public bool clampEdges = true;
    public string name = "";

    /// <summary>Bumped by Apply; the renderer re-uploads when it changes.</summary>
    public int version { get; private set; }

    /// <summary>The codec used for PNG encode/decode; the host installs one.</summary>
    public static Rendering.ITextureCodec? Codec { get; set; }

    public Texture2D(int width, int height, bool mipmaps = false)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        this.width = width;
        this.height = height;
        this.mipmaps = mipmaps;
        pixels = new byte[width * height * 4];
    }

    /// <summary>
    /// The input is copied, so later changes to the caller's array do not show. A short array
    /// leaves the remaining pixels zero, and surplus bytes are ignored.
    /// </summary>
    public static Texture2D FromPixels(int width, int height, byte[] rgbaBottomUp, bool mipmaps = false)
    {
        var t = new Texture2D(width, height, mipmaps);
        Buffer.BlockCopy(rgbaBottomUp, 0, t.pixels, 0, Math.Min(rgbaBottomUp.Length, t.pixels.Length));
        t.Apply();
        return t;
    }

    public static Texture2D FromTopDown(int width, int height, byte[] rgbaTopDown, bool mipmaps = false)
    {
        var t = new Texture2D(width, height, mipmaps);
        FlipRows(rgbaTopDown, t.pixels, width, height);
        t.Apply();
        return t;
    }

    /// <summary>
    /// Row 0 of three goes to row 2 and row 1 stays, so a second flip restores the order. The two
    /// arrays must be different, or rows would be overwritten before they are read, and both must
    /// hold width * height * 4 bytes.
    /// </summary>
    public static void FlipRows(byte[] src, byte[] dst, int width, int height)
    {
        int stride = width * 4;
        for (int y = 0; y < height; y++)
            Buffer.BlockCopy(src, y * stride, dst, (height - 1 - y) * stride, stride);
    }

    public byte[] ToTopDown()
    {
        var o = new byte[pixels.Length];
        FlipRows(pixels, o, width, height);
        return o;
    }

    /// <summary>
    /// The old picture is discarded for an all-zero buffer, and an array taken from pixels earlier
    /// no longer belongs to this texture. The version stays as it was until Apply.
    /// </summary>
    public void Reinitialize(int w, int h)
    {
        width = w; height = h;
        pixels = new byte[w * h * 4];
    }

    public Color32 GetPixel32(int x, int y)
    {
        // Reads outside the picture give the nearest edge pixel, which GetPixelBilinear relies on
        // at its borders; writes outside are dropped instead.
        x = Math.Clamp(x, 0, width - 1); y = Math.Clamp(y, 0, height - 1);
        int i = (y * width + x) * 4;
        return new Color32(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    public Color GetPixel(int x, int y) => GetPixel32(x, y).ToColor();

    public void SetPixel(int x, int y, Color c) => SetPixel32(x, y, c.ToColor32());

    public void SetPixel32(int x, int y, Color32 c)
    {
        // The cast turns a negative coordinate into a huge number, so one comparison rejects both
        // sides of the range.
        if ((uint)x >= width || (uint)y >= height) return;
        int i = (y * width + x) * 4;
        pixels[i] = c.r; pixels[i + 1] = c.g; pixels[i + 2] = c.b; pixels[i + 3] = c.a;
    }

    /// <summary>Bilinear sample at UV (0..1, origin bottom-left).</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        // Pixel centres lie at half-integers, hence the 0.5. At width 4, u = 0.5 gives fx = 1.5,
        // an even blend of pixels 1 and 2; u = 0 gives -0.5, where both neighbours clamp to pixel
        // 0.
        float fx = u * width - 0.5f, fy = v * height - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        var a = Color.Lerp(GetPixel(x0, y0), GetPixel(x0 + 1, y0), tx);
        var b = Color.Lerp(GetPixel(x0, y0 + 1), GetPixel(x0 + 1, y0 + 1), tx);
        return Color.Lerp(a, b, ty);
    }

    public Color32[] GetPixels32()
    {
        var o = new Color32[width * height];
        for (int i = 0; i < o.Length; i++) o[i] = new Color32(pixels[i * 4], pixels[i * 4 + 1], pixels[i * 4 + 2], pixels[i * 4 + 3]);
        return o;
    }

    public void SetPixels32(Color32[] colors)
    {
        // A short array changes only the first pixels, counted from the bottom row; surplus
        // colours are ignored.
        int n = Math.Min(colors.Length, width * height);
        for (int i = 0; i < n; i++)
        {
            pixels[i * 4] = colors[i].r; pixels[i * 4 + 1] = colors[i].g; pixels[i * 4 + 2] = colors[i].b; pixels[i * 4 + 3] = colors[i].a;
        }
    }

    public Color[] GetPixels() => GetPixels32().Select(c => c.ToColor()).ToArray();

    public void SetPixels(Color[] colors) => SetPixels32(colors.Select(c => c.ToColor32()).ToArray());

    /// <summary>Fills the whole texture with one colour.</summary>
    public void Fill(Color c)
    {
        var k = c.ToColor32();
        for (int i = 0; i < pixels.Length; i += 4) { pixels[i] = k.r; pixels[i + 1] = k.g; pixels[i + 2] = k.b; pixels[i + 3] = k.a; }
    }

    public void Apply() => version++;

    /// <summary>
    /// Copies screen pixels (origin bottom-left) of the finished frame into this texture at (destX, destY).
    /// Only meaningful at the end of a frame.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY, Rendering.IRenderBackend backend)
    {
        // Fractions of the rectangle are cut off. The data is indexed as tightly packed rows of w
        // pixels, 4 bytes each, and the copied pixels still need an Apply.
        int w = (int)source.width, h = (int)source.height;
        var data = backend.ReadScreenPixels((int)source.x, (int)source.y, w, h);
        for (int row = 0; row < h; row++)
        {
            int ty = destY + row;
            // Rows and columns that land outside this texture are skipped, so a partly overlapping
            // copy keeps the part that fits.
            if ((uint)ty >= height) continue;
            for (int col = 0; col < w; col++)
            {
                int tx = destX + col;
                if ((uint)tx >= width) continue;
                Buffer.BlockCopy(data, (row * w + col) * 4, pixels, (ty * width + tx) * 4, 4);
            }
        }
    }

    public byte[] EncodeToPNG()
    {
        // Encoding reads the buffer as it stands, including edits not yet applied.
        if (Codec == null) throw new InvalidOperationException("no image codec installed");
        return Codec.EncodePng(ToTopDown(), width, height);
    }

    public byte[] EncodeToJPG(int quality = 90)
    {
        if (Codec == null) throw new InvalidOperationException("no image codec installed");
        return Codec.EncodeJpeg(ToTopDown(), width, height, quality);
    }

    /// <summary>Replaces size and pixels with a decoded PNG or JPEG; false when the bytes are no image.</summary>
    public bool LoadImage(byte[] file)
    {
        // With no codec installed this also returns false, and on either failure the current
        // picture is left untouched.
        var decoded = Codec?.Decode(file);
        if (decoded == null) return false;
        var (rgba, w, h) = decoded.Value;
        // This must come before the flip, as it creates the buffer of the new size that FlipRows
        // fills.
        Reinitialize(w, h);
        FlipRows(rgba, pixels, w, h);
        Apply();
        return true;
    }
}
