using System.Diagnostics;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Rendering;

namespace FrostMasks.RecordBench;

/// <summary>
/// Wraps the window's renderer: every camera picture handed to the recorder gets the next number stamped
/// into it, and the moment its frame began is kept, so the file tells which pictures it holds and when
/// each was shown.
/// </summary>
internal sealed class StampingRenderer : IRenderBackend
{
    private readonly IRenderBackend inner;
    private readonly GameEngine engine;
    private readonly long clockOrigin;
    // Frame starts by frame number modulo the ring, so the capture path allocates nothing here either.
    private const int Ring = 16;
    private readonly long[] frameStarts = new long[Ring];
    private readonly int[] frameOf = Enumerable.Repeat(-1, Ring).ToArray();
    public readonly List<double> RenderedAt = new(1 << 14);
    /// <summary>Every picture the recorder asked for: its frame's start on the bench clock, and the stamp it got (-1: never handed over).</summary>
    public readonly List<(double at, int frame)> Asked = new(1 << 14);
    public readonly List<int> AskedStamp = new(1 << 14);
    private readonly int[] askedIndex = new int[Ring];
    public bool Stamping;

    public StampingRenderer(IRenderBackend inner, GameEngine engine, Stopwatch clock)
    {
        this.inner = inner;
        this.engine = engine;
        clockOrigin = Stopwatch.GetTimestamp() - clock.ElapsedTicks;
    }

    /// <summary>Seconds on the bench's clock of a <see cref="Stopwatch"/> timestamp.</summary>
    public double Seconds(long ticks) => (double)(ticks - clockOrigin) / Stopwatch.Frequency;

    public byte[] ReadScreenPixels(int x, int y, int width, int height) => inner.ReadScreenPixels(x, y, width, height);

    public byte[] RenderCameraPixels(Camera camera, int width, int height)
    {
        var pixels = inner.RenderCameraPixels(camera, width, height);
        if (Stamping)
        {
            FrameStamp.WriteBottomUp(pixels, width, height, RenderedAt.Count);
            RenderedAt.Add(Seconds(engine.Time.frameStartTimestamp));
        }
        return pixels;
    }

    public bool CanGivePictures(PicturePixels pixels) => inner.CanGivePictures(pixels);

    public PicturePixels CheapestPictures(int width, int height) => Layout ?? inner.CheapestPictures(width, height);

    /// <summary>Forces the layout the recorder asks for, to compare the two.</summary>
    public PicturePixels? Layout;

    public int TakeCameraPicture(Camera camera, int width, int height, PicturePixels pixels, bool start, int frame, Span<byte> into)
    {
        if (start)
        {
            frameStarts[frame % Ring] = engine.Time.frameStartTimestamp;
            frameOf[frame % Ring] = frame;
            if (Stamping)
            {
                askedIndex[frame % Ring] = Asked.Count;
                Asked.Add((Seconds(engine.Time.frameStartTimestamp), frame));
                AskedStamp.Add(-1);
            }
        }
        var drawnIn = inner.TakeCameraPicture(camera, width, height, pixels, start, frame, into);
        if (drawnIn >= 0 && frameOf[drawnIn % Ring] == drawnIn && Stamping)
        {
            FrameStamp.WriteTopDown(into, width, height, pixels, RenderedAt.Count);
            var asked = askedIndex[drawnIn % Ring];
            if (asked < Asked.Count && Asked[asked].frame == drawnIn) AskedStamp[asked] = RenderedAt.Count;
            RenderedAt.Add(Seconds(frameStarts[drawnIn % Ring]));
            frameOf[drawnIn % Ring] = -1;
        }
        return drawnIn;
    }

    public (float width, float height) MeasureText(string text, float fontSize, bool bold) => inner.MeasureText(text, fontSize, bold);
}
