namespace FrostMasks.Platform.Ports;

/// <summary>Outcome of starting a camera source; <see cref="Message"/> is readable by a user or a log.</summary>
public sealed record CameraStartResult(bool Started, string Message)
{
    public static CameraStartResult Ok(string message) => new(true, message);
    public static CameraStartResult Failed(string message) => new(false, message);
}
