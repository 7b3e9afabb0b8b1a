namespace FrostMasks.Platform.Ports;

/// <summary>A decoded picture: RGBA bytes, 4 per pixel, straight (not premultiplied) alpha, rows from the top.</summary>
public sealed class RgbaImage
{
    public RgbaImage(byte[] pixels, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "image size must be positive");
        if (pixels.Length != (long)width * height * 4) throw new ArgumentException("buffer must hold exactly width × height × 4 bytes", nameof(pixels));
        Pixels = pixels;
        Width = width;
        Height = height;
    }

    public byte[] Pixels { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>The pixel at (x, y) packed as 0xRRGGBBAA.</summary>
    public uint PixelAt(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x));
        int i = (y * Width + x) * 4;
        return (uint)(Pixels[i] << 24 | Pixels[i + 1] << 16 | Pixels[i + 2] << 8 | Pixels[i + 3]);
    }
}
