using System.Diagnostics;

namespace FrostMasks.App.stage.recording;

/// <summary>
/// The recording's time as its inputs see it: with a microphone, the count of sample frames handed to the
/// recorder (a stalled microphone lets the wall clock lead); without, a stopwatch. The recorder itself
/// places pictures and sound by the moments they were shown and heard.
/// </summary>
public sealed class RecordingClock
{
    // A stalled microphone is filled with silence by the recorder; the picture goes on meanwhile.
    private const double StallLagSeconds = 0.6;

    private readonly Stopwatch wall = Stopwatch.StartNew();
    private readonly int sampleRate;
    private long sampleFrames;

    /// <param name="sampleRate">Rate of the committed sound; 0 when the recording has no sound.</param>
    public RecordingClock(int sampleRate) => this.sampleRate = sampleRate;

    public bool PacedBySound => sampleRate > 0;

    public void AddSampleFrames(long frames) => Interlocked.Add(ref sampleFrames, frames);

    public double Seconds
    {
        get
        {
            var wallSeconds = wall.Elapsed.TotalSeconds;
            if (!PacedBySound) return wallSeconds;
            var sound = (double)Interlocked.Read(ref sampleFrames) / sampleRate;
            return Math.Max(sound, wallSeconds - StallLagSeconds);
        }
    }
}
