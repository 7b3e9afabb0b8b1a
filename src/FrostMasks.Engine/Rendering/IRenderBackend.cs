namespace FrostMasks.Engine.Rendering;

/// <summary>What the engine asks of the host's renderer outside the normal draw.</summary>
public interface IRenderBackend
{
    /// <summary>
    /// Pixels of the finished frame inside the rectangle (screen pixels, origin bottom-left), RGBA,
    /// rows bottom-up. Exact: no scaling, no colour change.
    /// </summary>
    byte[] ReadScreenPixels(int x, int y, int width, int height);

    /// <summary>Renders one camera now into its target texture (or the given one) and returns its pixels, rows bottom-up.</summary>
    byte[] RenderCameraPixels(Camera camera, int width, int height);

    /// <summary>Whether <see cref="TakeCameraPicture"/> can give pictures laid out as <paramref name="pixels"/>.</summary>
    bool CanGivePictures(PicturePixels pixels) => pixels == PicturePixels.Rgba;

    /// <summary>The layout this renderer gives pictures of this size in at the least cost.</summary>
    PicturePixels CheapestPictures(int width, int height) => PicturePixels.Rgba;

    /// <summary>
    /// A picture of one camera at the video size for a recording, into <paramref name="into"/> (rows top-down),
    /// and the number of the frame it was drawn in; -1 when no picture is ready. <paramref name="start"/> asks
    /// for this frame's picture (<paramref name="frame"/>). A renderer may hand pictures over a frame or two
    /// late, so the read never waits for drawing; this one draws and reads at once.
    /// Returns -2 when the renderer cannot give <paramref name="pixels"/>.
    /// </summary>
    int TakeCameraPicture(Camera camera, int width, int height, PicturePixels pixels, bool start, int frame, Span<byte> into)
    {
        if (pixels != PicturePixels.Rgba) return -2;
        if (!start) return -1;
        var bottomUp = RenderCameraPixels(camera, width, height);
        if (bottomUp.Length != width * height * 4 || into.Length < bottomUp.Length) return -1;
        int row = width * 4;
        for (int y = 0; y < height; y++) bottomUp.AsSpan((height - 1 - y) * row, row).CopyTo(into.Slice(y * row, row));
        return frame;
    }

    /// <summary>Width and height of a text drawn in one line at a size, in the same units as the size.</summary>
    (float width, float height) MeasureText(string text, float fontSize, bool bold);
}
