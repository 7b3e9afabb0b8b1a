using System.Diagnostics;

namespace FrostMasks.Platform.Recording;

/// <summary>
/// Mixes the recording's sounds into one track on the wall clock. Each source's blocks are laid end to end
/// from where its first block belongs, so a source that delivers in bursts still plays smoothly and its
/// sound is never doubled or cut. Only a source found off its moment by more than <see cref="LossSeconds"/>
/// is moved: at once when it runs early (its first block came late), and when it stays late for 0.3 s (it lost
/// sound: a stall, an overrun; a slow delivery catches up within a few blocks). Where no source played the
/// track is silent, so it always runs with the clock.
/// Positions count sample frames from the recorder's start. Not thread-safe: the recorder holds a lock.
/// </summary>
public sealed class SoundTrack
{
    public const double LossSeconds = 0.03;
    private const double LossHoldSeconds = 0.3;
    private const double CapacitySeconds = 8;

    private readonly int _rate, _channels;
    private readonly long _startTicks;
    private readonly int[] _sum;
    private readonly int _capacity; // in sample frames
    private readonly Lane[] _lanes;

    public SoundTrack(int sampleRate, int channels, int sources, long startTicks)
    {
        _rate = sampleRate;
        _channels = channels;
        _startTicks = startTicks;
        _capacity = (int)(CapacitySeconds * sampleRate);
        _sum = new int[_capacity * channels];
        _lanes = new Lane[sources];
        for (int i = 0; i < sources; i++) _lanes[i] = new Lane();
    }

    /// <summary>Frames handed out so far; everything before this is final.</summary>
    public long Emitted { get; private set; }
    /// <summary>Frames of sound that came too late (or too early) to be placed.</summary>
    public long LostFrames { get; private set; }
    /// <summary>How often a source was found to have lost sound and was moved on.</summary>
    public int Losses(int source) => _lanes[source].Losses;
    /// <summary>Sample frames a source has added.</summary>
    public long FramesAdded(int source) => _lanes[source].Frames;

    public long FrameAt(long ticks) => (long)Math.Round((double)(ticks - _startTicks) * _rate / Stopwatch.Frequency);

    /// <summary>Adds <paramref name="interleaved"/> of <paramref name="source"/>, whose first frame sounded at <paramref name="startTicks"/>.</summary>
    public void Add(int source, ReadOnlySpan<short> interleaved, long startTicks)
    {
        int frames = interleaved.Length / _channels;
        if (frames == 0) return;
        var lane = _lanes[source];
        var at = lane.Place(FrameAt(startTicks), frames, _rate);
        for (int f = 0; f < frames; f++)
        {
            var p = at + f;
            if (p < Emitted || p >= Emitted + _capacity) { LostFrames++; continue; }
            int ring = (int)(p % _capacity) * _channels;
            for (int c = 0; c < _channels; c++) _sum[ring + c] += interleaved[f * _channels + c];
        }
    }

    /// <summary>Drops everything before <paramref name="frame"/>, which becomes the next frame handed out.</summary>
    public void SkipTo(long frame)
    {
        while (Emitted < frame)
        {
            int ring = (int)(Emitted % _capacity) * _channels;
            Array.Clear(_sum, ring, _channels);
            Emitted++;
        }
    }

    /// <summary>Hands out the mixed frames up to (not including) <paramref name="frame"/>, at most what fits in <paramref name="into"/>.</summary>
    public int Take(long frame, Span<short> into)
    {
        var n = (int)Math.Clamp(frame - Emitted, 0, into.Length / _channels);
        for (int f = 0; f < n; f++)
        {
            int ring = (int)((Emitted + f) % _capacity) * _channels;
            for (int c = 0; c < _channels; c++)
            {
                into[f * _channels + c] = (short)Math.Clamp(_sum[ring + c], short.MinValue, short.MaxValue);
                _sum[ring + c] = 0;
            }
        }
        Emitted += n;
        return n;
    }

    private sealed class Lane
    {
        private long _offset;
        private bool _started;
        private long _lateSince = -1, _lateMin;

        public long Frames { get; private set; }
        public int Losses { get; private set; }

        /// <summary>Where a block handed over at track frame <paramref name="due"/> goes; counts its frames.</summary>
        public long Place(long due, int frames, int rate)
        {
            var late = due - Frames - _offset;
            if (!_started) { _offset = late; late = 0; _started = true; }
            else if (late < -LossSeconds * rate) { _offset += late; late = 0; } // a block cannot come before it was captured
            if (late > LossSeconds * rate)
            {
                // Late for a while is lost sound, not a slow delivery: that catches up within a few blocks.
                if (_lateSince < 0) { _lateSince = due; _lateMin = late; }
                _lateMin = Math.Min(_lateMin, late);
                if (due - _lateSince >= LossHoldSeconds * rate) { _offset += _lateMin; Losses++; _lateSince = -1; }
            }
            else _lateSince = -1;
            var at = Frames + _offset;
            Frames += frames;
            return at;
        }
    }
}
