namespace FrostMasks.Platform.Ports;

/// <summary>
/// The default capture device, 16-bit interleaved. Starting never blocks and never throws:
/// a missing device shows up as <see cref="MicrophoneState.Unavailable"/>.
/// </summary>
public interface IMicrophone : IDisposable
{
    MicrophoneState State { get; }
    /// <summary>Why the microphone is unavailable, silent or stalled; null otherwise.</summary>
    string? Problem { get; }
    int SampleRate { get; }
    int Channels { get; }
    /// <summary>Sample frames captured since start: greater than 0 once sound arrives.</summary>
    long Position { get; }

    /// <summary>Raised on the capture thread for every block.</summary>
    event Action<MicrophoneSamples>? SamplesCaptured;
    /// <summary>Raised on a worker thread when <see cref="State"/> changes.</summary>
    event Action<MicrophoneState>? StateChanged;

    void Start();
    void Stop();

    /// <summary>True once samples arrive; false when the first-sample time-out passes or the device is unavailable.</summary>
    Task<bool> WaitForFirstSampleAsync();
}
