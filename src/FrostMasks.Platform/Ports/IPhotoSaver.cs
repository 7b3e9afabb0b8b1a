namespace FrostMasks.Platform.Ports;

/// <summary>Writes pictures to disk. Failures come back in the result; nothing is thrown to the caller.</summary>
public interface IPhotoSaver
{
    /// <summary>The folder camera photos go to (the XDG pictures folder's album, created when needed).</summary>
    string PhotoFolder { get; }

    /// <summary>Saves an RGBA image as a JPEG with a new, time-based name in <see cref="PhotoFolder"/>.</summary>
    FileSaveResult SavePhotoJpeg(byte[] rgba, int width, int height, int quality = 92);

    /// <summary>Saves an RGBA image as PNG under <paramref name="fileName"/> (a bare name) in <paramref name="folder"/>, replacing a file of that name.</summary>
    FileSaveResult SavePng(byte[] rgba, int width, int height, string folder, string fileName);
}
