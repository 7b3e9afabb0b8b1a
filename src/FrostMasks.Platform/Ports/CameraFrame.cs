namespace FrostMasks.Platform.Ports;

/// <summary>
/// One camera picture: RGBA bytes, 4 per pixel, straight alpha, rows from the top.
/// <see cref="Sequence"/> counts from 1 for each start; <see cref="Timestamp"/> is the time since
/// the source was started, on a monotonic clock. A live source reuses the buffer a few frames later
/// (see <see cref="ICameraSource.LatestFrame"/>).
/// </summary>
public sealed class CameraFrame : EventArgs
{
    public CameraFrame(byte[] rgba, int width, int height, long sequence, TimeSpan timestamp)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "frame size must be positive");
        if (rgba.Length < (long)width * height * 4) throw new ArgumentException("buffer is smaller than width × height × 4", nameof(rgba));
        Rgba = rgba;
        Width = width;
        Height = height;
        Sequence = sequence;
        Timestamp = timestamp;
    }

    public byte[] Rgba { get; }
    public int Width { get; }
    public int Height { get; }
    public long Sequence { get; }
    public TimeSpan Timestamp { get; }
}
