using System.Diagnostics;
using FrostMasks.Platform.FaceTracking;

namespace FrostMasks.Platform.Tests.FaceTracking;

public sealed class FrameGapsTests
{
    private long now = 1;
    private static long Ms(double ms) => (long)(ms * Stopwatch.Frequency / 1000);

    private FrameGaps NewGaps() => new(() => Interlocked.Read(ref now));

    /// <summary>25 ms after the last frame's end, a frame of 5 ms: frames 30 ms apart; the clock is left at its end.</summary>
    private void NextFrame(FrameGaps gaps)
    {
        now += Ms(25);
        gaps.FrameStarted();
        now += Ms(5);
        gaps.FrameEnded();
    }

    private FrameGaps Cadence(int frames = 4)
    {
        var gaps = NewGaps();
        for (int i = 0; i < frames; i++) NextFrame(gaps);
        return gaps;
    }

    private static Task Wait(FrameGaps gaps, double costMs, double limitMs = 5 * 60_000) =>
        Task.Factory.StartNew(() => gaps.WaitForRoom(TimeSpan.FromMilliseconds(costMs), TimeSpan.FromMilliseconds(limitMs)), TaskCreationOptions.LongRunning);

    // The clock stands still unless a case moves it, so nothing here depends on the machine's speed.
    [Theory]
    [InlineData(0, 1, true)]     // frames have no cadence yet: nothing to keep to
    [InlineData(4, 10, true)]    // fits the 22 ms left of this gap (3 ms kept free)
    [InlineData(4, 23, false)]   // does not: waits for the next gap
    public async Task A_run_goes_at_once_only_if_it_ends_before_the_next_frame_is_due(int frames, double costMs, bool atOnce)
    {
        var gaps = Cadence(frames);
        var wait = Wait(gaps, costMs);
        bool returned = await Task.WhenAny(wait, Task.Delay(atOnce ? 10_000 : 300)) == wait;
        Assert.Equal(atOnce, returned);
        if (!atOnce)
        {
            NextFrame(gaps); // the run fits the whole gap after it
            await wait.WaitAsync(TimeSpan.FromSeconds(10));
        }
    }

    [Fact]
    public async Task No_run_starts_while_a_frame_is_under_way_and_one_too_long_for_any_gap_starts_as_a_gap_begins()
    {
        var gaps = Cadence();
        now += Ms(25);
        gaps.FrameStarted();
        var wait = Wait(gaps, 40); // longer than a whole gap
        Assert.NotSame(wait, await Task.WhenAny(wait, Task.Delay(300)));
        now += Ms(5);
        gaps.FrameEnded();
        await wait.WaitAsync(TimeSpan.FromSeconds(10));
    }

    [Fact]
    public async Task Past_its_limit_a_run_waits_only_for_the_frame_under_way_and_never_for_frames_that_stopped_coming()
    {
        var gaps = Cadence();
        now += Ms(25);
        gaps.FrameStarted();
        var limited = Wait(gaps, 40, limitMs: 20);
        now += Ms(21); // past the limit, the frame still under way
        Assert.NotSame(limited, await Task.WhenAny(limited, Task.Delay(300)));
        now += Ms(1);
        gaps.FrameEnded(); // too long for the gap, but it has waited enough
        await limited.WaitAsync(TimeSpan.FromSeconds(10));

        // A frame stuck for four times the limit is run beside.
        now += Ms(25);
        gaps.FrameStarted();
        var stuck = Wait(gaps, 1, limitMs: 20);
        Assert.NotSame(stuck, await Task.WhenAny(stuck, Task.Delay(300)));
        now += Ms(81);
        await stuck.WaitAsync(TimeSpan.FromSeconds(10));

        gaps.FrameEnded();
        now += Ms(200); // no frame for a long while: the camera stopped
        await Wait(gaps, 20).WaitAsync(TimeSpan.FromSeconds(10));
    }

    [Fact]
    public void Frames_that_begin_while_a_run_is_going_are_counted()
    {
        var gaps = Cadence(2);
        gaps.RunStarted();
        gaps.FrameStarted(); // the run overran its gap
        gaps.FrameEnded();
        gaps.RunEnded();
        gaps.FrameStarted();
        Assert.Equal((4L, 1L), gaps.Counts);
    }
}
