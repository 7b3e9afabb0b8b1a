using System.Diagnostics;
using FrostMasks.Platform.Recording;

namespace FrostMasks.Platform.Tests.Recording;

public class FramePacerTests
{
    private static long Ms(double ms) => 1_000_000 + (long)(ms * Stopwatch.Frequency / 1000);

    // Moments pictures were shown (ms), and the slot each gets at 30 fps (-1: dropped, its slot was taken).
    [Theory]
    [InlineData(new[] { 0.0, 33.3, 66.7, 100 }, new long[] { 0, 1, 2, 3 })]             // on time
    [InlineData(new[] { 0.0, 45, 60, 110, 125 }, new long[] { 0, 1, 2, 3, 4 })]         // up to half a frame early or late: still its own slot
    [InlineData(new[] { 0.0, 54, 66.7, 100 }, new long[] { 0, 1, 2, 3 })]               // over half a frame late, no further: the next slot, no gap
    [InlineData(new[] { 15.0, 31.3, 68.7, 98, 135.3 }, new long[] { 0, 1, 2, 3, 4 })]   // the first picture half a frame late: the rest still follow on
    [InlineData(new[] { 0.0, 5, 33.3, 38, 66.7 }, new long[] { 0, -1, 1, -1, 2 })]      // a faster window: a picture close after the last is dropped
    [InlineData(new[] { 0.0, 33.3, 100, 133.3 }, new long[] { 0, 1, 3, 4 })]            // the stage missed a frame: slot 2 repeats slot 1
    [InlineData(new[] { 500.0, 533.3, 1533.3 }, new long[] { 0, 1, 31 })]               // the first picture is slot 0; a second's stall is 29 repeats
    public void Each_picture_takes_the_slot_nearest_to_when_it_was_shown(double[] shownMs, long[] expected)
    {
        var pacer = new FramePacer(30);
        Assert.Equal(expected, shownMs.Select(t => pacer.Place(Ms(t))).ToArray());
        Assert.Equal(expected.Max() + 1, pacer.FramesWritten);
    }

    [Fact]
    public void A_picture_that_could_not_be_queued_leaves_its_slot_to_the_next()
    {
        var pacer = new FramePacer(30);
        pacer.Place(Ms(0));
        var before = pacer.LastSlot;
        Assert.Equal(1, pacer.Place(Ms(33.3)));
        pacer.Unplace(before);
        Assert.True(pacer.Wants(Ms(40)));
        Assert.Equal(1, pacer.Place(Ms(40)));
    }

    // Stopped at a moment (ms) after pictures at 0 and 33.3 ms: frames the file holds.
    [Theory]
    [InlineData(45.0, 2)]     // just after the last picture: nothing added
    [InlineData(1000.0, 30)]  // pictures stopped coming long before the stop: the last repeats up to it
    public void A_stop_after_the_last_picture_makes_the_file_run_to_the_stop(double stopMs, long frames)
    {
        var pacer = new FramePacer(30);
        pacer.Place(Ms(0));
        pacer.Place(Ms(33.3));
        pacer.ExtendTo(pacer.SlotOf(Ms(stopMs)) - 1);
        Assert.Equal(frames, pacer.FramesWritten);
        Assert.False(pacer.Wants(Ms(stopMs - 40)));
    }
}
