using System.Diagnostics;

namespace FrostMasks.App.stage.recording;

/// <summary>
/// When each block of the app's music belongs in the recording, on the wall clock. A frame's dance stands
/// where the music stood as the frame began, so the first block mixed in a frame belongs at that frame's start.
/// Without a sound device the mixer makes one block a frame and that is all there is to it. With one, the
/// mixer makes chunks whenever the speaker frees a buffer, in the device's rhythm rather than the frames': a
/// frame mixes none, one or two, and how long after its buffer came free a chunk was mixed wanders by up to a
/// frame. Stamped frame by frame, consecutive blocks wandered by a chunk and a frame (about 55 ms), and the
/// track read that as sound lost or doubled: it cut holes of 25-40 ms into the music twice a second.
/// So the music's own sample count is the clock, tied to the frames by the middle of the range of
/// (frame start - music clock) over the last <see cref="WindowSeconds"/>: steady while the music keeps
/// time, and moved on within the window when it stops for a while (the speaker ran dry).
/// </summary>
public sealed class MusicTimeline
{
    public const double WindowSeconds = 0.25;

    private readonly int rate;
    private readonly long windowTicks = (long)(WindowSeconds * Stopwatch.Frequency);
    // (frame start, frame start less the music clock at the frame's first block) of recent frames, oldest first.
    private readonly Queue<(long frameStart, long lead)> recent = new();
    private long framesStamped, lastFrameStart = long.MinValue, lead;

    public MusicTimeline(int sampleRate) => rate = Math.Max(1, sampleRate);

    /// <summary>Where a block of <paramref name="frames"/>, mixed in the frame that began at <paramref name="frameStartTicks"/>, begins.</summary>
    public long Stamp(long frameStartTicks, int frames)
    {
        long musicTicks = (long)((double)framesStamped * Stopwatch.Frequency / rate);
        framesStamped += Math.Max(0, frames);
        // Later blocks of the same frame follow its first one.
        if (frameStartTicks != lastFrameStart)
        {
            lastFrameStart = frameStartTicks;
            recent.Enqueue((frameStartTicks, frameStartTicks - musicTicks));
            while (recent.Peek().frameStart < frameStartTicks - windowTicks) recent.Dequeue();
            long least = long.MaxValue, most = long.MinValue;
            foreach (var (_, l) in recent) { least = Math.Min(least, l); most = Math.Max(most, l); }
            lead = least + (most - least) / 2;
        }
        return musicTicks + lead;
    }
}
