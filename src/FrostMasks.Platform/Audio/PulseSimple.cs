using System.Runtime.InteropServices;

namespace FrostMasks.Platform.Audio;

/// <summary>The few calls of PulseAudio's simple API we use, 16-bit little-endian streams only.</summary>
internal static unsafe class PulseSimple
{
    private const string SimpleLib = "libpulse-simple.so.0";
    private const string PulseLib = "libpulse.so.0";
    private const int SampleS16Le = 3;
    private const int DirectionPlayback = 1, DirectionRecord = 2;

    [StructLayout(LayoutKind.Sequential)]
    private struct SampleSpec { public int Format; public uint Rate; public byte Channels; }

    [StructLayout(LayoutKind.Sequential)]
    private struct BufferAttr { public uint MaxLength, TLength, PreBuf, MinReq, FragSize; }

    /// <summary>Opens a stream; IntPtr.Zero with the server's reason when there is no server or device.</summary>
    public static IntPtr Open(string? server, string appName, bool record, string streamName, int rate, int channels,
        int latencyBytes, out string? error)
    {
        error = null;
        var spec = new SampleSpec { Format = SampleS16Le, Rate = (uint)rate, Channels = (byte)channels };
        var attr = new BufferAttr { MaxLength = uint.MaxValue, TLength = uint.MaxValue, PreBuf = uint.MaxValue, MinReq = uint.MaxValue, FragSize = uint.MaxValue };
        if (record) attr.FragSize = (uint)latencyBytes;
        // Default pre-buffering: a stream left without data stops instead of running on and skipping what comes late.
        else attr.TLength = (uint)latencyBytes;
        int code;
        IntPtr handle;
        try
        {
            handle = pa_simple_new(server, appName, record ? DirectionRecord : DirectionPlayback, null, streamName,
                &spec, null, &attr, &code);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            error = $"PulseAudio client library not found ({e.Message})";
            return IntPtr.Zero;
        }
        if (handle == IntPtr.Zero) error = Describe(code);
        return handle;
    }

    /// <summary>Blocks until <paramref name="buffer"/> is full; false with the reason on failure.</summary>
    public static bool Read(IntPtr s, Span<byte> buffer, out string? error)
    {
        int code;
        fixed (byte* p = buffer)
            if (pa_simple_read(s, p, (nuint)buffer.Length, &code) < 0) { error = Describe(code); return false; }
        error = null;
        return true;
    }

    /// <summary>Blocks while the server's buffer is full; false with the reason on failure.</summary>
    public static bool Write(IntPtr s, ReadOnlySpan<byte> data, out string? error)
    {
        int code;
        fixed (byte* p = data)
            if (pa_simple_write(s, p, (nuint)data.Length, &code) < 0) { error = Describe(code); return false; }
        error = null;
        return true;
    }

    /// <summary>How long until what was written so far is heard; zero when unknown.</summary>
    public static TimeSpan Latency(IntPtr s)
    {
        int code;
        var usec = pa_simple_get_latency(s, &code);
        return usec == ulong.MaxValue ? TimeSpan.Zero : TimeSpan.FromTicks((long)usec * 10);
    }

    public static void Flush(IntPtr s)
    {
        int code;
        pa_simple_flush(s, &code);
    }

    public static void Free(IntPtr s)
    {
        if (s != IntPtr.Zero) pa_simple_free(s);
    }

    private static string Describe(int code)
    {
        try { return Marshal.PtrToStringUTF8(pa_strerror(code)) ?? $"PulseAudio error {code}"; }
        catch (Exception) { return $"PulseAudio error {code}"; }
    }

    [DllImport(SimpleLib)]
    private static extern IntPtr pa_simple_new(string? server, string name, int dir, string? dev, string streamName,
        SampleSpec* ss, void* map, BufferAttr* attr, int* error);
    [DllImport(SimpleLib)] private static extern int pa_simple_read(IntPtr s, void* data, nuint bytes, int* error);
    [DllImport(SimpleLib)] private static extern int pa_simple_write(IntPtr s, void* data, nuint bytes, int* error);
    [DllImport(SimpleLib)] private static extern ulong pa_simple_get_latency(IntPtr s, int* error);
    [DllImport(SimpleLib)] private static extern int pa_simple_flush(IntPtr s, int* error);
    [DllImport(SimpleLib)] private static extern void pa_simple_free(IntPtr s);
    [DllImport(PulseLib)] private static extern IntPtr pa_strerror(int error);
}
