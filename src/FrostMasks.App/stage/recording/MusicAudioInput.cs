using FrostMasks.Engine.Audio;
using FrostMasks.Engine.Timing;
using FrostMasks.Platform.Ports;

namespace FrostMasks.App.stage.recording;

/// <summary>
/// Copies the app's own music, as the mixer makes it for the speakers, into the recording's sound track,
/// so the video has the music even with headphones, without a microphone or without a sound server.
/// The mixer runs after each frame from where that frame's dance stood, so a block belongs at the moment
/// the frame began; <see cref="MusicTimeline"/> keeps the blocks one after the other when a sound device
/// asks for them in chunks of its own.
/// </summary>
public sealed class MusicAudioInput : IDisposable
{
    // Below full scale, so the voice from the microphone stays clear over it.
    public const float Gain = 0.7f;

    private readonly IVideoRecorder recorder;
    private readonly AudioMixer mixer;
    private readonly FrameClock time;
    private readonly int channels;
    private readonly MusicTimeline timeline;
    private short[] block = Array.Empty<short>();
    private bool disposed;
    private long costTicks;

    /// <summary>Time spent copying the music into the recording, in total (the mixing itself is the speakers').</summary>
    public TimeSpan Cost => System.Diagnostics.Stopwatch.GetElapsedTime(0, costTicks);

    public MusicAudioInput(IVideoRecorder recorder, AudioMixer mixer, FrameClock time, int channelCount)
    {
        this.recorder = recorder;
        this.mixer = mixer;
        this.time = time;
        channels = channelCount;
        timeline = new MusicTimeline(mixer.outputRate);
        mixer.Mixed += OnMixed;
    }

    private void OnMixed(float[] stereo, int frames)
    {
        if (disposed || frames <= 0) return;
        var began = System.Diagnostics.Stopwatch.GetTimestamp();
        int need = frames * channels;
        if (block.Length < need) block = new short[need];
        for (int f = 0; f < frames; f++)
            for (int c = 0; c < channels; c++)
                block[f * channels + c] = (short)(Math.Clamp(stereo[f * 2 + Math.Min(c, 1)], -1f, 1f) * Gain * short.MaxValue);
        recorder.CommitSamples(block.AsSpan(0, need), SoundSource.Music, timeline.Stamp(time.frameStartTimestamp, frames));
        costTicks += System.Diagnostics.Stopwatch.GetTimestamp() - began;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        mixer.Mixed -= OnMixed;
    }
}
