using FrostMasks.Platform.Recording;

namespace FrostMasks.Platform.Tests.Recording;

public class FramePacerTests
{
    // Media times at which frames are offered, and the copies each should get at 30 fps.
    [Theory]
    [InlineData(new[] { 0.0, 0.034, 0.067, 0.1 }, new[] { 1, 1, 1, 1 })]         // exactly on pace
    [InlineData(new[] { 0.0, 0.01, 0.02, 0.034 }, new[] { 1, 0, 0, 1 })]        // offered faster: extras dropped
    [InlineData(new[] { 0.0, 0.1, 0.2 }, new[] { 1, 3, 3 })]                    // offered slower: repeated
    [InlineData(new[] { 0.0, 1.0 }, new[] { 1, 30 })]                           // a one-second gap is filled
    [InlineData(new[] { 0.5 }, new[] { 16 })]                                   // late first frame covers the start
    public void CopiesKeepFrameNAtNOverFps(double[] times, int[] expected)
    {
        var pacer = new FramePacer(30);
        var copies = times.Select(pacer.TakeCopies).ToArray();
        Assert.Equal(expected, copies);
        Assert.Equal(expected.Sum(), pacer.FramesWritten);
    }

    [Fact]
    public void EndPaddingMakesTheVideoAsLongAsTheSound()
    {
        var pacer = new FramePacer(30);
        pacer.TakeCopies(0);
        pacer.TakeCopies(1.0); // 31 frames written
        Assert.Equal(59, pacer.TakeCopiesToEndAt(3.0));
        Assert.Equal(90, pacer.FramesWritten);
        Assert.Equal(0, pacer.TakeCopiesToEndAt(2.0)); // never takes frames back
    }

    [Fact]
    public void FramesThatCouldNotBeQueuedAreMadeUpByTheNextOne()
    {
        var pacer = new FramePacer(30);
        pacer.TakeCopies(0);
        var lost = pacer.TakeCopies(0.034);
        pacer.Unwrite(lost);
        Assert.Equal(2, pacer.TakeCopies(0.067));
    }
}
