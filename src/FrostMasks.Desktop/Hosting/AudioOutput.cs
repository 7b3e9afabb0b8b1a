using FrostMasks.Engine.Audio;
using FrostMasks.Engine.Logging;
using Raylib_cs;

namespace FrostMasks.Desktop.Hosting;

/// <summary>
/// Feeds the engine's mixer to the sound card through a Raylib stream. Without a sound device the
/// mixer is advanced by the frame time, so music and the dances that follow it keep time.
/// </summary>
public sealed unsafe class AudioOutput : IDisposable
{
    // The stream holds two chunks, and a chunk's buffer is refilled only once a frame: a chunk must outlast a
    // frame, or the speaker runs dry each time the next one is late. At 1024 frames (23 ms) against 33 ms
    // frames the stream took 40.7 k frames a second of 44.1 k: the speaker went short about 8 % of the time,
    // and the mixer's position, which the dance follows, ran that much slow. 2048 (46 ms) leaves a slow frame
    // 13 ms to spare, for 23 ms more latency.
    private const int Chunk = 2048;
    private readonly AudioMixer mixer;
    private readonly float[] buffer = new float[Chunk * 2];
    private AudioStream stream;
    public bool HasDevice { get; }

    public AudioOutput(AudioMixer mixer, ILog log)
    {
        this.mixer = mixer;
        QuietSoundLibrary();
        // The sound library's own warning repeats the line below; only its errors reach the terminal.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        HasDevice = Raylib.IsAudioDeviceReady();
        if (!HasDevice)
        {
            log.Write("Audio: no sound device; music plays silently in time");
            return;
        }
        Raylib.SetAudioStreamBufferSizeDefault(Chunk);
        stream = Raylib.LoadAudioStream((uint)mixer.outputRate, 32, 2);
        Raylib.PlayAudioStream(stream);
    }

    [System.Runtime.InteropServices.DllImport("libasound.so.2")]
    private static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void IgnoreSoundLibraryMessage(nint file, int line, nint function, int err, nint format) { }

    /// <summary>
    /// ALSA writes every card it fails to find straight to stderr (a dozen lines on a machine with no
    /// sound card); the outcome is logged once by this class instead.
    /// </summary>
    private static void QuietSoundLibrary()
    {
        try { snd_lib_error_set_handler(&IgnoreSoundLibraryMessage); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    public void Pump(float frameSeconds)
    {
        if (!HasDevice)
        {
            mixer.Advance(frameSeconds);
            return;
        }
        while (Raylib.IsAudioStreamProcessed(stream))
        {
            mixer.Mix(buffer, Chunk);
            fixed (float* p = buffer) Raylib.UpdateAudioStream(stream, p, Chunk);
        }
    }

    public void Dispose()
    {
        if (!HasDevice) return;
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }
}
