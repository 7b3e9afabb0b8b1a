namespace FrostMasks.Platform.Recording;

/// <summary>
/// Piped frames carry no timestamps, so the file's timing is the count of frames: this decides how many
/// copies of each offered frame to write (0 drops it, more than 1 repeats it) so that frame n lands at n / fps
/// of the media time (the sound's sample count, or a clock when there is no sound).
/// </summary>
public sealed class FramePacer
{
    private readonly int _fps;

    public FramePacer(int fps) => _fps = fps;

    public long FramesWritten { get; private set; }

    /// <summary>Frames that should exist once media time reaches <paramref name="mediaSeconds"/>: frame 0 shows at once.</summary>
    public long FramesDueAt(double mediaSeconds) => mediaSeconds < 0 ? 0 : (long)Math.Floor(mediaSeconds * _fps + 1e-9) + 1;

    /// <summary>Copies of a frame offered at <paramref name="mediaSeconds"/>; counted as written.</summary>
    public int TakeCopies(double mediaSeconds)
    {
        var copies = (int)Math.Max(0, FramesDueAt(mediaSeconds) - FramesWritten);
        FramesWritten += copies;
        return copies;
    }

    /// <summary>Copies of the last frame needed so the video lasts exactly <paramref name="mediaSeconds"/>.</summary>
    public int TakeCopiesToEndAt(double mediaSeconds)
    {
        var total = (long)Math.Round(mediaSeconds * _fps);
        var copies = (int)Math.Max(0, total - FramesWritten);
        FramesWritten += copies;
        return copies;
    }

    /// <summary>Gives back copies that could not be queued, so later frames make up for them.</summary>
    public void Unwrite(int copies) => FramesWritten -= copies;
}
