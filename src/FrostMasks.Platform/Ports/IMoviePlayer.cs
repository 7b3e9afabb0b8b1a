namespace FrostMasks.Platform.Ports;

/// <summary>
/// Plays one video file: pictures are decoded on worker threads and the newest is kept for the UI to
/// fetch each frame; the sound goes to the speaker and sets the pace.
/// </summary>
public interface IMoviePlayer : IDisposable
{
    bool IsOpen { get; }
    bool IsPlaying { get; }
    /// <summary>True once playback reached the end of the file.</summary>
    bool IsEnded { get; }
    int Width { get; }
    int Height { get; }
    TimeSpan Duration { get; }
    TimeSpan Position { get; }

    /// <summary>Raised on a worker thread when decoding fails.</summary>
    event Action<string>? Failed;
    /// <summary>Raised on a worker thread when the end of the file is reached.</summary>
    event Action? Ended;

    /// <summary>Reads the file's facts and shows its first picture, paused; false with <paramref name="error"/> when it cannot.</summary>
    bool Open(string path, out string? error);
    void Play();
    void Pause();
    void Seek(TimeSpan position);
    void Close();

    /// <summary>
    /// The newest decoded picture, or null before the first one. Its buffer is reused a few frames
    /// later: upload or copy it in the frame it was fetched.
    /// </summary>
    MovieFrame? LatestFrame { get; }
}
