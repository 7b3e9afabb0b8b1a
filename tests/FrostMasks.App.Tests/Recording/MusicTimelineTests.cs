using System.Diagnostics;
using FrostMasks.App.stage.recording;
using FrostMasks.Platform.Recording;

namespace FrostMasks.App.Tests.Recording;

/// <summary>
/// The app's music in the recording's track when a sound device asks for it: the mixer makes 1024-frame chunks
/// as the device frees one of its two buffers, and the window thread makes them only once a frame, so a frame
/// mixes none, one or two. Simulated on a virtual clock, blocks stamped by <see cref="MusicTimeline"/> and laid
/// into the recorder's real <see cref="SoundTrack"/>.
/// </summary>
public class MusicTimelineTests
{
    private const int Rate = 44100, Chunk = 1024, Channels = 2;
    // How long before it sounds the device takes a chunk: what the sound server holds.
    private const double DeviceLead = 0.03;
    private static long Ticks(double seconds) => (long)(seconds * Stopwatch.Frequency);

    /// <summary>
    /// Frames at <paramref name="fps"/> with a deterministic wobble. The device plays the chunks back to back,
    /// taking each whole from its buffer <see cref="DeviceLead"/> before it sounds: chunk j can be mixed once
    /// chunk j - 2 has been taken (its buffer is free), and a chunk mixed too late to be taken in time sounds
    /// that much later (the device ran dry meanwhile). Each frame mixes every chunk
    /// whose buffer is free, as the host does. Every music frame carries its own number (1, 2, 3 … wrapping
    /// below 30 000), so any hole or doubling shows in the track. One frame at <paramref name="stallAt"/> takes
    /// <paramref name="stallSeconds"/> longer.
    /// </summary>
    private static (short[] mono, SoundTrack track, List<double> dancedAt) Simulate(
        double seconds, double fps, double wobble, double stallAt = -1, double stallSeconds = 0)
    {
        var timeline = new MusicTimeline(Rate);
        var track = new SoundTrack(Rate, Channels, 1, startTicks: 0);
        double chunkSeconds = (double)Chunk / Rate;
        var soundsAt = new List<double>();
        // Where each chunk belongs: the frame whose dance stood where it begins (the frame that mixed it, plus
        // the chunks mixed before it in that frame).
        var dancedAt = new List<double>();
        var block = new short[Chunk * Channels];
        var random = new Random(7);
        bool stalled = false;
        // The music plays from 0; the recording starts at 0.5 s, in its stride.
        for (double t = 0; t < seconds;)
        {
            for (int inFrame = 0; soundsAt.Count < 2 || t >= soundsAt[^2] - DeviceLead; inFrame++)
            {
                dancedAt.Add(t + inFrame * chunkSeconds);
                long first = (long)soundsAt.Count * Chunk;
                for (int f = 0; f < Chunk; f++) block[f * Channels] = block[f * Channels + 1] = (short)((first + f) % 29999 + 1);
                soundsAt.Add(soundsAt.Count == 0 ? t + DeviceLead : Math.Max(soundsAt[^1] + chunkSeconds, t + DeviceLead));
                if (t >= 0.5) track.Add(0, block, timeline.Stamp(Ticks(t), Chunk));
            }
            t += 1 / fps + (random.NextDouble() * 2 - 1) * wobble;
            if (!stalled && stallAt >= 0 && t >= stallAt) { t += stallSeconds; stalled = true; }
        }
        long end = track.FrameAt(Ticks(seconds));
        var into = new short[(int)(end - track.Emitted) * Channels];
        var n = track.Take(end, into);
        return (into[..(n * Channels)].Where((_, i) => i % Channels == 0).ToArray(), track, dancedAt);
    }

    [Theory]
    [InlineData(30, 0.000)]
    [InlineData(30, 0.008)] // a busy machine's frames
    [InlineData(60, 0.004)]
    [InlineData(24, 0.002)]
    public void Music_asked_for_by_a_sound_device_is_recorded_without_holes_or_doubling(double fps, double wobble)
    {
        var (mono, track, _) = Simulate(6, fps, wobble);
        int first = Array.FindIndex(mono, v => v != 0);
        Assert.True(first >= 0, "no music in the track");
        // From its first sample to the last mixed, the track is the music itself, each frame once, in order.
        var music = mono[first..];
        int last = Array.FindLastIndex(music, v => v != 0);
        for (int i = 1; i <= last; i++)
            Assert.True(music[i] == music[i - 1] % 29999 + 1,
                $"at {(first + i) * 1000.0 / Rate:0.0} ms the music jumps from {music[i - 1]} to {music[i]} (a hole or a doubling)");
        Assert.Equal(0, track.Losses(0));
    }

    [Fact]
    public void After_the_speaker_ran_dry_the_music_is_moved_on_to_the_dance_it_goes_with()
    {
        // The window thread stalls 200 ms at 2 s: the speaker plays out its buffers and runs dry, and the music
        // holds still (so does the dance, which follows it) while the frames' clock goes on. The track must then
        // move the music on by that much, once, or the rest of the video's music runs ahead of its dance.
        var (mono, track, dancedAt) = Simulate(6, 30, 0.004, stallAt: 2, stallSeconds: 0.2);
        // In one or two steps: the estimate moves by half at once and by the rest after its window.
        Assert.InRange(track.Losses(0), 1, 2);
        int first = Array.FindIndex(mono, v => v != 0);
        // A chunk well after the stall lies at the frame of its dance, within half a frame and a little.
        int chunk = dancedAt.Count - 20;
        var value = (short)((long)chunk * Chunk % 29999 + 1);
        int at = Array.IndexOf(mono, value, (int)((dancedAt[chunk] - 0.1) * Rate));
        Assert.True(at >= 0, "the chunk is not in the track");
        var offsetMs = (at / (double)Rate - dancedAt[chunk]) * 1000;
        Assert.InRange(offsetMs, -1000.0 / 30, 1000.0 / 30);
        // Before the stall, none of the music was cut or doubled.
        var music = mono[first..(int)(2.0 * Rate)];
        for (int i = 1; i < music.Length; i++) Assert.True(music[i] == music[i - 1] % 29999 + 1, $"a jump at {(first + i) * 1000.0 / Rate:0.0} ms, before the stall");
    }
}
