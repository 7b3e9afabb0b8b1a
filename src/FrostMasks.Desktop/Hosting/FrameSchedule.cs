using System.Diagnostics;

namespace FrostMasks.Desktop.Hosting;

/// <summary>
/// Starts frames on a fixed grid of 1/fps. A wait that ends late does not push the later frames back, and a
/// frame that overruns skips whole grid steps, so the frames keep one phase for as long as the rate holds:
/// a recording takes one picture per frame and a frame drawn on time always lands in its own video frame.
/// </summary>
public sealed class FrameSchedule
{
    private long _next;
    private int _fps;

    /// <summary>Waits for the next frame's start; returns at once with <paramref name="fps"/> 0 or below.</summary>
    public void Wait(int fps)
    {
        if (fps <= 0) { _fps = 0; return; }
        var now = Stopwatch.GetTimestamp();
        long period = Stopwatch.Frequency / fps;
        if (fps != _fps) { _fps = fps; _next = now; }
        if (now < _next)
        {
            // Whole milliseconds, rounded up: a frame starts at most a millisecond late, and no core spins meanwhile.
            Thread.Sleep((int)Math.Ceiling((_next - now) * 1000.0 / Stopwatch.Frequency));
        }
        else if (now - _next >= period) _next += (now - _next) / period * period;
        _next += period;
    }
}
