namespace FrostMasks.Platform.Ports;

/// <summary>
/// MP4 recorder fed with RGBA frames and interleaved 16-bit PCM. Commit calls return quickly
/// (the file is written on the recorder's own threads) and may come from different threads.
/// One instance records once.
/// </summary>
public interface IVideoRecorder : IDisposable
{
    /// <summary>Whether a recording can be started at all on this machine.</summary>
    bool IsAvailable { get; }
    /// <summary>Why <see cref="IsAvailable"/> is false; null when available.</summary>
    string? UnavailableReason { get; }
    bool IsRecording { get; }
    /// <summary>Path of the file being written, once started.</summary>
    string? OutputPath { get; }

    /// <summary>Raised once, on a worker thread, when the recording fails while running.</summary>
    event Action<string>? Failed;

    /// <summary>Starts writing; false with <paramref name="error"/> when it cannot.</summary>
    bool Start(RecordingSettings settings, out string? error);

    /// <summary>Offers one picture shown now, laid out as the settings' <see cref="RecordingSettings.Pixels"/>; it is copied.</summary>
    void CommitFrame(ReadOnlySpan<byte> picture);

    /// <summary>
    /// Offers one picture shown at <paramref name="shownAtTicks"/> (<see cref="System.Diagnostics.Stopwatch"/> ticks).
    /// It takes the video frame of that moment; a second picture for the same frame is dropped, and a frame no
    /// picture reached repeats the one before.
    /// </summary>
    void CommitFrame(ReadOnlySpan<byte> picture, long shownAtTicks);

    /// <summary>Offers microphone samples just captured (ChannelCount values per sample frame).</summary>
    void CommitSamples(ReadOnlySpan<short> interleaved);

    /// <summary>Offers samples of <paramref name="source"/> whose first one sounded at <paramref name="startedAtTicks"/>; the sources are mixed.</summary>
    void CommitSamples(ReadOnlySpan<short> interleaved, SoundSource source, long startedAtTicks);

    /// <summary>Finishes the file. Never throws; a failed recording leaves no partial file.</summary>
    Task<RecordingResult> StopAsync();
}
