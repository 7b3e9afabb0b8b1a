using System.Runtime.InteropServices;

namespace FrostMasks.Platform.Audio;

/// <summary>
/// A blocking 16-bit playback stream on the default PulseAudio sink (or a named server). Writes block
/// while the server's buffer is full, which paces the writer at the speaker's rate.
/// </summary>
public sealed class PulseAudioOutput : IDisposable
{
    private IntPtr _handle;

    private PulseAudioOutput(IntPtr handle, int sampleRate, int channels)
    {
        _handle = handle;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public int SampleRate { get; }
    public int Channels { get; }

    /// <summary>Null with <paramref name="error"/> when there is no sound server; never throws.</summary>
    public static PulseAudioOutput? TryOpen(string? server, int sampleRate, int channels, TimeSpan bufferLength, out string? error,
        string streamName = "playback")
    {
        var bytes = (int)(sampleRate * bufferLength.TotalSeconds) * channels * 2;
        var handle = PulseSimple.Open(server, "Frost Masks", record: false, streamName, sampleRate, channels, bytes, out error);
        return handle == IntPtr.Zero ? null : new PulseAudioOutput(handle, sampleRate, channels);
    }

    /// <summary>False with <paramref name="error"/> when the server has gone.</summary>
    public bool Write(ReadOnlySpan<short> interleaved, out string? error)
    {
        if (_handle == IntPtr.Zero) { error = "the playback stream is closed"; return false; }
        return PulseSimple.Write(_handle, MemoryMarshal.AsBytes(interleaved), out error);
    }

    /// <summary>How long until the last written sample is heard.</summary>
    public TimeSpan Latency => _handle == IntPtr.Zero ? TimeSpan.Zero : PulseSimple.Latency(_handle);

    /// <summary>Drops what is buffered but not yet heard.</summary>
    public void Flush()
    {
        if (_handle != IntPtr.Zero) PulseSimple.Flush(_handle);
    }

    public void Dispose()
    {
        var h = _handle;
        _handle = IntPtr.Zero;
        PulseSimple.Free(h);
    }
}
