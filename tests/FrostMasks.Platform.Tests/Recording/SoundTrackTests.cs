using System.Diagnostics;
using FrostMasks.Platform.Recording;

namespace FrostMasks.Platform.Tests.Recording;

/// <summary>The recording's sound track: sources mixed on the wall clock, smooth under bursty delivery.</summary>
public class SoundTrackTests
{
    private const int Rate = 1000, Channels = 2;
    private static readonly long T0 = 5_000_000;

    private static long At(double seconds) => T0 + (long)(seconds * Stopwatch.Frequency);

    private static short[] Block(int frames, short value) => Enumerable.Repeat(value, frames * Channels).ToArray();

    private static short[] TakeAll(SoundTrack track, long upTo)
    {
        var into = new short[(int)(upTo - track.Emitted) * Channels];
        var n = track.Take(upTo, into);
        return into[..(n * Channels)];
    }

    [Fact]
    public void Blocks_delivered_in_bursts_lie_end_to_end_from_the_first()
    {
        var track = new SoundTrack(Rate, Channels, 1, T0);
        // 10 ms blocks, each handed over as just captured (it began its length before): the first on time, then
        // four held back and handed over together, the last of them on time.
        track.Add(0, Block(10, 1), At(0.100));
        track.Add(0, Block(10, 2), At(0.140));
        track.Add(0, Block(10, 3), At(0.140));
        track.Add(0, Block(10, 4), At(0.140));
        track.Add(0, Block(10, 5), At(0.140));
        var mono = TakeAll(track, 200).Where((_, i) => i % 2 == 0).ToArray();
        Assert.All(mono[..100], v => Assert.Equal(0, v));
        Assert.Equal(Enumerable.Range(1, 5).SelectMany(k => Enumerable.Repeat((short)k, 10)), mono[100..150]);
        Assert.All(mono[150..], v => Assert.Equal(0, v));
        Assert.Equal(0, track.Losses(0));
    }

    [Fact]
    public void Blocks_handed_over_a_little_early_or_late_are_neither_doubled_nor_cut()
    {
        var track = new SoundTrack(Rate, Channels, 1, T0);
        // Ten 10 ms blocks whose hand-over wanders by up to 8 ms either way, as a busy capture thread's does.
        double[] due = { 0.100, 0.112, 0.118, 0.131, 0.140, 0.148, 0.161, 0.170, 0.178, 0.190 };
        for (int k = 0; k < due.Length; k++) track.Add(0, Block(10, (short)(k + 1)), At(due[k]));
        var mono = TakeAll(track, 220).Where((_, i) => i % 2 == 0).ToArray();
        Assert.Equal(Enumerable.Range(1, 10).SelectMany(k => Enumerable.Repeat((short)k, 10)), mono[100..200]);
        Assert.All(mono[200..], v => Assert.Equal(0, v));
    }

    [Fact]
    public void A_source_that_stays_late_lost_sound_and_is_moved_on()
    {
        var track = new SoundTrack(Rate, Channels, 1, T0);
        for (int k = 0; k < 50; k++) track.Add(0, Block(10, 7), At(k * 0.01));
        // A stall of 300 ms: the next blocks come 300 ms after where they would lie end to end.
        for (int k = 50; k < 200; k++) track.Add(0, Block(10, 9), At(k * 0.01 + 0.3));
        Assert.Equal(1, track.Losses(0));
        var mono = TakeAll(track, 2300).Where((_, i) => i % 2 == 0).ToArray();
        // Until the move the late blocks lie end to end (a slow delivery would catch up); after it, the sound
        // sits where it was handed over, with the lost time silent.
        Assert.Equal(9, mono[799]);
        Assert.Equal(0, mono[900]);
        Assert.Equal(9, mono[1100]);
        Assert.Equal(9, mono[2299]);
    }

    [Fact]
    public void Sources_are_summed_clamped_and_what_comes_too_late_is_counted_as_lost()
    {
        var track = new SoundTrack(Rate, Channels, 2, T0);
        track.Add(0, Block(100, 30000), At(0));
        track.Add(1, Block(100, 10000), At(0.05));
        var first = TakeAll(track, 60).Where((_, i) => i % 2 == 0).ToArray();
        Assert.Equal(30000, first[10]);
        Assert.Equal(short.MaxValue, first[55]);
        track.Add(0, Block(10, 5), At(0.01)); // behind what was already handed out
        Assert.True(track.LostFrames >= 10);
        track.SkipTo(80);
        var rest = TakeAll(track, 150).Where((_, i) => i % 2 == 0).ToArray();
        Assert.Equal(short.MaxValue, rest[0]); // frame 80: both
        Assert.Equal(10000, rest[20]);         // frame 100: the second source alone
        Assert.Equal(10000, rest[69]);         // frame 149, its last
        Assert.Equal(0, TakeAll(track, 160)[0]);
    }
}
