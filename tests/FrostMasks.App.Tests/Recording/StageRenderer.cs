using FrostMasks.Engine;
using FrostMasks.Engine.Rendering;

namespace FrostMasks.App.Tests.Recording;

/// <summary>
/// Stands in for the window's renderer: the camera renders as one flat grey (white while
/// <see cref="Flash"/> is set), the screen reads back as one flat colour, and every call is noted.
/// </summary>
public sealed class StageRenderer : IRenderBackend
{
    public volatile bool Flash;
    public byte CameraGrey = 96;
    public readonly byte[] ScreenColour = { 200, 30, 60, 255 };
    public readonly List<(Camera camera, int width, int height)> CameraRenders = new();
    public int ScreenReads;
    /// <summary>Called as the screen is read, to see what was on it.</summary>
    public Action? ScreenRead;

    public byte[] ReadScreenPixels(int x, int y, int width, int height)
    {
        ScreenReads++;
        ScreenRead?.Invoke();
        var o = new byte[width * height * 4];
        for (int i = 0; i < o.Length; i += 4) ScreenColour.CopyTo(o, i);
        return o;
    }

    public byte[] RenderCameraPixels(Camera camera, int width, int height)
    {
        CameraRenders.Add((camera, width, height));
        var o = new byte[width * height * 4];
        byte v = Flash ? (byte)255 : CameraGrey;
        for (int i = 0; i < o.Length; i += 4) { o[i] = o[i + 1] = o[i + 2] = v; o[i + 3] = 255; }
        return o;
    }

    public (float width, float height) MeasureText(string text, float fontSize, bool bold) => (text.Length * fontSize * 0.5f, fontSize);
}
