namespace FrostMasks.Platform.Ports;

/// <summary>
/// One block of captured sound: interleaved 16-bit samples, <see cref="FrameCount"/> × channels values.
/// The buffer is reused after the handler returns: copy what must be kept.
/// </summary>
public readonly record struct MicrophoneSamples(short[] Buffer, int FrameCount, int Channels, long Position)
{
    public ReadOnlySpan<short> Span => Buffer.AsSpan(0, FrameCount * Channels);
}
