namespace FrostMasks.Platform.Ports;

public enum MicrophoneState
{
    Stopped,
    /// <summary>Opened, waiting for the first samples.</summary>
    Starting,
    Running,
    /// <summary>No samples came within the first-sample time-out: record without sound.</summary>
    NoSound,
    /// <summary>Samples stopped coming while running.</summary>
    Stalled,
    /// <summary>No device or sound server.</summary>
    Unavailable,
}
