namespace FrostMasks.Platform.Ports;

/// <summary>One rendered page image: tightly packed RGBA rows, top row first. Never changed after it is handed out.</summary>
public sealed record WebViewFrame(byte[] Rgba, int Width, int Height, long Number)
{
    /// <summary>The pixel at (x, y) as 0xRRGGBBAA.</summary>
    public uint PixelAt(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (uint)(Rgba[i] << 24 | Rgba[i + 1] << 16 | Rgba[i + 2] << 8 | Rgba[i + 3]);
    }
}
