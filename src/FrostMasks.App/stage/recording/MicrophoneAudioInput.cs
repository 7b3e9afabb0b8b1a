using FrostMasks.Platform.Ports;

namespace FrostMasks.App.stage.recording;

/// <summary>
/// Copies every block the microphone captures into the recorder, as stereo. The microphone is never
/// routed to the speaker, so it is not heard while recording.
/// </summary>
public sealed class MicrophoneAudioInput : IDisposable
{
    private readonly IVideoRecorder recorder;
    private readonly IMicrophone microphone;
    private readonly RecordingClock clock;
    private readonly int channels;
    private short[] widened = Array.Empty<short>();
    private volatile bool disposed;

    public MicrophoneAudioInput(IVideoRecorder recorder, RecordingClock clock, IMicrophone microphone, int channelCount)
    {
        this.recorder = recorder;
        this.microphone = microphone;
        this.clock = clock;
        channels = channelCount;
        microphone.SamplesCaptured += OnSamples;
    }

    // Runs on the capture thread.
    private void OnSamples(MicrophoneSamples block)
    {
        if (disposed || block.FrameCount <= 0) return;
        if (block.Channels == channels)
        {
            recorder.CommitSamples(block.Span);
        }
        else
        {
            // A device with another channel layout: take its first channel into every channel of the video.
            int need = block.FrameCount * channels;
            if (widened.Length < need) widened = new short[need];
            var src = block.Span;
            for (int f = 0; f < block.FrameCount; f++)
                for (int c = 0; c < channels; c++) widened[f * channels + c] = src[f * block.Channels];
            recorder.CommitSamples(widened.AsSpan(0, need));
        }
        clock.AddSampleFrames(block.FrameCount);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        microphone.SamplesCaptured -= OnSamples;
    }
}
