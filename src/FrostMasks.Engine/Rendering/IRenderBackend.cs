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

    /// <summary>Width and height of a text drawn in one line at a size, in the same units as the size.</summary>
    (float width, float height) MeasureText(string text, float fontSize, bool bold);
}
