using System.Diagnostics;
using FrostMasks.Engine;
using FrostMasks.Engine.Rendering;

namespace FrostMasks.RecordBench;

/// <summary>
/// Wraps the window's renderer: every camera picture the recorder asks for gets the next number
/// stamped into it, and the moment it was rendered is kept, so the file tells which pictures it holds.
/// </summary>
internal sealed class StampingRenderer : IRenderBackend
{
    private readonly IRenderBackend inner;
    private readonly Stopwatch clock;
    public readonly List<double> RenderedAt = new();
    public bool Stamping;

    public StampingRenderer(IRenderBackend inner, Stopwatch clock)
    {
        this.inner = inner;
        this.clock = clock;
    }

    public byte[] ReadScreenPixels(int x, int y, int width, int height) => inner.ReadScreenPixels(x, y, width, height);

    public byte[] RenderCameraPixels(Camera camera, int width, int height)
    {
        var pixels = inner.RenderCameraPixels(camera, width, height);
        if (Stamping)
        {
            FrameStamp.WriteBottomUp(pixels, width, height, RenderedAt.Count);
            RenderedAt.Add(clock.Elapsed.TotalSeconds);
        }
        return pixels;
    }

    public (float width, float height) MeasureText(string text, float fontSize, bool bold) => inner.MeasureText(text, fontSize, bold);
}
