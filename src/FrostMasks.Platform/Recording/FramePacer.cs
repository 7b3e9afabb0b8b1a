using System.Diagnostics;

namespace FrostMasks.Platform.Recording;

/// <summary>
/// Piped frames carry no timestamps, so the file's timing is the count of frames. Each picture gets the
/// video slot nearest to the moment it was shown, on a grid of 1/fps that starts at the first picture; a
/// picture up to three quarters of a frame off still takes the slot after the last one, so frames drawn
/// on time never judder. A picture within a quarter frame of the last one (a window drawing faster than
/// the video) is dropped, and a slot no picture reached repeats the picture before it. No slot runs more
/// than that three quarters ahead of the clock, so the video keeps the clock's length.
/// </summary>
public sealed class FramePacer
{
    private readonly int _fps;
    private const double Tolerance = 0.75;
    private long _origin;
    private bool _started;

    public FramePacer(int fps) => _fps = fps;

    /// <summary>Slot of the last picture placed; -1 before the first.</summary>
    public long LastSlot { get; private set; } = -1;

    /// <summary>Frames the file holds so far, repeats included.</summary>
    public long FramesWritten => LastSlot + 1;

    /// <summary>When slot 0 was shown (<see cref="Stopwatch"/> ticks); valid once a picture was placed.</summary>
    public long OriginTicks => _origin;
    public bool Started => _started;

    /// <summary>The slot a picture shown at <paramref name="ticks"/> belongs to (the first picture defines slot 0).</summary>
    public long SlotOf(long ticks) =>
        _started ? (long)Math.Round((double)(ticks - _origin) * _fps / Stopwatch.Frequency, MidpointRounding.AwayFromZero) : 0;

    /// <summary>Whether a picture shown at <paramref name="ticks"/> would be kept.</summary>
    public bool Wants(long ticks) =>
        !_started || SlotOf(ticks) > LastSlot || (double)(ticks - _origin) * _fps / Stopwatch.Frequency >= LastSlot + 1 - Tolerance;

    /// <summary>
    /// Places a picture shown at <paramref name="ticks"/>: its slot, or -1 when that slot is filled already.
    /// The slots skipped since the last picture are repeats of that picture.
    /// </summary>
    public long Place(long ticks)
    {
        if (!_started)
        {
            _origin = ticks;
            _started = true;
        }
        var exact = (double)(ticks - _origin) * _fps / Stopwatch.Frequency;
        var slot = SlotOf(ticks);
        if (LastSlot >= 0)
        {
            if (slot <= LastSlot && exact >= LastSlot + 1 - Tolerance) slot = LastSlot + 1;
            else if (slot == LastSlot + 2 && exact < LastSlot + 1 + Tolerance) slot = LastSlot + 1;
        }
        if (slot <= LastSlot) return -1;
        LastSlot = slot;
        return slot;
    }

    /// <summary>Makes the file run at least to <paramref name="slot"/>: the slots after the last picture repeat it.</summary>
    public void ExtendTo(long slot)
    {
        if (_started && slot > LastSlot) LastSlot = slot;
    }

    /// <summary>Takes back the last placement when its picture could not be queued; the next picture fills the gap.</summary>
    public void Unplace(long previousSlot) => LastSlot = previousSlot;
}
