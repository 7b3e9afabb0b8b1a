namespace FrostMasks.Platform.Ports;

public interface IGallerySaver
{
    /// <summary>
    /// Copies a video into the album <paramref name="album"/> under <paramref name="fileName"/> (made unique).
    /// <paramref name="completed"/> is always called once, on a worker thread, after the save, successful or not.
    /// </summary>
    void SaveVideo(string sourcePath, string album, string fileName, Action<GallerySaveResult> completed);
}
