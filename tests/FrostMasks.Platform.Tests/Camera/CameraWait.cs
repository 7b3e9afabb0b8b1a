using FrostMasks.Platform.Ports;

namespace FrostMasks.Platform.Tests.Camera;

internal static class CameraWait
{
    /// <summary>Polls until a frame with at least the given sequence number is out; fails after a generous limit.</summary>
    public static async Task<CameraFrame> ForSequence(ICameraSource source, long sequence, int timeoutSeconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (DateTime.UtcNow < deadline)
        {
            if (source.LatestFrame is { } frame && frame.Sequence >= sequence) return frame;
            await Task.Delay(20);
        }
        throw new TimeoutException($"{source.DeviceName} delivered no frame {sequence} (last: {source.LatestFrame?.Sequence})");
    }
}
